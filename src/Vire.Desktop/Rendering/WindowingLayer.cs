using System.Globalization;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Vire.Desktop.Rendering;

/// <summary>
/// Starts the graphics library's windowing layer before the library opens its window. The
/// library's own start ignores a failure of that layer and goes on into its graphics set-up,
/// which then crashes the process; started here first, a failure is reported, and the
/// library's start finds the layer running and goes straight on. The layer's functions are
/// not exported, so they are found through the library's symbol table. Linux only; elsewhere
/// the library starts the layer itself. Main thread only.
/// </summary>
internal static unsafe class WindowingLayer
{
    private const string Anchor = "InitWindow";
    private const string StartName = "glfwInit";
    private const string ErrorName = "glfwGetError";

    /// <summary>Starts the layer, or does nothing when it already runs.</summary>
    /// <exception cref="PlayerStartException">The layer did not start; the message says why.</exception>
    public static void Start()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        if (Find() is not { } entry)
        {
            Vire.Platform.Logging.Log.Warning("Graphics: the window system's start is not in the graphics library's symbol table; a failed start cannot be reported");
            return;
        }

        if (((delegate* unmanaged[Cdecl]<int>)entry.Start)() != 0)
        {
            return;
        }

        byte* description = null;
        _ = ((delegate* unmanaged[Cdecl]<byte**, int>)entry.Error)(&description);
        var reason = description is null ? "no reason given" : Marshal.PtrToStringUTF8((nint)description);
        throw new PlayerStartException($"cannot open a window: the window system did not start: {reason} (or use --headless)");
    }

    /// <summary>The layer's start and last-error functions in the loaded library; null when they cannot be found.</summary>
    internal static EntryPoints? Find()
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library)
            || !NativeLibrary.TryGetExport(library, Anchor, out var anchorAddress)
            || MappedFile.Containing(anchorAddress) is not { } file)
        {
            return null;
        }

        var symbols = ElfSymbols.Find(file.Path, [Anchor, StartName, ErrorName]);
        if (!symbols.TryGetValue(Anchor, out var anchor) || !symbols.TryGetValue(StartName, out var start) || !symbols.TryGetValue(ErrorName, out var error))
        {
            return null;
        }

        // Symbol values are offsets from where the library was loaded; the exported anchor tells where that is.
        var origin = anchorAddress - (nint)anchor;
        var entry = new EntryPoints(origin + (nint)start, origin + (nint)error);
        return file.IsCode(entry.Start) && file.IsCode(entry.Error) ? entry : null;
    }

    internal readonly record struct EntryPoints(nint Start, nint Error);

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
