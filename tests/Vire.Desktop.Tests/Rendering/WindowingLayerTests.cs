using Vire.Desktop.Rendering;

namespace Vire.Desktop.Tests.Rendering;

/// <summary>
/// The window system is started, a window tried and the mouse-button callback set through the
/// graphics library's symbol table; these tests catch a library that no longer allows it (an
/// upgrade that strips it).
/// </summary>
public sealed class WindowingLayerTests
{
    private static readonly string Library = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");

    [Fact]
    public void The_shipped_library_has_every_window_system_function_used_in_its_loaded_code()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var entry = WindowingLayer.Find();

        Assert.NotNull(entry);
        var e = entry.Value;
        nint[] functions = [e.Init, e.GetError, e.GetPrimaryMonitor, e.DefaultWindowHints, e.WindowHint, e.CreateWindow, e.DestroyWindow, e.SetMouseButtonCallback];
        Assert.Equal(functions.Length, functions.Distinct().Count());
    }

    [Fact]
    public void Symbols_are_read_whether_the_library_exports_them_or_not()
    {
        var found = ElfSymbols.Find(Library, ["InitWindow", "glfwInit", "glfwGetError", "NoSuchFunction"]);

        Assert.Equal(["InitWindow", "glfwGetError", "glfwInit"], found.Keys.Order(StringComparer.Ordinal));
        Assert.All(found.Values, value => Assert.True(value > 0));
    }

    [Theory]
    [InlineData("text")]
    [InlineData("header only")]
    [InlineData("no section table")]
    public void A_file_that_is_not_a_whole_library_gives_no_symbols_and_no_error(string kind)
    {
        var whole = File.ReadAllBytes(Library);
        byte[] bytes = kind switch
        {
            "text" => "not a library at all"u8.ToArray(),
            "header only" => whole[..64],
            _ => whole[..(whole.Length / 2)],
        };
        using var folder = new TemporaryFolder("vire-desktop-tests-");
        var path = folder["lib.so"];
        File.WriteAllBytes(path, bytes);
        Assert.Empty(ElfSymbols.Find(path, ["glfwInit"]));
    }
}
