namespace Vire.Platform.Net;

/// <summary>
/// A token that a clock cancels once a limit has passed, counted from when the deadline was made
/// or last restarted: the one way the network layer and the content system bound how long
/// something may take, so that a bound holds to the tick on whatever clock the player runs on.
/// Any thread.
/// </summary>
internal sealed class Deadline : IDisposable
{
    private readonly CancellationTokenSource _source = new();
    private readonly ITimer _timer;

    /// <param name="time">The clock the limit is counted on.</param>
    /// <param name="limit">The time allowed; zero or less has already passed.</param>
    public Deadline(TimeProvider time, TimeSpan limit)
    {
        Limit = limit > TimeSpan.Zero ? limit : TimeSpan.Zero;

        // The timer must not carry the flow of whoever made the deadline into its callback.
        using (ExecutionContext.SuppressFlow())
        {
            _timer = time.CreateTimer(static state => Cancel((CancellationTokenSource)state!), _source, Limit, Timeout.InfiniteTimeSpan);
        }
    }

    public TimeSpan Limit { get; }

    /// <summary>Cancelled once the limit has passed.</summary>
    public CancellationToken Token => _source.Token;

    public bool Passed => _source.IsCancellationRequested;

    /// <summary>Counts the limit again from now, unless it has passed already.</summary>
    public void Restart()
    {
        if (!Passed)
        {
            _timer.Change(Limit, Timeout.InfiniteTimeSpan);
        }
    }

    public void Dispose()
    {
        _timer.Dispose();
        _source.Dispose();
    }

    // The timer may fire while its owner disposes the deadline: that deadline is over anyway.
    private static void Cancel(CancellationTokenSource source)
    {
        try
        {
            source.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }
}
