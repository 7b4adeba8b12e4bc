namespace Vire.Desktop.Tests;

/// <summary>Files the player ships, as copied beside the test assembly.</summary>
internal static class TestPaths
{
    public static string Resources => Path.Combine(AppContext.BaseDirectory, "Resources");

    public static string Font => Path.Combine(AppContext.BaseDirectory, Vire.Desktop.Rendering.FontAtlas.FontFile);

    public static string Temporary(string name) =>
        Path.Combine(Path.GetTempPath(), "vire-desktop-tests-" + Guid.NewGuid().ToString("N"), name);

    /// <summary>Removes the folder <see cref="Temporary"/> made up for <paramref name="path"/>.</summary>
    public static void DeleteTemporary(string path)
    {
        var folder = Path.GetDirectoryName(path)!;
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
