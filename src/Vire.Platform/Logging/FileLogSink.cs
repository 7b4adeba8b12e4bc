namespace Vire.Platform.Logging;

/// <summary>Appends lines to a log file, flushing each so nothing is lost when the player is killed.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly Lock _lock = new();
    private readonly StreamWriter _writer;
    private bool _closed;

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        _writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read))
        {
            AutoFlush = true,
        };
    }

    public void Write(LogLine line)
    {
        lock (_lock)
        {
            // A thread that picked the sink up just before it was removed may still write; the
            // line is lost with the closed file rather than failing that thread.
            if (!_closed)
            {
                _writer.WriteLine(line.ToString());
            }
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            _closed = true;
            _writer.Dispose();
        }
    }
}
