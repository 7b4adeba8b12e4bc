using Microsoft.Extensions.Time.Testing;

namespace Vire.Testing;

/// <summary>
/// A fake clock for deadlines that only the test moves, which also knows the timers set on it.
/// Code under test sets its timers on threads of its own, after real work such as a connection
/// or a byte arriving; <see cref="WaitForTimer"/> waits until the timer a test expects is set, so
/// that the test moves the clock only once the code is waiting on it and never races a socket.
/// </summary>
public sealed class SteppedTime : FakeTimeProvider
{
    /// <summary>
    /// Real time allowed for the code under test to set an expected timer: only a guard that
    /// turns a hang into a failure, far beyond what any load makes a loopback request take.
    /// </summary>
    private static readonly TimeSpan HangGuard = TimeSpan.FromMinutes(2);

    private readonly object _lock = new();
    private readonly List<WatchedTimer> _timers = [];

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new WatchedTimer(this, callback, state);
        lock (_lock)
        {
            _timers.Add(timer);
        }

        timer.Inner = base.CreateTimer(timer.Fire, null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        timer.Change(dueTime, period);
        return timer;
    }

    /// <summary>
    /// Moves the clock under the lock that records each timer (see <see cref="WatchedTimer.Change"/>),
    /// so that no timer is set halfway while it moves.
    /// </summary>
    public new void Advance(TimeSpan delta)
    {
        lock (_lock)
        {
            base.Advance(delta);
        }
    }

    /// <summary>The timers set now, each as the time from now until it goes off, earliest first.</summary>
    public IReadOnlyList<TimeSpan> Pending
    {
        get
        {
            lock (_lock)
            {
                return FromNow();
            }
        }
    }

    /// <summary>
    /// Blocks until some timer is set to go off <paramref name="fromNow"/> after the clock's
    /// present time (the clock does not move meanwhile unless the test moves it).
    /// </summary>
    public void WaitForTimer(TimeSpan fromNow) => WaitUntil(due => due.Contains(fromNow));

    /// <summary>
    /// Blocks until <paramref name="ready"/> holds for the timers set now, each given as the time
    /// from now until it goes off; false when <paramref name="stop"/> ends the wait first.
    /// </summary>
    public bool WaitUntil(Func<IReadOnlyList<TimeSpan>, bool> ready, CancellationToken stop = default)
    {
        var guard = DateTime.UtcNow + HangGuard;
        using var stopping = stop.Register(() =>
        {
            lock (_lock)
            {
                Monitor.PulseAll(_lock);
            }
        });
        lock (_lock)
        {
            while (!ready(FromNow()))
            {
                var left = guard - DateTime.UtcNow;
                if (stop.IsCancellationRequested)
                {
                    return false;
                }

                if (left <= TimeSpan.Zero)
                {
                    throw new TimeoutException("The code under test never set the timers awaited; set: " + string.Join(", ", FromNow()));
                }

                Monitor.Wait(_lock, left);
            }

            return true;
        }
    }

    /// <summary>
    /// On a thread of its own, whenever <paramref name="ready"/> holds, moves the clock to the
    /// earliest timer set, so that it goes off; until the result is disposed. For a server that
    /// paces its answer on this clock while the code under test bounds it on the same clock: the
    /// clock never passes a bound without stopping at it.
    /// </summary>
    /// <remarks>
    /// The clock moves under the lock that records each timer, so a timer being set while it
    /// moves is either set before (and goes off when due) or after (counted from the new time):
    /// what the driver sees set is always what the clock will fire. When the awaited timers never
    /// come, the driver still moves the clock on past the hang guard, so that code blocked on a
    /// bound ends and the test fails with the cause when the driver is disposed, instead of hanging.
    /// </remarks>
    public IDisposable Drive(Func<IReadOnlyList<TimeSpan>, bool> ready)
    {
        var stop = new CancellationTokenSource();
        Exception? failure = null;
        var driving = Task.Run(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                try
                {
                    if (!WaitUntil(ready, stop.Token))
                    {
                        break;
                    }
                }
                catch (TimeoutException error)
                {
                    failure ??= error;
                }

                lock (_lock)
                {
                    var due = FromNow();
                    if (due.Count > 0)
                    {
                        Advance(due[0] > TimeSpan.Zero ? due[0] : TimeSpan.Zero);
                    }
                }
            }
        });
        return new Driver(stop, driving, () => failure);
    }

    private List<TimeSpan> FromNow()
    {
        var now = GetUtcNow();
        return [.. _timers.Where(t => t.Due is not null).Select(t => t.Due!.Value - now).Order()];
    }

    private sealed class Driver(CancellationTokenSource stop, Task driving, Func<Exception?> failure) : IDisposable
    {
        public void Dispose()
        {
            stop.Cancel();
            driving.GetAwaiter().GetResult();
            stop.Dispose();
            if (failure() is { } error)
            {
                global::System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(error);
            }
        }
    }

    private void Set(WatchedTimer timer, DateTimeOffset? due, bool disposed = false)
    {
        lock (_lock)
        {
            timer.Due = due;
            if (disposed)
            {
                _timers.Remove(timer);
            }

            Monitor.PulseAll(_lock);
        }
    }

    private sealed class WatchedTimer(SteppedTime clock, TimerCallback callback, object? state) : ITimer
    {
        public ITimer Inner { get; set; } = null!;

        public DateTimeOffset? Due { get; set; }

        private TimeSpan _period = Timeout.InfiniteTimeSpan;

        /// <summary>
        /// Records when the timer goes off and sets the inner timer in one step under the clock's
        /// lock, which a driver holds while it moves the clock: else the clock could move between
        /// the two, the inner timer would count from the moved time, and the record would name a
        /// time at which nothing goes off. Recorded first, so that a timer the inner one fires at
        /// once is recorded as gone.
        /// </summary>
        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (clock._lock)
            {
                _period = period;
                clock.Set(this, dueTime == Timeout.InfiniteTimeSpan ? null : clock.GetUtcNow() + dueTime);
                return Inner.Change(dueTime, period);
            }
        }

        public void Fire(object? _)
        {
            clock.Set(this, _period == Timeout.InfiniteTimeSpan ? null : clock.GetUtcNow() + _period);
            callback(state);
        }

        public void Dispose()
        {
            clock.Set(this, null, disposed: true);
            Inner.Dispose();
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
