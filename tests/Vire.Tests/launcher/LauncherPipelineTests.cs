/*
 * Pins down the frame-by-frame timing of the launcher's stage pipeline: creation, start, polling,
 * hand-over and tear-down. Each test gives the harness a list of stage types, runs a fixed number
 * of frames and compares the static journal, whose entries read "Type.event@frame", or the
 * counters of the private stages below. The journal and the attempt counter outlive a test, so
 * they are cleared where old entries would disturb the result. Tests about tear-down dispose the
 * harness themselves, because the disposal is the step under test.
 */
using Vire.Platform.Logging;

namespace Vire.Tests.launcher;

[Collection("Launcher")]
public sealed class LauncherPipelineTests
{
    /// <summary>
    /// Creation and start share a frame, and polling begins in the next one. FirstStage answers
    /// true in frame 2, so SecondStage is created in frame 3; its second poll, in frame 5, ends the
    /// list, and frames 6 to 8 add no entries.
    /// </summary>
    [Fact]
    public void Stages_start_in_the_first_frame_and_the_next_starts_one_frame_after_a_true_poll()
    {
        using var harness = new LauncherHarness([typeof(FirstStage), typeof(SecondStage)]);
        harness.Host.RunFrames(8);

        Assert.Equal(
            [
                "FirstStage.ctor@1", "FirstStage.start@1",
                "FirstStage.update@2",
                "SecondStage.ctor@3", "SecondStage.start@3",
                "SecondStage.update@4", "SecondStage.update@5",
            ],
            StageJournal.Entries);
        // Once the last stage has finished, the launcher holds no current stage.
        Assert.Null(harness.Launcher.CurrentStage);
    }

    /// <summary>
    /// The wrong type costs exactly one frame: it is constructed in frame 1, gets no start or
    /// update, and FirstStage follows in frame 2. It is also kept out of StageInstances, which
    /// holds only FirstStage.
    /// </summary>
    [Fact]
    public void A_kind_that_is_not_a_stage_is_built_dropped_and_skipped_in_one_frame()
    {
        using var harness = new LauncherHarness([typeof(NotAStage), typeof(FirstStage)]);
        harness.Host.RunFrames(3);

        Assert.Equal(["NotAStage.ctor@1", "FirstStage.ctor@2", "FirstStage.start@2", "FirstStage.update@3"], StageJournal.Entries);
        Assert.Single(harness.Launcher.StageInstances);
    }

    [Fact]
    public void A_stage_that_never_finishes_is_polled_every_frame_and_later_kinds_are_never_created()
    {
        using var harness = new LauncherHarness([typeof(NeverEndingStage), typeof(FirstStage)]);
        harness.Host.RunFrames(50);

        var stage = Assert.IsType<NeverEndingStage>(Assert.Single(harness.Launcher.StageInstances));
        // Frame 1 creates and starts the stage, which leaves 49 of the 50 frames for polls.
        Assert.Equal(49, stage.Polls);
        Assert.DoesNotContain(StageJournal.Entries, e => e.StartsWith("FirstStage", StringComparison.Ordinal));
    }

    /// <summary>
    /// By frame 5 FirstStage has finished (created in 1, polled in 2) and NeverEndingStage, created
    /// in 3, is still being polled. SecondStage was never reached, so it has no destroy entry.
    /// </summary>
    [Fact]
    public void Tear_down_reaches_finished_and_unfinished_stages_in_creation_order_but_not_uncreated_ones()
    {
        var harness = new LauncherHarness([typeof(FirstStage), typeof(NeverEndingStage), typeof(SecondStage)]);
        harness.Host.RunFrames(5);
        // Drops the creation and polling entries so that the comparison sees only what the
        // disposal causes.
        StageJournal.Entries.Clear();

        harness.Dispose();

        Assert.Equal(["FirstStage.destroy@5", "NeverEndingStage.destroy@5"], StageJournal.Entries);
    }

    /// <summary>
    /// The exception ends the tear-down loop: FirstStage gets no destroy call, and the failure
    /// appears in the error log instead of reaching the caller of Dispose.
    /// </summary>
    [Fact]
    public void A_tear_down_failure_stops_the_stages_after_it()
    {
        using var log = LogCapture.Begin();
        var harness = new LauncherHarness([typeof(FailingTearDownStage), typeof(FirstStage)]);
        harness.Host.RunFrames(4);
        StageJournal.Entries.Clear();

        harness.Dispose();

        Assert.Equal(["FailingTearDownStage.destroy@4"], StageJournal.Entries);
        Assert.Contains(log.TextsAt(LogLevel.Error), t => t.Contains("tear-down failed", StringComparison.Ordinal));
    }

    [Fact]
    public void After_the_last_stage_further_frames_change_nothing()
    {
        using var harness = new LauncherHarness([typeof(FirstStage)]);
        harness.Host.RunFrames(3);
        // Copied to an array because the journal is a live list; comparing it with itself would
        // pass whatever happened.
        var before = StageJournal.Entries.ToArray();

        harness.Host.RunFrames(20);

        Assert.Equal(before, StageJournal.Entries);
    }

    /// <summary>
    /// An exception from StageStart does not remove the stage. It is thrown in frame 1, logged
    /// once, and polling goes on in frames 2 and 3, hence two polls.
    /// </summary>
    [Fact]
    public void A_failing_stage_start_is_logged_and_the_stage_is_polled_from_the_next_frame()
    {
        using var log = LogCapture.Begin();
        using var harness = new LauncherHarness([typeof(ThrowingStartStage)]);
        harness.Host.RunFrames(3);

        var stage = Assert.IsType<ThrowingStartStage>(Assert.Single(harness.Launcher.StageInstances));
        Assert.Equal(2, stage.Polls);
        Assert.Single(log.TextsAt(LogLevel.Error), t => t.Contains("start failed", StringComparison.Ordinal));
    }

    /// <summary>
    /// No instance comes out of a throwing constructor, so the pipeline stays at the same entry and
    /// tries again: four frames give four attempts, four errors and an empty StageInstances.
    /// </summary>
    [Fact]
    public void A_failing_constructor_is_retried_every_frame()
    {
        using var log = LogCapture.Begin();
        // The counter is static and must start at zero for the exact count below.
        ThrowingConstructorStage.Attempts = 0;
        using var harness = new LauncherHarness([typeof(ThrowingConstructorStage)]);
        harness.Host.RunFrames(4);

        Assert.Equal(4, ThrowingConstructorStage.Attempts);
        Assert.Empty(harness.Launcher.StageInstances);
        Assert.Equal(4, log.TextsAt(LogLevel.Error).Count);
    }

    /// <summary>
    /// With an empty stage list a single frame shows just the launcher's own preparation: both
    /// pop-ups hidden, the scroll bar value at zero and the text lines empty.
    /// </summary>
    [Fact]
    public void The_launcher_publishes_itself_persists_and_prepares_the_screen()
    {
        using var harness = new LauncherHarness([], sceneConfig: c => c.scrollbar.Size = 0.3f);
        harness.Host.RunFrames(1);

        Assert.Same(harness.Launcher, Vire.Launcher.instance);
        Assert.True(harness.Launcher.GameObject.PersistsAcrossScenes);
        Assert.False(harness.Config.quitPop.GameObject.ActiveSelf);
        Assert.False(harness.Config.hotPopUp.GameObject.ActiveSelf);
        Assert.Equal(0, harness.Config.scrollbar.Value);
        Assert.Equal("", harness.Config.bottomText.Text);
        Assert.Equal("", harness.Config.sideText.Text);
    }

    /// <summary>
    /// Returns false from each poll so that it stays the current stage and Polls counts the frames
    /// after its failed start.
    /// </summary>
    private sealed class ThrowingStartStage : ILauncherStage
    {
        public int Polls { get; private set; }

        public void StageStart() => throw new InvalidOperationException("start failed");

        public bool StageUpdate()
        {
            Polls++;
            return false;
        }

        public void OnAppDestroy()
        {
        }
    }

    private sealed class ThrowingConstructorStage : ILauncherStage
    {
        /// <summary>
        /// Static because the constructor throws and leaves no object to ask; it is raised before
        /// the throw so that failed attempts count.
        /// </summary>
        public static int Attempts;

        public ThrowingConstructorStage()
        {
            Attempts++;
            throw new InvalidOperationException("constructor failed");
        }

        public void StageStart()
        {
        }

        public bool StageUpdate() => true;

        public void OnAppDestroy()
        {
        }
    }
}
