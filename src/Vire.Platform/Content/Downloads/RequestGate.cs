namespace Vire.Platform.Content;

/// <summary>A cap on concurrent web requests that can be changed while requests run.</summary>
internal sealed class RequestGate
{
    private readonly Lock _gate = new();
    private readonly Queue<TaskCompletionSource> _waiting = new();
    private int _limit = 8;
    private int _running;

    public int Limit
    {
        get
        {
            lock (_gate)
            {
                return _limit;
            }
        }

        set
        {
            lock (_gate)
            {
                _limit = Math.Max(1, value);
                Pump();
            }
        }
    }

    /// <summary>The most requests that ran at once; for tests of the cap.</summary>
    public int PeakRunning { get; private set; }

    /// <summary>
    /// Waits for a free place and takes it. Once <paramref name="cancel"/> is cancelled, gives up
    /// with an <see cref="OperationCanceledException"/>, having taken nothing.
    /// </summary>
    public async Task<IDisposable> EnterAsync(CancellationToken cancel = default)
    {
        TaskCompletionSource waiter;
        lock (_gate)
        {
            if (_running < _limit)
            {
                Started();
                return new Lease(this);
            }

            waiter = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            _waiting.Enqueue(waiter);
        }

        try
        {
            await waiter.Task.WaitAsync(cancel).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            // A waiter given up stays in the queue, and the pump passes over it; one let in
            // meanwhile holds its place, so it goes on.
            lock (_gate)
            {
                if (waiter.TrySetCanceled())
                {
                    throw;
                }
            }
        }

        return new Lease(this);
    }

    private void Started()
    {
        _running++;
        PeakRunning = Math.Max(PeakRunning, _running);
    }

    private void Exit()
    {
        lock (_gate)
        {
            _running--;
            Pump();
        }
    }

    private void Pump()
    {
        while (_running < _limit && _waiting.TryDequeue(out var next))
        {
            if (next.TrySetResult())
            {
                Started();
            }
        }
    }

    private sealed class Lease(RequestGate gate) : IDisposable
    {
        private int _done;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _done, 1) == 0)
            {
                gate.Exit();
            }
        }
    }
}
