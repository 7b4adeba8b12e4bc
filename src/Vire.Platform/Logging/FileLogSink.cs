using System.Globalization;
using System.Text;

namespace Vire.Platform.Logging;

/// <summary>
/// The log file of one run. Opening it moves the earlier files along (the last one to
/// "name.1.ext", up to <see cref="KeptRuns"/> of them, the oldest dropped), so a failed run's log
/// is still there after the next start; a file that reaches <see cref="MaxFileBytes"/> during the
/// run is moved along the same way, so the files together stay bounded however long the run
/// lasts, and the newest lines are always in "name.ext". Each line starts with the local time to
/// the millisecond ("2025-01-31 14:02:03.456 [I] text"); every line of a multi-line text carries
/// it. Lines are written straight through to the file, so nothing is lost when the player is killed,
/// and only ever into a file of the log's own folder: a link in a file's place is removed, never followed.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>How many earlier runs' files are kept beside the current one.</summary>
    public const int KeptRuns = 4;

    /// <summary>
    /// The most bytes one file holds: a run left on a failing retry writes lines for as long as it
    /// stays up, and this with the kept files (60 MiB) is all it may take of the disk.
    /// </summary>
    public const long MaxFileBytes = 12 << 20;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly Lock _lock = new();
    private readonly string _name;
    private readonly Func<DateTime> _now;
    private readonly string? _path;
    private readonly long _maxFileBytes;
    private Stream _stream;
    private long _length;
    private bool _closed;

    /// <summary>Moves the earlier files along and starts <paramref name="path"/> afresh.</summary>
    public FileLogSink(string path)
        : this(path, MaxFileBytes, () => DateTime.Now)
    {
    }

    internal FileLogSink(string path, long maxFileBytes, Func<DateTime> now)
        : this(Open(path), "the log file " + Path.GetFullPath(path), now)
    {
        _path = Path.GetFullPath(path);
        _maxFileBytes = maxFileBytes;
        _length = _stream.Length;
    }

    /// <summary>A sink on a stream of its own, which it never moves along.</summary>
    internal FileLogSink(Stream stream, string name, Func<DateTime> now)
    {
        _stream = stream;
        _name = name;
        _now = now;
        _maxFileBytes = long.MaxValue;
    }

    /// <summary>
    /// The file moved along <paramref name="runsAgo"/> times since its lines were written (0: the
    /// current file): an earlier run's, or an earlier part of a long run.
    /// </summary>
    public static string PathOfRun(string path, int runsAgo) =>
        runsAgo == 0
            ? path
            : Path.Combine(Path.GetDirectoryName(path) ?? string.Empty, Path.GetFileNameWithoutExtension(path) + "." + runsAgo.ToString(CultureInfo.InvariantCulture) + Path.GetExtension(path));

    /// <summary>Writes the line; an error of the file (a full disk, say) reaches the caller.</summary>
    public void Write(LogLine line)
    {
        var stamp = _now().ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture) + " [" + LogLine.Tag(line.Level) + "] ";
        var text = new StringBuilder();
        foreach (var part in line.Text.Split('\n'))
        {
            text.Append(stamp).Append(part.TrimEnd('\r')).Append('\n');
        }

        var bytes = Utf8.GetBytes(text.ToString());

        // Not even one line may take a file past its bound.
        var length = (int)Math.Min(bytes.Length, _maxFileBytes);
        lock (_lock)
        {
            // A thread that picked the sink up just before it was removed may still write; the
            // line is lost with the closed file rather than failing that thread.
            if (_closed)
            {
                return;
            }

            if (_length > 0 && _length + length > _maxFileBytes)
            {
                MoveAlong();
            }

            _stream.Write(bytes, 0, length);
            _length += length;
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            _closed = true;
            try
            {
                _stream.Dispose();
            }
            catch (IOException)
            {
                // Nothing is buffered, so a file that cannot be closed cleanly has lost nothing.
            }
        }
    }

    public override string ToString() => _name;

    /// <summary>Moves the full file along as a start does and goes on in a fresh one; under the lock.</summary>
    private void MoveAlong()
    {
        try
        {
            _stream.Dispose();
        }
        catch (IOException)
        {
            // Nothing is buffered: the file holds every line written to it.
        }

        _stream = Open(_path!);
        if (_stream.Length > 0)
        {
            // The full file could not be moved: starting it over keeps the bound, which matters
            // more than the older lines of a run that logs this much.
            _stream.Dispose();
            _stream = new FileStream(_path!, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0);
        }

        _length = 0;
    }

    private static FileStream Open(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        MoveEarlierRuns(full);

        // The lines go into a file of this folder, never through a link to somewhere else: a link
        // left in place (a folder above it, say) is removed, not what it points to, and a new file starts.
        if (IsLink(full))
        {
            File.Delete(full);
        }

        // Appending keeps the last run's lines should moving its file have failed.
        return new FileStream(full, FileMode.Append, FileAccess.Write, FileShare.Read, bufferSize: 0);
    }

    /// <summary>
    /// Moves each file one place along, the one past <see cref="KeptRuns"/> dropped. A link in a
    /// file's place was made by someone else and holds none of the lines: it is removed, as the
    /// entry itself, and what it points to is left alone. A folder in a file's place cannot be
    /// moved or dropped: the files below it move up as far as it, so fewer earlier runs are kept;
    /// with a folder just above the current file nothing moves.
    /// </summary>
    private static void MoveEarlierRuns(string path)
    {
        var top = KeptRuns;
        for (var runsAgo = 1; runsAgo <= KeptRuns; runsAgo++)
        {
            if (IsFolder(PathOfRun(path, runsAgo)))
            {
                top = runsAgo - 1;
                break;
            }
        }

        if (top == 0)
        {
            return;
        }

        try
        {
            File.Delete(PathOfRun(path, top));
            for (var runsAgo = top - 1; runsAgo >= 0; runsAgo--)
            {
                var from = PathOfRun(path, runsAgo);
                if (IsLink(from))
                {
                    File.Delete(from);
                }
                else if (File.Exists(from))
                {
                    File.Move(from, PathOfRun(path, runsAgo + 1), overwrite: true);
                }
            }
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            // The new run's lines then follow the old ones in the same file; none are lost.
        }
    }

    private static bool IsLink(string path) => new FileInfo(path).LinkTarget is not null;

    private static bool IsFolder(string path) => Directory.Exists(path) && !IsLink(path);
}
