using Vire.Platform.Content;

namespace Vire.Platform.Tests.Content;

/// <summary>Operations started off the frame loop, whose completion notification runs on a pool thread.</summary>
public sealed class ContentOperationTests
{
    [Fact]
    public void A_wait_returns_only_once_a_notification_running_elsewhere_has_published_the_outcome()
    {
        using var entered = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(null);
        try
        {
            var operation = ContentOperation<string>.Run(
                autoRelease: false,
                () => Task.FromResult("made"),
                onNotify: made =>
                {
                    entered.Set();
                    release.Wait(TimeSpan.FromSeconds(10));
                    return made;
                });

            // The pool thread is now inside the notification, before it has published anything.
            Assert.True(entered.Wait(TimeSpan.FromSeconds(10)));
            _ = Task.Run(async () =>
            {
                await Task.Delay(100);
                release.Set();
            });

            operation.WaitForCompletion();

            Assert.Equal((ContentStatus.Succeeded, "made"), (operation.Status, operation.Result));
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
            for (var i = 0; i < 20000 && missed == 0; i++)
            {
                using var called = new CountdownEvent(1);
                var operation = ContentOperation<int>.Run(autoRelease: false, () => Task.FromResult(i));
                Thread.SpinWait(i % 64);
                operation.Completed += _ => called.Signal();
                if (!called.Wait(TimeSpan.FromSeconds(2)))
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
                release.Wait(TimeSpan.FromSeconds(10));
                return "made";
            }));
            operation.Completed += _ => notified.Set();

            operation.Dispose();
            release.Set();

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
