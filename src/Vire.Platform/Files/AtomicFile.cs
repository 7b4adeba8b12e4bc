using System.Text;

namespace Vire.Platform.Files;

/// <summary>
/// The one way files are written into the writable data folder and the build output, so that a
/// file that exists is complete: the data goes to "name.partial" in the same folder, is flushed
/// to the disk and then renamed over the target in one step. A write that fails removes its
/// partial file, so a full disk gets its space back and no half-written file is ever kept.
/// </summary>
public static class AtomicFile
{
    /// <summary>What is appended to a target's name while its data is being written.</summary>
    public const string PartialSuffix = ".partial";

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);
    private static readonly AsyncLocal<Func<string, Exception?>?> Faults = new();

    /// <summary>The partial file that stands for <paramref name="path"/> while it is being written.</summary>
    public static string PartialPath(string path) => path + PartialSuffix;

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, Utf8.GetBytes(text));

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        using var file = Create(path);
        file.Write(bytes);
        file.Commit();
    }

    /// <summary>Writes the target through a stream, for writers that produce their data as they go.</summary>
    public static void Write(string path, Action<Stream> write)
    {
        using var file = Create(path);
        write(file.Stream);
        file.Commit();
    }

    /// <summary>
    /// Starts writing <paramref name="path"/> anew: an earlier partial file is truncated. The
    /// result must be committed; disposing it uncommitted removes the partial file.
    /// </summary>
    public static PartialFile Create(string path, UnixFileMode? unixCreateMode = null) =>
        PartialFile.Open(path, append: false, unixCreateMode);

    /// <summary>
    /// Continues a partial file that an earlier, interrupted write kept with
    /// <see cref="PartialFile.Suspend"/> (or starts one); <see cref="PartialFile.Length"/> says
    /// how many bytes it already holds.
    /// </summary>
    public static PartialFile Resume(string path) => PartialFile.Open(path, append: true, unixCreateMode: null);

    /// <summary>Flushes to the disk the data of the partial file that <see cref="PartialFile.Seal"/> kept for <paramref name="path"/>.</summary>
    public static void FlushPartial(string path)
    {
        ThrowIfFaulted(path);
        using var handle = File.OpenHandle(PartialPath(path), FileMode.Open, FileAccess.Read);
        RandomAccess.FlushToDisk(handle);
    }

    /// <summary>Renames the sealed partial file over <paramref name="path"/>, once <see cref="FlushPartial"/> has flushed it.</summary>
    public static void CommitFlushed(string path)
    {
        ThrowIfFaulted(path);
        File.Move(PartialPath(path), path, overwrite: true);
    }

    /// <summary>
    /// Makes writes fail while the result is not disposed, in the current execution flow only: the
    /// function gets the target path of each open and each write and returns the error to raise, or
    /// null to let it pass. Lets tests stand in for a full disk or a folder without write access.
    /// </summary>
    public static IDisposable FailWrites(Func<string, Exception?> fault)
    {
        var previous = Faults.Value;
        Faults.Value = fault;
        return new Restore(previous);
    }

    internal static void ThrowIfFaulted(string path)
    {
        if (Faults.Value?.Invoke(path) is { } error)
        {
            throw error;
        }
    }

    private sealed class Restore(Func<string, Exception?>? previous) : IDisposable
    {
        public void Dispose() => Faults.Value = previous;
    }
}
