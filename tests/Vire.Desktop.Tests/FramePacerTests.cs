/*
 * Tests frame pacing without real time: the pacer reads a manual clock, and its sleep callback
 * records the wait and moves that same clock on.
 */
using Vire.Platform.Frames;

namespace Vire.Desktop.Tests;

public sealed class FramePacerTests
{
    private readonly ManualClock _clock = new() { Now = 100 };
    private readonly List<double> _sleeps = [];

    [Fact]
    public void Frames_start_one_interval_apart_whatever_the_work_in_between()
    {
        var pacer = Pacer(fps: 50);
        var starts = new List<double>();
        // At 50 fps the interval is 0.02 s, so after 0.019 s of work only 0.001 s is slept.
        // Rounding hides floating-point drift.
        foreach (var work in new[] { 0.0, 0.005, 0.019, 0.0 })
        {
            pacer.WaitForFrame();
            starts.Add(_clock.Now);
            _clock.Advance(work);
        }

        Assert.Equal([100.0, 100.02, 100.04, 100.06], starts.Select(s => Math.Round(s, 6)));
    }

    [Fact]
    public void A_late_frame_is_not_followed_by_a_burst_to_catch_up()
    {
        var pacer = Pacer(fps: 10);
        pacer.WaitForFrame();
        // This work overruns the 0.1 s interval by 0.25 s. The missed slots are dropped, and the
        // next frame comes a full interval after the late one.
        _clock.Advance(0.35);
        pacer.WaitForFrame();
        var late = _clock.Now;
        pacer.WaitForFrame();

        Assert.Equal(0.1, Math.Round(_clock.Now - late, 6));
    }

    [Fact]
    public void Zero_fps_never_waits()
    {
        var pacer = Pacer(fps: 0);
        for (var i = 0; i < 5; i++)
        {
            pacer.WaitForFrame();
        }

        Assert.Empty(_sleeps);
    }

    private FramePacer Pacer(int fps) => new(_clock, fps, span =>
    {
        _sleeps.Add(span.TotalSeconds);
        _clock.Advance(span.TotalSeconds);
    });
}
