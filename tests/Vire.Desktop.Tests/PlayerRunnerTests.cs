/*
 * Runs PlayerRunner on a headless host and checks how a run ends: by a stop signal or by its frame
 * limit. SignalAtFrame delivers the signal from inside a chosen frame through the StopSignals
 * object that the runner also holds, so no real signal is sent to the test process. The exit code,
 * the log line and the state of the scene then show which way the run ended.
 */
using System.Runtime.InteropServices;
using Vire.Platform.Logging;
using Vire.Platform.Scenes;
using Vire.Platform.Testing;

namespace Vire.Desktop.Tests;

public sealed class PlayerRunnerTests
{
    /// <summary>
    /// The exit codes follow the shell convention of 128 plus the signal number: 128 + 15 = 143 and
    /// 128 + 2 = 130.
    /// </summary>
    [Theory]
    [InlineData(PosixSignal.SIGTERM, 143)]
    [InlineData(PosixSignal.SIGINT, 130)]
    public void A_stop_signal_ends_the_run_after_the_frame_it_came_in_tears_the_scene_down_and_sets_the_exit_code(PosixSignal signal, int exitCode)
    {
        using var host = new HeadlessHost();
        using var log = LogCapture.Begin();
        var signals = new StopSignals();
        var torn = new List<string>();
        host.Build(() => host.Scene.CreateObject("Stage").AddComponent<SignalAtFrame>(c =>
        {
            c.Frame = 3;
            c.Signals = signals;
            c.Signal = signal;
            c.TornDown = torn;
        }));

        // The pacer has 0 fps and an empty sleep, so frames run without waiting. The limit of 100
        // is only a backstop; stopping at 3 proves the signal did it.
        var code = new PlayerRunner(host.Player, null, new FramePacer(host.Clock, 0, _ => { }), signals).Run(frameLimit: 100, screenshotPath: null);

        Assert.Equal(exitCode, code);
        Assert.Equal(3, host.Loop.Time.FrameCount);
        Assert.Equal(["Player: stopping after 3 frames (signal)"], log.Texts);
        Assert.Equal(["Stage"], torn);
        Assert.Empty(host.Scene.Roots);
    }

    [Fact]
    public void Only_the_first_stop_signal_is_held_back_a_second_ends_the_process_as_the_runtime_does()
    {
        var signals = new StopSignals();

        Assert.False(signals.Requested);
        // True means the signal is held back for an orderly stop, false that it is left to its
        // default effect. Later signals do not change the exit code, which stays at 130 from the
        // first.
        Assert.True(signals.Receive(PosixSignal.SIGINT));
        Assert.False(signals.Receive(PosixSignal.SIGTERM));
        Assert.False(signals.Receive(PosixSignal.SIGINT));
        Assert.True(signals.Requested);
        Assert.Equal(130, signals.ExitCode);
    }

    [Fact]
    public void Without_a_signal_the_run_ends_at_its_frame_limit_with_exit_code_0()
    {
        using var host = new HeadlessHost();
        using var log = LogCapture.Begin();

        var code = new PlayerRunner(host.Player, null, new FramePacer(host.Clock, 0, _ => { }), new StopSignals()).Run(frameLimit: 5, screenshotPath: null);

        Assert.Equal(0, code);
        Assert.Equal(["Player: stopping after 5 frames (frame limit)"], log.Texts);
    }

    private sealed class SignalAtFrame : Component
    {
        public int Frame { get; set; }

        public StopSignals Signals { get; set; } = null!;

        public PosixSignal Signal { get; set; }

        public List<string> TornDown { get; set; } = null!;

        protected override void OnUpdate()
        {
            // Receiving the signal during the update puts it in mid-frame, so the frame count
            // shows that this frame was still completed.
            if (Loop.Time.FrameCount == Frame)
            {
                Signals.Receive(Signal);
            }
        }

        /// <summary>
        /// Recording the name lets the test see that teardown reached the component, not just that
        /// the scene ended up empty.
        /// </summary>
        protected override void OnDestroyed() => TornDown.Add(GameObject.Name);
    }
}
