using BriskKelvoSDK;
using BriskKelvoSDK.Android;
using BriskKelvoSDK.Common;
using BriskKelvoSDK.Engine;
using BriskKelvoSDK.Entity;
using BriskKelvoSDK.Event;
using Vire.Platform.Frames;
using Vire.Platform.Logging;
using Vire.Platform.PlatformSdk;

namespace Vire.Tests.platform_sdk;

/// <summary>Awaited requests, where their continuations run, and the shared instances under load.</summary>
[Collection("Launcher")]
public sealed class KelvoSDKEngineTests
{
    private const string ConfEnvelope = """{{"code":200,"method":"initComplete","error":"","content":"{{\"app_id\":\"{0}\"}}"}}""";

    [Fact]
    public void Of_two_answers_to_one_emit_the_first_wins()
    {
        using var harness = new BridgeHarness();
        harness.Sdk.Answer("initComplete", EmulatedSdkAnswer.None);

        var pending = KelvoSDKEngine.GetInstance().Emit<SDKConf>("initComplete", ["{}"]);
        harness.Sdk.Deliver(string.Format(null, ConfEnvelope, "first"));
        harness.Sdk.Deliver(string.Format(null, ConfEnvelope, "second"));
        harness.Settle();

        Assert.Equal("first", BridgeHarness.Await(pending).SDKClass!.app_id);
    }

    [Fact]
    public void An_error_answer_completes_the_emit_with_the_error_and_a_default_record()
    {
        using var harness = new BridgeHarness();
        harness.Sdk.Answer("getCommonParam", EmulatedSdkAnswer.Failure(502, "gateway"));

        var result = BridgeHarness.Await(KelvoSDKEngine.GetInstance().Emit<SDKCommonParam>("getCommonParam"));

        Assert.Equal((502, "gateway"), (result.KelvoSDKError!.ErrorCode, result.KelvoSDKError.ErrorMessage));
        Assert.Equal(string.Empty, result.SDKClass!.env_id);
        Assert.Null(Assert.Single(harness.Sdk.Requests).Texts);
    }

    [Fact]
    public void Awaiting_on_the_main_thread_resumes_in_a_later_frame_and_an_answered_emit_resumes_at_once()
    {
        using var harness = new BridgeHarness();
        var mainThread = Environment.CurrentManagedThreadId;
        var resumed = new List<(string What, int Thread, int Frame)>();
        harness.Sdk.Answer("initComplete", EmulatedSdkAnswer.None, EmulatedSdkAnswer.Success());

        async Task AwaitIn(string what, Task<KelvoSDKTaskResult<SDKConf>> pending)
        {
            await pending;
            resumed.Add((what, Environment.CurrentManagedThreadId, harness.Host.Loop.Time.FrameCount));
        }

        harness.Host.Build(() =>
        {
            // Answered only once the routine awaits it: an answer there before would be taken at once.
            AwaitIn("pending", KelvoSDKEngine.GetInstance().Emit<SDKConf>("initComplete", ["{}"])).Forget();
            harness.Sdk.Deliver(string.Format(null, ConfEnvelope, "pending"));
            var answered = KelvoSDKEngine.GetInstance().Emit<SDKConf>("initComplete", ["{}"]);
            harness.Settle();
            AwaitIn("answered", answered).Forget();
            resumed.Add(("build ends", Environment.CurrentManagedThreadId, harness.Host.Loop.Time.FrameCount));
        });
        harness.Host.RunFrames(1);

        Assert.Equal([("answered", mainThread, 0), ("build ends", mainThread, 0), ("pending", mainThread, 1)], resumed);
    }

    [Fact]
    public void Awaiting_without_a_context_resumes_on_the_answer_thread()
    {
        using var harness = new BridgeHarness();
        harness.Sdk.Answer("getPermission", EmulatedSdkAnswer.None);

        static async Task<int> Resume(Task pending)
        {
            await pending;
            return Environment.CurrentManagedThreadId;
        }

        var resumedOn = BridgeHarness.Await(Task.Run(() =>
        {
            // Answered only once the routine awaits it: an answer there before would be taken at once, here.
            var resumed = Resume(KelvoSDKEngine.GetInstance().Emit<bool>("getPermission", ["p"]));
            harness.Sdk.Deliver("""{"code":200,"method":"getPermission","error":"","content":"true"}""");
            return resumed;
        }));

        Assert.Equal(harness.Sdk.AnswerThreadId, resumedOn);
    }

    [Fact]
    public void The_shared_instances_are_one_each_whatever_the_number_of_threads()
    {
        using var harness = new BridgeHarness();
        using var log = LogCapture.Begin();
        using var start = new Barrier(8);
        var seen = new object[8][];

        var threads = Enumerable.Range(0, 8).Select(i => new Thread(() =>
        {
            using var entered = harness.Host.Player.Enter();
            start.SignalAndWait();
            seen[i] =
            [
                KelvoSDKCenter.GetInstance(), KelvoSDKAndroidImpl.GetInstance(), KelvoSDKEngine.GetInstance(),
                KelvoSDKEngineBridgeAndroid.GetInstance(), KelvoSDKEventManager.GetInstance(), Singleton<Probe>.GetInstance(),
            ];
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        for (var kind = 0; kind < seen[0].Length; kind++)
        {
            Assert.Single(seen.Select(s => s[kind]).Distinct());
        }

        Assert.Equal(1, Probe.Made);
        Assert.True(log.Texts.Count(t => t.StartsWith("Current platform: ", StringComparison.Ordinal)) <= 1);
    }

    [Theory]
    [InlineData(Vire.Platform.App.RuntimePlatform.Android, "Android")]
    [InlineData(Vire.Platform.App.RuntimePlatform.Linux, "Linux")]
    public void The_facade_names_the_platform_it_was_made_on(Vire.Platform.App.RuntimePlatform platform, string name)
    {
        using var host = new Vire.Platform.Testing.HeadlessHost(new Vire.Platform.App.ApplicationInfo(Path.GetTempPath(), Path.GetTempPath(), platform));
        using var log = LogCapture.Begin();

        // A second facade, built the way the first one was, shows what the first writes.
        Activator.CreateInstance(typeof(KelvoSDKCenter), nonPublic: true);

        Assert.Equal(["Current platform: " + name], log.TextsAt(LogLevel.Warning));
    }

    [Fact]
    public void Demo_lines_are_written_only_while_the_demo_switch_is_on()
    {
        using var log = LogCapture.Begin();
        try
        {
            SDKLogger.Debug("off");
            SDKLogger.Config(true, false);
            SDKLogger.Debug("on");
            SDKLogger.Config(false, true);
            SDKLogger.Debug("off again");
            SDKLogger.Warn("warn");
            SDKLogger.Error("error");
        }
        finally
        {
            SDKLogger.Config(false, false);
        }

        Assert.Equal([new LogLine(LogLevel.Info, "on"), new LogLine(LogLevel.Warning, "warn"), new LogLine(LogLevel.Error, "error")], log.Lines);
    }

    private sealed class Probe
    {
        private static int _made;

        private Probe()
        {
            Interlocked.Increment(ref _made);
            Thread.Sleep(20);
        }

        public static int Made => Volatile.Read(ref _made);
    }
}
