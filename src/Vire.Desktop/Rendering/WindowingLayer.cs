using System.Globalization;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Vire.Desktop.Rendering;

/// <summary>
/// The windowing library inside the graphics library, reached directly. The graphics library's
/// own start ignores every failure of its platform set-up (the window system's start, the
/// monitor, the window and its GL context) and goes on into its graphics set-up, which then
/// crashes the process; so the player starts the windowing library and opens a hidden window of
/// the same kind first, and a failure is reported instead. The graphics library's start then
/// finds the windowing library running and goes straight on.
/// </summary>
/// <remarks>
/// Relies on Raylib-cs 7.0.2, whose Linux library is raylib 5.5 with GLFW 3.4.0 (X11) linked in:
/// the GLFW functions are not exported, so they are found in the library's ELF symbol table
/// (<see cref="ElfSymbols"/>), placed by the exported <c>InitWindow</c>, and each checked to lie
/// in an executable mapping of that file before any call. raylib 5.5's <c>GetWindowHandle</c>
/// gives GLFW's own window there. Linux only; elsewhere the library starts everything itself.
/// Main thread only.
/// </remarks>
internal static unsafe class WindowingLayer
{
    private const string Anchor = "InitWindow";

    private static readonly string[] Names =
        [Anchor, "glfwInit", "glfwGetError", "glfwGetPrimaryMonitor", "glfwDefaultWindowHints", "glfwWindowHint", "glfwCreateWindow", "glfwDestroyWindow", "glfwSetMouseButtonCallback"];

    private static readonly Lazy<EntryPoints?> Loaded = new(Find, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The windowing library's functions in the loaded graphics library; null off Linux or when they cannot be found.</summary>
    public static EntryPoints? Entry => OperatingSystem.IsLinux() ? Loaded.Value : null;

    /// <summary>
    /// Starts the windowing library and checks that a window with the graphics library's GL
    /// context opens on this display; does nothing when the functions are not found (with a warning).
    /// </summary>
    /// <exception cref="PlayerStartException">No window can be opened; the message says why.</exception>
    public static void Start()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        if (Entry is not { } entry)
        {
            Vire.Platform.Logging.Log.Warning("Graphics: the window system's functions are not in the graphics library's symbol table; a failed window start cannot be reported");
            return;
        }

        if (((delegate* unmanaged[Cdecl]<int>)entry.Init)() == 0)
        {
            throw Refused(entry, "the window system did not start");
        }

        if (((delegate* unmanaged[Cdecl]<nint>)entry.GetPrimaryMonitor)() == 0)
        {
            throw Refused(entry, "the display has no monitor");
        }

        ((delegate* unmanaged[Cdecl]<void>)entry.DefaultWindowHints)();
        var hint = (delegate* unmanaged[Cdecl]<int, int, void>)entry.WindowHint;
        hint(Glfw.Visible, 0);
        foreach (var (name, value) in ContextHints(Rlgl.GetVersion()))
        {
            hint(name, value);
        }

        nint probe;
        fixed (byte* title = "Vire"u8)
        {
            probe = ((delegate* unmanaged[Cdecl]<int, int, byte*, nint, nint, nint>)entry.CreateWindow)(1, 1, title, 0, 0);
        }

        if (probe == 0)
        {
            throw Refused(entry, "the window or its GL context could not be created");
        }

        ((delegate* unmanaged[Cdecl]<nint, void>)entry.DestroyWindow)(probe);
    }

    /// <summary>
    /// Sets the mouse-button callback of <paramref name="window"/> (the windowing library's window)
    /// and returns the one it replaces.
    /// </summary>
    public static delegate* unmanaged[Cdecl]<nint, int, int, int, void> SetMouseButtonCallback(
        EntryPoints entry, nint window, delegate* unmanaged[Cdecl]<nint, int, int, int, void> callback) =>
        ((delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)entry.SetMouseButtonCallback)(window, callback);

    /// <summary>
    /// The context the graphics library asks for, as raylib 5.5 sets it before it creates its
    /// window (on Linux, without forward compatibility).
    /// </summary>
    internal static IReadOnlyList<(int Name, int Value)> ContextHints(GlVersion version) => version switch
    {
        GlVersion.OpenGl21 => [(Glfw.ContextVersionMajor, 2), (Glfw.ContextVersionMinor, 1)],
        GlVersion.OpenGl33 => [(Glfw.ContextVersionMajor, 3), (Glfw.ContextVersionMinor, 3), (Glfw.OpenGlProfile, Glfw.OpenGlCoreProfile), (Glfw.OpenGlForwardCompat, 0)],
        GlVersion.OpenGl43 => [(Glfw.ContextVersionMajor, 4), (Glfw.ContextVersionMinor, 3), (Glfw.OpenGlProfile, Glfw.OpenGlCoreProfile), (Glfw.OpenGlForwardCompat, 0)],
        _ => [],
    };

    /// <summary>The functions in the loaded library; null when one cannot be found.</summary>
    internal static EntryPoints? Find()
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library)
            || !NativeLibrary.TryGetExport(library, Anchor, out var anchorAddress)
            || MappedFile.Containing(anchorAddress) is not { } file)
        {
            return null;
        }

        var symbols = ElfSymbols.Find(file.Path, Names);
        if (!Names.All(symbols.ContainsKey))
        {
            return null;
        }

        // Symbol values are offsets from where the library was loaded; the exported anchor tells where that is.
        var origin = anchorAddress - (nint)symbols[Anchor];
        var at = Names.Skip(1).Select(name => origin + (nint)symbols[name]).ToArray();
        return at.All(file.IsCode) ? new EntryPoints(at[0], at[1], at[2], at[3], at[4], at[5], at[6], at[7]) : null;
    }

    private static PlayerStartException Refused(EntryPoints entry, string what)
    {
        byte* description = null;
        _ = ((delegate* unmanaged[Cdecl]<byte**, int>)entry.GetError)(&description);
        var reason = description is null ? string.Empty : ": " + Marshal.PtrToStringUTF8((nint)description);
        return new PlayerStartException($"cannot open a window: {what}{reason} (or use --headless)");
    }

    internal readonly record struct EntryPoints(
        nint Init,
        nint GetError,
        nint GetPrimaryMonitor,
        nint DefaultWindowHints,
        nint WindowHint,
        nint CreateWindow,
        nint DestroyWindow,
        nint SetMouseButtonCallback);

    /// <summary>The windowing library's numbers for the hints used here (GLFW 3.4's glfw3.h).</summary>
    private static class Glfw
    {
        public const int Visible = 0x00020004;
        public const int ContextVersionMajor = 0x00022002;
        public const int ContextVersionMinor = 0x00022003;
        public const int OpenGlForwardCompat = 0x00022006;
        public const int OpenGlProfile = 0x00022008;
        public const int OpenGlCoreProfile = 0x00032001;
    }

    /// <summary>A file mapped into this process, with the address ranges of its code.</summary>
    private sealed record MappedFile(string Path, IReadOnlyList<(ulong Start, ulong End)> Code)
    {
        public static MappedFile? Containing(nint address)
        {
            var mappings = File.ReadAllLines("/proc/self/maps").Select(Parse).OfType<Mapping>().ToArray();
            var path = mappings.FirstOrDefault(m => m.Contains(address))?.Path;
            return string.IsNullOrEmpty(path) || !path.StartsWith('/')
                ? null
                : new MappedFile(path, [.. mappings.Where(m => m.Path == path && m.Executable).Select(m => (m.Start, m.End))]);
        }

        public bool IsCode(nint address) => Code.Any(r => (ulong)address >= r.Start && (ulong)address < r.End);

        // "start-end perms offset device inode path"
        private static Mapping? Parse(string line)
        {
            var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            var range = fields.Length == 6 ? fields[0].Split('-') : [];
            return range.Length == 2
                && ulong.TryParse(range[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var start)
                && ulong.TryParse(range[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var end)
                ? new Mapping(start, end, fields[1].Contains('x', StringComparison.Ordinal), fields[5].Trim())
                : null;
        }
    }

    private sealed record Mapping(ulong Start, ulong End, bool Executable, string Path)
    {
        public bool Contains(nint address) => (ulong)address >= Start && (ulong)address < End;
    }
}
