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

    public async Task<IDisposable> EnterAsync()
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

        await waiter.Task.ConfigureAwait(false);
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
            Started();
            next.SetResult();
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
