using System.Collections.Concurrent;
using Vire.Platform.Logging;
using Vire.Platform.Scenes;
using Vire.Platform.Testing;

namespace Vire.Tests.platform_sdk;

/// <summary>
/// The queue and the published dispatcher are process-wide; every test leaves the queue empty
/// and destroys its components with its host.
/// </summary>
[Collection("Launcher")]
public sealed class KelvoSDKMainThreadDispatcherTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    [Fact]
    public void Instance_follows_the_newest_component_and_any_destruction_clears_it()
    {
        using var host = new HeadlessHost();
        AssertMissing();

        var (firstObject, first) = AddDispatcher(host);
        Assert.True(KelvoSDKMainThreadDispatcher.Exists);
        Assert.Same(first, KelvoSDKMainThreadDispatcher.Instance);

        var (_, second) = AddDispatcher(host);
        Assert.Same(second, KelvoSDKMainThreadDispatcher.Instance);

        // Destroying the older one clears the published one too, though it is still alive.
        host.Scene.Destroy(firstObject);
        host.RunFrames(1);
        AssertMissing();
    }

    [Fact]
    public void Actions_queued_on_another_thread_run_on_the_main_thread_in_order_in_the_next_frame()
    {
        using var host = new HeadlessHost();
        AddDispatcher(host);
        host.RunFrames(1);
        var ran = new List<(string Name, bool OnMain)>();

        RunOnThread(() =>
        {
            var dispatcher = KelvoSDKMainThreadDispatcher.Instance;
            dispatcher.Enqueue(() => ran.Add(("first", host.Loop.IsMainThread)));
            dispatcher.Enqueue(null);
            dispatcher.Enqueue(() => ran.Add(("second", host.Loop.IsMainThread)));
        });
        Assert.Empty(ran);

        host.RunFrames(1);
        Assert.Equal([("first", true), ("second", true)], ran);
    }

    [Fact]
    public void An_action_queued_by_a_running_action_runs_in_the_same_frame()
    {
        using var host = new HeadlessHost();
        var (_, dispatcher) = AddDispatcher(host);
        host.RunFrames(1);
        var ran = new List<string>();

        dispatcher.Enqueue(() =>
        {
            ran.Add("outer");
            dispatcher.Enqueue(() => ran.Add("inner"));
        });
        host.RunFrames(1);

        Assert.Equal(["outer", "inner"], ran);
    }

    [Fact]
    public void A_running_action_holds_no_lock_so_another_thread_can_queue_meanwhile()
    {
        using var host = new HeadlessHost();
        var (_, dispatcher) = AddDispatcher(host);
        host.RunFrames(1);
        var ran = new List<string>();
        var queuedMeanwhile = false;

        dispatcher.Enqueue(() =>
        {
            var other = new Thread(() => dispatcher.Enqueue(() => ran.Add("from the other thread")));
            other.Start();
            queuedMeanwhile = other.Join(Patience);
        });
        host.RunFrames(1);

        Assert.True(queuedMeanwhile, "Enqueue blocked while an action ran");
        Assert.Equal(["from the other thread"], ran);
    }

    [Fact]
    public void A_failing_action_ends_the_frames_drain_and_the_next_one_runs_a_frame_later()
    {
        using var host = new HeadlessHost();
        var (_, dispatcher) = AddDispatcher(host);
        host.RunFrames(1);
        var runs = new List<string>();
        using var log = LogCapture.Begin();

        dispatcher.Enqueue(() =>
        {
            runs.Add("failing");
            throw new InvalidOperationException("boom");
        });
        dispatcher.Enqueue(() => runs.Add("next"));

        host.RunFrames(1);
        Assert.Equal(["failing"], runs);
        var error = Assert.Single(log.TextsAt(LogLevel.Error));
        Assert.StartsWith("Exception in KelvoSDKMainThreadDispatcher per-frame step: InvalidOperationException: boom", error, StringComparison.Ordinal);

        host.RunFrames(2);
        Assert.Equal(["failing", "next"], runs);
    }

    [Fact]
    public void Actions_queued_while_no_dispatcher_is_alive_wait_for_the_next_one()
    {
        using var host = new HeadlessHost();
        var (oldObject, old) = AddDispatcher(host);
        host.RunFrames(1);
        host.Scene.Destroy(oldObject);
        host.RunFrames(1);
        var ran = 0;

        old.Enqueue(() => ran++);
        host.RunFrames(2);
        Assert.Equal(0, ran);

        AddDispatcher(host);
        host.RunFrames(1);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void Several_threads_filling_the_queue_while_frames_run_lose_nothing_and_keep_each_threads_order()
    {
        const int Threads = 4;
        const int PerThread = 2000;
        using var host = new HeadlessHost();
        AddDispatcher(host);
        host.RunFrames(1);
        var dispatcher = KelvoSDKMainThreadDispatcher.Instance;
        var ran = new ConcurrentQueue<(int Thread, int Index)>();
        var offMain = 0;
        using var start = new Barrier(Threads);

        var producers = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
        {
            start.SignalAndWait();
            for (var i = 0; i < PerThread; i++)
            {
                var index = i;
                dispatcher.Enqueue(() =>
                {
                    if (!host.Loop.IsMainThread)
                    {
                        Interlocked.Increment(ref offMain);
                    }

                    ran.Enqueue((t, index));
                });
            }
        })).ToArray();
        foreach (var producer in producers)
        {
            producer.Start();
        }

        Assert.True(host.RunUntil(() => ran.Count == Threads * PerThread, maxFrames: 10_000, waitMilliseconds: 1), "actions went missing");
        Assert.All(producers, p => Assert.True(p.Join(Patience)));
        host.RunFrames(1);

        Assert.Equal(Threads * PerThread, ran.Count);
        Assert.Equal(0, offMain);
        foreach (var group in ran.GroupBy(r => r.Thread))
        {
            Assert.Equal(Enumerable.Range(0, PerThread), group.Select(r => r.Index));
        }
    }

    private static (GameObject Node, KelvoSDKMainThreadDispatcher Dispatcher) AddDispatcher(HeadlessHost host)
    {
        GameObject? node = null;
        KelvoSDKMainThreadDispatcher? dispatcher = null;
        host.Build(() =>
        {
            node = host.Scene.CreateObject("MainThreadDispatcher");
            dispatcher = node.AddComponent<KelvoSDKMainThreadDispatcher>();
        });
        return (node!, dispatcher!);
    }

    private static void AssertMissing()
    {
        Assert.False(KelvoSDKMainThreadDispatcher.Exists);
        var error = Assert.Throws<InvalidOperationException>(() => KelvoSDKMainThreadDispatcher.Instance);
        Assert.Equal("KelvoSDKMainThreadDispatcher doesn't exist yet!", error.Message);
    }

    private static void RunOnThread(Action action)
    {
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        thread.Start();
        Assert.True(thread.Join(Patience));
        Assert.Null(failure);
    }
}
