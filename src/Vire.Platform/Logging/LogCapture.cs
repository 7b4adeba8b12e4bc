using System.Diagnostics.CodeAnalysis;

namespace Vire.Platform.Logging;

/// <summary>
/// Records the log lines written from the execution flow that began the capture, including
/// threads, tasks and continuations started from it. Meant for tests.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private readonly Lock _lock = new();
    private readonly List<LogLine> _lines = [];
    [SuppressMessage("Reliability", "CA2213:Disposable fields should be disposed", Justification = "The capture this one stands in front of: restored on disposal, owned by whoever began it.")]
    private readonly LogCapture? _previous;

    private LogCapture()
    {
        _previous = Log.SwapCapture(this);
    }

    public static LogCapture Begin() => new();

    /// <summary>A snapshot of the lines so far, in the order they were written.</summary>
    public IReadOnlyList<LogLine> Lines
    {
        get
        {
            lock (_lock)
            {
                return [.. _lines];
            }
        }
    }

    /// <summary>The texts of the lines so far, without their level.</summary>
    public IReadOnlyList<string> Texts => [.. Lines.Select(l => l.Text)];

    /// <summary>The texts of the lines of one level.</summary>
    public IReadOnlyList<string> TextsAt(LogLevel level) => [.. Lines.Where(l => l.Level == level).Select(l => l.Text)];

    public void Clear()
    {
        lock (_lock)
        {
            _lines.Clear();
        }
    }

    internal void Write(LogLine line)
    {
        lock (_lock)
        {
            _lines.Add(line);
        }

        _previous?.Write(line);
    }

    public void Dispose() => Log.SwapCapture(_previous);
}
