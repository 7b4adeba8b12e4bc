using System.Globalization;
using System.Text;

namespace Vire.Platform.Logging;

/// <summary>
/// The log file of one run. Opening it moves the earlier runs' files along (the last run's to
/// "name.1.ext", up to <see cref="KeptRuns"/> of them, the oldest dropped), so a failed run's log
/// is still there after the next start. Each line starts with the local time to the
/// millisecond ("2025-01-31 14:02:03.456 [I] text"); every line of a multi-line text carries it.
/// Lines are written straight through to the file, so nothing is lost when the player is killed.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>How many earlier runs' files are kept beside the current one.</summary>
    public const int KeptRuns = 4;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly Lock _lock = new();
    private readonly Stream _stream;
    private readonly string _name;
    private readonly Func<DateTime> _now;
    private bool _closed;

    /// <summary>Moves the earlier runs' files along and starts <paramref name="path"/> afresh.</summary>
    public FileLogSink(string path)
        : this(Open(path), "the log file " + Path.GetFullPath(path), () => DateTime.Now)
    {
    }

    internal FileLogSink(Stream stream, string name, Func<DateTime> now)
    {
        _stream = stream;
        _name = name;
        _now = now;
    }

    /// <summary>The file that holds the run <paramref name="runsAgo"/> runs before this one (0: this run).</summary>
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
        lock (_lock)
        {
            // A thread that picked the sink up just before it was removed may still write; the
            // line is lost with the closed file rather than failing that thread.
            if (!_closed)
            {
                _stream.Write(bytes);
            }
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

    private static FileStream Open(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        MoveEarlierRuns(full);

        // Appending keeps the last run's lines should moving its file have failed.
        return new FileStream(full, FileMode.Append, FileAccess.Write, FileShare.Read, bufferSize: 0);
    }

    private static void MoveEarlierRuns(string path)
    {
        try
        {
            File.Delete(PathOfRun(path, KeptRuns));
            for (var runsAgo = KeptRuns - 1; runsAgo >= 0; runsAgo--)
            {
                var from = PathOfRun(path, runsAgo);
                if (File.Exists(from))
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
}
