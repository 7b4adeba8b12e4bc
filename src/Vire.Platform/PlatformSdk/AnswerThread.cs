using System.Diagnostics;
using Vire.Platform.Logging;

namespace Vire.Platform.PlatformSdk;

/// <summary>
/// The one thread on which the emulated platform SDK answers, like a Java handler thread:
/// jobs run one at a time in the order they fall due, each in the execution context of the
/// code that scheduled it (so a test's log capture sees the lines of its own answers).
/// </summary>
internal sealed class AnswerThread : IDisposable
{
    private readonly object _lock = new();
    private readonly PriorityQueue<Job, (long Due, long Sequence)> _queue = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly string _name;
    private Thread? _thread;
    private long _sequence;
    private bool _running;
    private bool _disposed;

    public AnswerThread(string name)
    {
        _name = name;
    }

    /// <summary>The managed id of the thread, once it has started.</summary>
    public int? ThreadId { get; private set; }

    public void Schedule(int delayMilliseconds, Action action)
    {
        var job = new Job(action, ExecutionContext.Capture());
        lock (_lock)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            _queue.Enqueue(job, (_clock.ElapsedMilliseconds + Math.Max(0, delayMilliseconds), _sequence++));
            if (_thread is null)
            {
                _thread = new Thread(Run) { IsBackground = true, Name = _name };
                _thread.Start();
            }

            Monitor.PulseAll(_lock);
        }
    }

    /// <summary>Drops every job that has not started yet.</summary>
    public void Clear()
    {
        lock (_lock)
        {
            _queue.Clear();
            Monitor.PulseAll(_lock);
        }
    }

    /// <summary>Waits until no job is queued or running; false when the time ran out first.</summary>
    public bool WaitUntilIdle(TimeSpan timeout)
    {
        var deadline = _clock.Elapsed + timeout;
        lock (_lock)
        {
            while (_queue.Count > 0 || _running)
            {
                var left = deadline - _clock.Elapsed;
                if (left <= TimeSpan.Zero)
                {
                    return false;
                }

                Monitor.Wait(_lock, left);
            }

            return true;
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            _disposed = true;
            _queue.Clear();
            Monitor.PulseAll(_lock);
        }
    }

    private void Run()
    {
        ThreadId = Environment.CurrentManagedThreadId;
        while (Take() is { } job)
        {
            try
            {
                if (job.Context is { } context)
                {
                    ExecutionContext.Run(context, static state => ((Action)state!)(), job.Action);
                }
                else
                {
                    job.Action();
                }
            }
            catch (Exception error)
            {
                // A Java thread survives what one of its messages raised; so does this one.
                Log.Error("EmulatedPlatformSdk: an answer failed: " + error.GetType().Name + ": " + error.Message);
            }
            finally
            {
                lock (_lock)
                {
                    _running = false;
                    Monitor.PulseAll(_lock);
                }
            }
        }
    }

    private Job? Take()
    {
        lock (_lock)
        {
            while (true)
            {
                if (_disposed)
                {
                    return null;
                }

                if (_queue.TryPeek(out _, out var key))
                {
                    var wait = key.Due - _clock.ElapsedMilliseconds;
                    if (wait <= 0)
                    {
                        _running = true;
                        return _queue.Dequeue();
                    }

                    Monitor.Wait(_lock, TimeSpan.FromMilliseconds(wait));
                }
                else
                {
                    Monitor.Wait(_lock);
                }
            }
        }
    }

    private sealed record Job(Action Action, ExecutionContext? Context);
}
