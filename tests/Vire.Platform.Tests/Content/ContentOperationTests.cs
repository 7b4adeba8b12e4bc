/*
 * Pins down the races between the thread that ends an operation's work and a caller that waits for
 * it, subscribes to it or disposes it. The tests clear the thread's SynchronizationContext before
 * calling Run and put the old one back in a finally block, since the test thread goes on to run
 * other code. Events hold the notification or the work at a chosen point, so the order under test
 * is forced; only the callback test relies on many rounds of chance instead.
 */
using Vire.Platform.Content;

namespace Vire.Platform.Tests.Content;

/// <summary>Operations started off the frame loop, whose completion notification runs on a pool thread.</summary>
public sealed class ContentOperationTests
{
    /// <summary>Long enough for any loaded machine; only a fault makes a test wait this long.</summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    [Fact]
    public void A_wait_returns_only_once_a_notification_running_elsewhere_has_published_the_outcome()
    {
        using var entered = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var work = new TaskCompletionSource<string>();
        var previous = SynchronizationContext.Current;
        // Without a current context there is none for the operation to capture and post back to,
        // so its notification can run on the thread that ends the work while this one goes on.
        SynchronizationContext.SetSynchronizationContext(null);
        try
        {
            var operation = ContentOperation<string>.Run(
                autoRelease: false,
                () => work.Task,
                onNotify: made =>
                {
                    entered.Set();
                    // Holds the notification open after the work has ended but before its outcome
                    // can be published, which is the gap a wait must not slip through.
                    release.Wait();
                    return made;
                });

            // The work ends on another thread once the operation is running, so the notification runs there.
            new Thread(() => work.SetResult("made")).Start();
            Assert.True(entered.Wait(Patience));
            (ContentStatus, string?)? seen = null;
            var waiter = new Thread(() =>
            {
                operation.WaitForCompletion();
                seen = (operation.Status, operation.Result);
            });
            waiter.Start();

            // Blocked (its only wait is for the outcome) or, were the wait broken, already through.
            Assert.True(SpinWait.SpinUntil(() => (waiter.ThreadState & (ThreadState.WaitSleepJoin | ThreadState.Stopped)) != 0, Patience));
            // A waiter let through early would have written its tuple before it stopped, so null
            // here means that it is still blocked.
            Assert.Null(seen);
            release.Set();
            Assert.True(waiter.Join(Patience));

            Assert.Equal((ContentStatus.Succeeded, "made"), seen);
            Assert.True(operation.IsDone);
        }
        finally
        {
            release.Set();
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    [Fact]
    public void A_completion_callback_added_while_the_notification_runs_elsewhere_runs_once()
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(null);
        try
        {
            var missed = 0;
            // One round rarely hits the gap between running the callbacks and being done, hence
            // the many rounds. The loop ends at the first miss, so a failing run waits out
            // Patience once and not thousands of times.
            for (var i = 0; i < 20000 && missed == 0; i++)
            {
                // Signal on a count already at zero throws, whereas a reset event would take a
                // second Set without a sound.
                using var called = new CountdownEvent(1);
                var operation = ContentOperation<int>.Run(autoRelease: false, () => Task.FromResult(i));
                // Sweeps the moment of subscribing across the notification: the spin grows from 0
                // to 63 iterations and starts over, so round 130 spins 2.
                Thread.SpinWait(i % 64);
                operation.Completed += _ => called.Signal();
                if (!called.Wait(Patience))
                {
                    missed++;
                }
            }

            Assert.Equal(0, missed);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    [Fact]
    public void An_operation_disposed_while_at_work_is_released_and_still_notifies_when_the_work_ends()
    {
        using var release = new ManualResetEventSlim();
        using var notified = new ManualResetEventSlim();
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(null);
        try
        {
            var operation = ContentOperation<string>.Run(autoRelease: false, () => Task.Run(() =>
            {
                // The bound lets the pool thread go even if the event is not set.
                release.Wait(TimeSpan.FromSeconds(10));
                return "made";
            }));
            operation.Completed += _ => notified.Set();

            // Disposing before the release is what makes this a disposal at work: the task cannot
            // have ended yet.
            operation.Dispose();
            release.Set();

            // The handle is dead at once, for the wait below too, yet the callback added before
            // the disposal is still owed its call.
            Assert.False(operation.IsValid);
            Assert.Throws<InvalidOperationException>(operation.WaitForCompletion);
            Assert.True(notified.Wait(TimeSpan.FromSeconds(10)));
        }
        finally
        {
            release.Set();
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }
}
