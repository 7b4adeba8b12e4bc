using System.Runtime.ExceptionServices;
using Vire.Platform.Frames;

namespace Vire.Platform.Content;

/// <summary>
/// A running or finished content operation. The work runs off the main thread; its outcome is
/// published by a completion notification on the context that started the operation (the frame
/// loop on the player), which also runs the completion callbacks and the awaiting routines.
/// Once released, the operation is no longer valid and its members may not be read.
/// </summary>
public abstract class ContentOperation : IDisposable
{
    private readonly Lock _gate = new();
    private readonly ManualResetEventSlim _workDone = new(false);
    private readonly ManualResetEventSlim _publishedEvent = new(false);
    private readonly SynchronizationContext? _origin;
    private readonly bool _autoRelease;
    private readonly List<Action> _continuations = [];
    private Action<ContentOperation>? _completed;
    private int _notifying;
    private volatile bool _published;
    private volatile bool _released;
    private ContentStatus _status;
    private Exception? _error;
    private Exception? _pendingError;
    private Func<long>? _downloaded;
    private long _finalDownloaded;

    private protected ContentOperation(bool autoRelease)
    {
        _autoRelease = autoRelease;
        _origin = SynchronizationContext.Current;
    }

    /// <summary>False once the operation was released (by hand, or by itself after its notification).</summary>
    public bool IsValid => !_released;

    /// <summary>True once the completion notification has published the outcome.</summary>
    public bool IsDone => Checked(_published);

    public ContentStatus Status => Checked(_status);

    /// <summary>The error of a failed operation; null otherwise.</summary>
    public Exception? OperationException => Checked(_error);

    /// <summary>Body bytes downloaded so far by this operation (the final count once done).</summary>
    public long DownloadedBytes => Checked(_published ? _finalDownloaded : _downloaded?.Invoke() ?? 0);

    /// <summary>
    /// Raised once in the completion notification; a handler added after it ran runs at once.
    /// An automatically released operation is still valid while its handlers run.
    /// </summary>
    public event Action<ContentOperation> Completed
    {
        add
        {
            EnsureValid();

            // Decided under the lock the notification takes its handlers under: tested outside
            // it, a handler added while the notification runs on another thread is never called.
            bool published;
            lock (_gate)
            {
                published = _published;
                if (!published)
                {
                    _completed += value;
                }
            }

            if (published)
            {
                value(this);
            }
        }

        remove
        {
            lock (_gate)
            {
                _completed -= value;
            }
        }
    }

    /// <summary>
    /// Blocks the calling thread until the work is done, then runs the completion notification
    /// on this thread if it has not run yet, and returns once the outcome is published. The
    /// work never needs the frame loop, so the main thread may wait here.
    /// </summary>
    public void WaitForCompletion()
    {
        EnsureValid();
        _workDone.Wait();
        Publish();

        // The notification may be running on another thread (an operation started off the
        // frame loop publishes on the pool); its outcome is only readable once it is out.
        _publishedEvent.Wait();
    }

    /// <summary>Releases the operation. A second release does nothing.</summary>
    public void Release() => _released = true;

    /// <summary>
    /// Releases the operation and frees its wait handles. Work still running may finish
    /// afterwards (signalling a freed handle is harmless), but no thread may be waiting on it.
    /// </summary>
    public void Dispose()
    {
        Release();
        _workDone.Dispose();
        _publishedEvent.Dispose();
        GC.SuppressFinalize(this);
    }

    private protected void SetDownloadCounter(Func<long> downloaded) => _downloaded = downloaded;

    private protected void OnWorkDone(Exception? error)
    {
        _pendingError = error;
        _finalDownloaded = _downloaded?.Invoke() ?? 0;
        _workDone.Set();
        if (_origin is null)
        {
            Publish();
        }
        else
        {
            _origin.Post(static state => ((ContentOperation)state!).Publish(), this);
        }
    }

    /// <summary>Runs in the notification before the outcome is published, on the notifying thread.</summary>
    private protected virtual Exception? Finish(Exception? error) => error;

    private protected bool AddContinuation(Action continuation)
    {
        lock (_gate)
        {
            if (_published)
            {
                return false;
            }

            _continuations.Add(continuation);
            return true;
        }
    }

    private protected bool PublishedUnchecked => _published;

    private protected void ThrowIfFailed()
    {
        if (_error is not null)
        {
            ExceptionDispatchInfo.Throw(_error);
        }
    }

    private void Publish()
    {
        if (Interlocked.Exchange(ref _notifying, 1) != 0)
        {
            return;
        }

        var error = Finish(_pendingError);
        Action<ContentOperation>? completed;
        Action[] continuations;
        lock (_gate)
        {
            _error = error;
            _status = error is null ? ContentStatus.Succeeded : ContentStatus.Failed;
            _published = true;
            _publishedEvent.Set();
            completed = _completed;
            _completed = null;
            continuations = [.. _continuations];
            _continuations.Clear();
        }

        try
        {
            foreach (var handler in completed?.GetInvocationList().Cast<Action<ContentOperation>>() ?? [])
            {
                FrameLoop.Guard("a content completion callback", () => handler(this));
            }

            foreach (var continuation in continuations)
            {
                continuation();
            }
        }
        finally
        {
            if (_autoRelease)
            {
                Release();
            }
        }
    }

    private T Checked<T>(T value)
    {
        EnsureValid();
        return value;
    }

    private protected void EnsureValid()
    {
        if (_released)
        {
            throw new InvalidOperationException("The content operation was released.");
        }
    }
}
