namespace Vire.Platform.Logging;

/// <summary>
/// The sinks lines are written to. A sink that fails to write is taken out of service at once,
/// and the sinks left are told so in one line; the failure never reaches the writer of the
/// line, so a full disk or a closed console cannot stop the code that logs. Any thread.
/// </summary>
internal sealed class LogSinkSet
{
    private readonly Lock _lock = new();
    private ILogSink[] _sinks = [];

    /// <summary>Installs a sink; dispose the result to remove it.</summary>
    public IDisposable Add(ILogSink sink)
    {
        lock (_lock)
        {
            _sinks = [.. _sinks, sink];
        }

        return new Removal(this, sink);
    }

    public void Write(LogLine line)
    {
        foreach (var sink in Volatile.Read(ref _sinks))
        {
            try
            {
                sink.Write(line);
            }
            catch (Exception failure)
            {
                TakeOutOfService(sink, failure);
            }
        }
    }

    private void TakeOutOfService(ILogSink sink, Exception failure)
    {
        // Two threads can fail on the same sink at once; only the one that removes it reports.
        if (Remove(sink))
        {
            Write(new LogLine(LogLevel.Error, $"Log: writing to {sink} failed ({failure.Message}); no more lines go there in this run"));
        }
    }

    private bool Remove(ILogSink sink)
    {
        lock (_lock)
        {
            if (!_sinks.Contains(sink))
            {
                return false;
            }

            _sinks = [.. _sinks.Where(s => !ReferenceEquals(s, sink))];
            return true;
        }
    }

    private sealed class Removal(LogSinkSet set, ILogSink sink) : IDisposable
    {
        public void Dispose() => set.Remove(sink);
    }
}
