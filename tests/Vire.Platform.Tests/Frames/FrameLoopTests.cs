using Vire.Platform.Frames;
using Vire.Platform.Logging;
using Vire.Platform.Scenes;
using Vire.Platform.Testing;

namespace Vire.Platform.Tests.Frames;

public sealed class FrameLoopTests
{
    /// <summary>
    /// Records each lifecycle step as "step@frame", so one list comparison checks order, timing and
    /// the absence of extra steps together.
    /// </summary>
    private sealed class Probe : Component
    {
        public List<string> Journal { get; } = [];

        public bool FailUpdates { get; set; }

        protected override void OnCreated() => Journal.Add("created@" + Loop.Time.FrameCount);

        protected override void OnFirstActive() => Journal.Add("active@" + Loop.Time.FrameCount);

        protected override void OnStart() => Journal.Add("start@" + Loop.Time.FrameCount);

        protected override void OnUpdate()
        {
            // The entry is added before the throw, so a failing update still shows that it ran.
            Journal.Add("update@" + Loop.Time.FrameCount);
            if (FailUpdates)
            {
                throw new InvalidOperationException("update failed");
            }
        }

        protected override void OnDestroyed() => Journal.Add("destroyed@" + Loop.Time.FrameCount);
    }

    [Fact]
    public void Time_counts_frames_and_seconds_from_the_settable_clock()
    {
        using var host = new HeadlessHost(frameSeconds: 0.5);
        host.RunFrames(1);
        // The first frame sets the zero point, so both its time and its delta are 0.
        Assert.Equal((1, 0.0, 0f), (host.Loop.Time.FrameCount, host.Loop.Time.Time, host.Loop.Time.DeltaTime));

        host.Clock.Advance(1.5);
        host.RunFrames(2);

        // The clock moved 1.5 by hand and 0.5 for each of two frames: 1.5 + 2 × 0.5 = 2.5. The
        // delta covers the last frame alone.
        Assert.Equal((3, 2.5, 0.5f), (host.Loop.Time.FrameCount, host.Loop.Time.Time, host.Loop.Time.DeltaTime));
    }

    [Fact]
    public void Steps_run_in_lifecycle_order_and_a_failing_update_is_logged_and_repeated()
    {
        using var log = LogCapture.Begin();
        using var host = new HeadlessHost();
        Probe probe = null!;
        host.Build(() => probe = host.Scene.CreateObject("probe").AddComponent<Probe>(p => p.FailUpdates = true));

        host.RunFrames(2);
        // Destruction waits for the end of the next frame, after its per-frame steps.
        host.Build(() => host.Scene.Destroy(probe.GameObject));
        host.RunFrames(1);

        Assert.Equal(["created@0", "active@0", "start@1", "update@1", "update@2", "update@3", "destroyed@3"], probe.Journal);
        // One error for each of the updates in frames 1, 2 and 3: a failure neither stops later
        // updates nor is logged just once.
        Assert.Equal(3, log.TextsAt(LogLevel.Error).Count(t => t.Contains("update failed", StringComparison.Ordinal)));
    }

    [Fact]
    public void Inactive_objects_get_no_steps_until_first_shown_and_persisting_objects_survive_a_scene_change()
    {
        using var host = new HeadlessHost();
        Probe hidden = null!, kept = null!, dropped = null!;
        host.Build(() =>
        {
            var node = host.Scene.CreateObject("hidden");
            // The object is hidden before the component is added; the other way round, the probe
            // would have become active at once and journaled "active@0".
            node.SetActive(false);
            hidden = node.AddComponent<Probe>();
            kept = host.Scene.CreateObject("kept").AddComponent<Probe>();
            kept.GameObject.DontDestroyOnLoad();
            dropped = host.Scene.CreateObject("dropped").AddComponent<Probe>();
        });

        host.RunFrames(2);
        Assert.Equal(["created@0"], hidden.Journal);

        host.Build(() => hidden.GameObject.SetActive(true));
        host.RunFrames(1);
        // Showing the object happens between frames 2 and 3, so it becomes active at count 2,
        // while its start and first update wait for frame 3.
        Assert.Equal(["created@0", "active@2", "start@3", "update@3"], hidden.Journal);

        // No frame runs between the change and the checks, so the result must hold as soon as
        // Build returns.
        host.Build(host.Scene.ChangeScene);
        Assert.False(kept.GameObject.IsDestroyed);
        Assert.True(dropped.GameObject.IsDestroyed);
    }

    [Fact]
    public void An_object_marked_to_persist_at_any_depth_keeps_its_whole_tree_across_a_scene_change()
    {
        using var host = new HeadlessHost();
        GameObject root = null!, leaf = null!;
        host.Build(() =>
        {
            root = host.Scene.CreateObject("root");
            leaf = root.CreateChild("middle").CreateChild("leaf");
            // The mark is set on the deepest object, yet it has to protect its ancestors too,
            // since destroying the root would take the leaf with it.
            leaf.DontDestroyOnLoad();
        });

        host.Build(host.Scene.ChangeScene);

        Assert.False(leaf.IsDestroyed);
        Assert.Contains(root, host.Scene.Roots);
    }

    [Fact]
    public async Task Continuations_posted_from_other_threads_run_on_the_main_thread_in_the_next_update_phase()
    {
        using var host = new HeadlessHost();
        var ranOn = -1;
        var ranIn = -1;
        host.RunFrames(1);

        await Task.Run(() => host.Loop.Context.Post(_ =>
        {
            ranOn = Environment.CurrentManagedThreadId;
            ranIn = host.Loop.Time.FrameCount;
        }, null));
        // Still -1 after the post has returned: Post queues the callback and does not run it on
        // the posting thread.
        Assert.Equal(-1, ranIn);

        // Read after the await, because the test may resume on another thread; the main thread
        // here is whichever one calls RunFrames below.
        var mainThread = Environment.CurrentManagedThreadId;
        host.RunFrames(1);
        Assert.Equal((mainThread, 2), (ranOn, ranIn));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(10, 11)]
    public void Delay_resumes_the_routine_that_many_frames_later(int frames, int resumedIn)
    {
        using var host = new HeadlessHost();
        var resumed = -1;
        async Task Routine()
        {
            // The full name is needed: inside this namespace, a bare Frames means the test
            // namespace Vire.Platform.Tests.Frames, not the class.
            await Vire.Platform.Frames.Frames.Delay(frames);
            resumed = host.Loop.Time.FrameCount;
        }

        host.RunFrames(1);
        host.Loop.Context.Post(_ => Routine().Forget(), null);

        // Posted in frame 1, the routine itself begins in frame 2's update phase.
        host.RunFrames(frames + 2);
        // resumedIn counts as if the routine began in frame 1, hence the extra 1. For a delay of
        // 10 it begins in frame 2 and resumes in 12 = 11 + 1; a delay of 0 resumes in frame 2
        // itself.
        Assert.Equal(resumedIn + 1, resumed);
    }

    [Fact]
    public void Forget_logs_an_error_that_escapes_the_routine()
    {
        using var log = LogCapture.Begin();
        using var host = new HeadlessHost();
        async Task Failing()
        {
            // The delay moves the throw to a later frame, after Forget has returned, so no caller
            // is left to catch it.
            await Vire.Platform.Frames.Frames.Delay(1);
            throw new InvalidOperationException("routine failed");
        }

        host.Build(() => Failing().Forget());
        host.RunFrames(3);

        Assert.Single(log.TextsAt(LogLevel.Error), t => t.Contains("routine failed", StringComparison.Ordinal));
    }
}
