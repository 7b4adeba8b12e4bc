using Vire.Platform;
using Vire.Platform.Frames;

namespace Vire;

public partial class HotUpdate
{
    /// <summary>Frame-time seconds before the first restart once the budget is spent.</summary>
    private const double FirstSpentRestartSeconds = 1;

    /// <summary>The longest wait between restarts once the budget is spent.</summary>
    private const double LongestSpentRestartSeconds = 30;

    private double _spentRestartSeconds = FirstSpentRestartSeconds;
    private bool _tornDown;

    /// <summary>
    /// Starts the next run of a step whose run failed. While the retry budget lasts, the run
    /// starts after <paramref name="pauseFrames"/> frames, or at once for none. Once the budget is
    /// spent the stage stands behind "NETWORK_ERROR" for as long as the player leaves it open, and
    /// a step that goes on restarting would load the server and the disk all that time: each
    /// restart then first waits on the frame loop's clock, 1 s, doubling with each restart up to
    /// 30 s. The budget never comes back once spent, so the waits never shorten again. A
    /// torn-down stage starts nothing, and a wait that tear-down overtakes ends without a run.
    /// </summary>
    private void Restart(Func<Task> run, int pauseFrames = 0)
    {
        if (_tornDown)
        {
            return;
        }

        if (RetryCount > 0 && pauseFrames <= 0)
        {
            run().Forget();
            return;
        }

        RestartLater(run, pauseFrames).Forget();
    }

    private async Task RestartLater(Func<Task> run, int pauseFrames)
    {
        if (RetryCount > 0)
        {
            await Frames.Delay(pauseFrames);
        }
        else
        {
            var seconds = _spentRestartSeconds;
            _spentRestartSeconds = Math.Min(seconds * 2, LongestSpentRestartSeconds);
            await WaitFrameTime(seconds);
        }

        if (!_tornDown)
        {
            await run();
        }
    }

    /// <summary>Resumes in the first frame that begins <paramref name="seconds"/> of frame time from now, or after tear-down.</summary>
    private async Task WaitFrameTime(double seconds)
    {
        var time = Player.Current.Loop.Time;
        var due = time.Time + seconds;
        while (!_tornDown && time.Time < due)
        {
            await Frames.Delay(1);
        }
    }

    /// <summary>
    /// Tear-down: nothing starts again, and a code download still running is abandoned and what
    /// it wrote removed.
    /// </summary>
    private void TearDown()
    {
        _tornDown = true;
        AbandonCodeDownload();
    }
}
