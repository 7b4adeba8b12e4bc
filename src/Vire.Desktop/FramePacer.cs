using Vire.Platform.Frames;

namespace Vire.Desktop;

/// <summary>
/// Holds the loop to a steady frame rate: frame k starts at the first frame's start + k
/// intervals. A loop that falls behind by a whole interval starts counting afresh instead of
/// running a burst of frames to catch up, so a stall (a slow disk, a debugger) never turns into
/// a fast-forward.
/// </summary>
internal sealed class FramePacer
{
    private readonly IFrameClock _clock;
    private readonly Action<TimeSpan> _sleep;
    private readonly double _interval;
    private double _due = double.NaN;

    /// <param name="fps">Frames per second; 0 or less never waits.</param>
    /// <param name="sleep">How to wait; the player passes <see cref="Thread.Sleep(TimeSpan)"/>.</param>
    public FramePacer(IFrameClock clock, int fps, Action<TimeSpan> sleep)
    {
        _clock = clock;
        _sleep = sleep;
        _interval = fps > 0 ? 1.0 / fps : 0;
    }

    /// <summary>Call before each frame: returns once that frame is due.</summary>
    public void WaitForFrame()
    {
        if (_interval == 0)
        {
            return;
        }

        var now = _clock.Now;
        if (double.IsNaN(_due))
        {
            _due = now;
            return;
        }

        _due += _interval;
        if (_due <= now)
        {
            if (now - _due >= _interval)
            {
                _due = now;
            }

            return;
        }

        _sleep(TimeSpan.FromSeconds(_due - now));
    }
}
