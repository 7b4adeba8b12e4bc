/*
 * Exercises the service that the SDK stage offers to the game: login with its cache, account
 * switch callbacks, event reports and report parameters. Initialised() runs the stage to its end
 * against an emulated SDK and clears the recorded calls; a test then queues answers with Answer or
 * sends one with Deliver, calls the stage, and examines the recorded requests. Threads matter
 * here: logins and switch callbacks complete on the SDK's answer thread, report parameters on the
 * main thread within a frame. Queued answers are used in order, one per request.
 */
using Vire.Platform.Logging;
using Vire.Platform.PlatformSdk;
using Vire.Tests.platform_sdk;

namespace Vire.Tests.launcher;

/// <summary>The SDK service the stage offers once initialised: login cache, account switch, reports.</summary>
[Collection("Launcher")]
public sealed class SDKCenterServiceTests
{
    [Fact]
    public void A_second_login_is_served_from_the_cache_and_the_sdk_callback_runs_on_the_answer_thread()
    {
        using var harness = Initialised();
        var onThread = 0;
        // Holds the answer back so that the login is still pending when the continuation is
        // attached; with an answer already there, the continuation would run on the calling
        // thread.
        harness.Sdk.Answer("startLogin", EmulatedSdkAnswer.None);

        // ExecuteSynchronously keeps the continuation on the thread that completes the login, so
        // the recorded id tells which thread that was.
        var login = harness.Stage.SDKLogin().ContinueWith(
            t =>
            {
                onThread = Environment.CurrentManagedThreadId;
                return t.Result;
            },
            TaskContinuationOptions.ExecuteSynchronously);
        // The content is itself JSON packed into a string, which is why its quotes are escaped
        // twice.
        harness.Sdk.Deliver("""{"code":200,"method":"startLogin","error":"","content":"{\"acc_id\":\"8\",\"acc_token\":\"t\"}"}""");
        var first = BridgeHarness.Await(login);
        var second = BridgeHarness.Await(harness.Stage.SDKLogin());

        Assert.Equal(harness.Sdk.AnswerThreadId, onThread);
        Assert.Equal(string.Empty, first.Error);
        // The same object, not an equal one: the second login took the cached user, and the single
        // startLogin request below confirms that nothing more was sent.
        Assert.Same(first.User, second.User);
        Assert.Equal(["False"], Assert.Single(harness.Sdk.Requests, r => r.Method == "startLogin").Texts!);
    }

    /// <summary>
    /// The account switch empties the cache and sets a flag that is sent as the login's text
    /// argument. The flag outlives a failed login: the requests read False before the switch, True
    /// for the failure and True again for the retry.
    /// </summary>
    [Fact]
    public void After_an_account_switch_logins_ask_for_multi_account_until_one_succeeds()
    {
        using var harness = Initialised();
        // Fills the cache first, so that the later requests can only come from the switch having
        // emptied it.
        BridgeHarness.Await(harness.Stage.SDKLogin());
        // Continuations run elsewhere, so the waiting test does not continue on the SDK's answer
        // thread.
        var switched = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        harness.Stage.RegisterAccountSwitch(() => switched.TrySetResult(Environment.CurrentManagedThreadId));

        harness.Sdk.FireEvent("switchAccountEvent");
        Assert.Equal(harness.Sdk.AnswerThreadId, BridgeHarness.Await(switched.Task));
        harness.Sdk.Answer("startLogin", EmulatedSdkAnswer.Failure(1002, "closed"), EmulatedSdkAnswer.Success());
        using var log = LogCapture.Begin();
        var failed = BridgeHarness.Await(harness.Stage.SDKLogin());
        var retried = BridgeHarness.Await(harness.Stage.SDKLogin());

        // A failed login gives no user and passes on the SDK's message; the code appears only in
        // the log line.
        Assert.Equal((null, "closed"), failed);
        Assert.Equal("7100000001", retried.User!.acc_id);
        Assert.Equal(["False", "True", "True"], harness.Sdk.Requests.Where(r => r.Method == "startLogin").Select(r => r.Texts![0]));
        Assert.Contains("ErrorCode: 1002, ErrorMessage: closed", log.TextsAt(LogLevel.Error));
    }

    /// <summary>
    /// There is one callback slot: a second registration replaces the first, and unregistering
    /// empties it. Dropping the cached login does not depend on a callback being registered.
    /// </summary>
    [Fact]
    public void Only_the_last_registered_switch_callback_runs_and_none_after_unregistering_while_the_cache_still_drops()
    {
        using var harness = Initialised();
        var journal = new List<string>();
        harness.Stage.RegisterAccountSwitch(() => journal.Add("first"));
        harness.Stage.RegisterAccountSwitch(() => journal.Add("second"));

        harness.Sdk.FireEvent("switchAccountEvent");
        harness.Settle();
        harness.Stage.UnRegisterAccountSwitch();
        // Refills the cache after the first switch. Without this login the second event would have
        // nothing to drop, and the last login would prove nothing.
        BridgeHarness.Await(harness.Stage.SDKLogin());
        harness.Sdk.FireEvent("switchAccountEvent");
        harness.Settle();
        BridgeHarness.Await(harness.Stage.SDKLogin());

        Assert.Equal(["second"], journal);
        // Both logins follow a switch event, so both were sent and both ask for multi-account.
        Assert.Equal(["True", "True"], harness.Sdk.Requests.Where(r => r.Method == "startLogin").Select(r => r.Texts![0]));
    }

    /// <summary>
    /// The initialisation is left unanswered, so the stage exists but is not ready. Each service
    /// call then has to return at once with empty results, without reaching the SDK or the log;
    /// only UseSDKLogin is true regardless.
    /// </summary>
    [Fact]
    public void Before_initialisation_the_service_answers_empty_and_sends_nothing()
    {
        using var harness = new SDKStageHarness();
        harness.Sdk.Answer("initComplete", EmulatedSdkAnswer.None);
        harness.Host.RunFrames(3);
        // Removes the initialisation request itself, so that an empty call list means the service
        // sent nothing.
        harness.Sdk.ClearCalls();
        using var log = LogCapture.Begin();

        harness.Stage.ReportEvent("update_start", new() { ["update_version"] = "1" });
        harness.Stage.OpenUserCenter();
        var login = BridgeHarness.Await(harness.Stage.SDKLogin());
        var report = BridgeHarness.Await(harness.Stage.GetLoginReportParams());

        Assert.Equal((null, string.Empty), login);
        Assert.Null(report);
        Assert.Empty(harness.Sdk.Calls);
        Assert.Empty(log.Texts);
        Assert.True(harness.Stage.UseSDKLogin);
    }

    /// <summary>
    /// A report has three text arguments: the event name, an empty server id and the parameters as
    /// JSON. ReportEvent returns nothing, so a failure shows only in the error log, with the
    /// event's name; the first report succeeds and must not be named there.
    /// </summary>
    [Fact]
    public void After_initialisation_reports_carry_an_empty_server_id_and_a_failed_one_is_logged()
    {
        using var harness = Initialised();
        harness.Sdk.Answer("reportEvent", EmulatedSdkAnswer.Success(), EmulatedSdkAnswer.Failure(500, "full"));
        using var log = LogCapture.Begin();

        harness.Stage.ReportEvent("update_start", new() { ["update_version"] = "2" });
        harness.Stage.ReportEvent("update_finish", new() { ["time_cost"] = 3 });
        harness.Stage.OpenUserCenter();
        harness.Settle();

        var reports = harness.Sdk.Requests.Where(r => r.Method == "reportEvent").Select(r => r.Texts!).ToList();
        Assert.Equal([["update_start", "", """{"update_version":"2"}"""], ["update_finish", "", """{"time_cost":3}"""]], reports);
        Assert.Contains(harness.Sdk.Requests, r => r.Method == "showUserCenter");
        Assert.Contains("ReportEvent update_finish failed", log.TextsAt(LogLevel.Error));
        Assert.DoesNotContain("ReportEvent update_start failed", log.TextsAt(LogLevel.Error));
    }

    [Fact]
    public void Report_parameters_answered_after_the_call_arrive_on_the_main_thread_in_a_frame_and_an_error_gives_none()
    {
        using var harness = Initialised();
        var mainThread = Environment.CurrentManagedThreadId;

        // Held back until the call has returned: an answer already there would be taken at once, outside a frame.
        harness.Sdk.Answer("getCommonParam", EmulatedSdkAnswer.None);
        var first = RequestReportParams(harness);
        // Shows that the request is truly waiting, so its completion below must come from the
        // delivered answer.
        Assert.False(first.IsCompleted);
        harness.Sdk.Deliver("""{"code":200,"method":"getCommonParam","error":"","content":"{\"game_id\":\"1001\"}"}""");
        // Frames have to run here: the answer arrives on another thread and reaches the caller
        // only from the frame loop.
        Assert.True(harness.Host.RunUntil(() => first.IsCompleted));
        harness.Sdk.Answer("getCommonParam", EmulatedSdkAnswer.Failure(404, "none"));
        var second = RequestReportParams(harness);
        Assert.True(harness.Host.RunUntil(() => second.IsCompleted));

        var (param, thread, frame) = BridgeHarness.Await(first);
        Assert.Equal(("1001", mainThread), (param!.game_id, thread));
        Assert.True(frame >= 1, "the parameters arrived outside the frame loop");
        var error = BridgeHarness.Await(second);
        // An SDK error gives null parameters instead of an exception, and also arrives on the main
        // thread.
        Assert.Equal((null, mainThread), (error.Param, error.Thread));
    }

    /// <summary>Asks for the report parameters on the main thread; the result tells where they arrived.</summary>
    private static Task<(BriskKelvoSDK.Entity.SDKCommonParam? Param, int Thread, int Frame)> RequestReportParams(SDKStageHarness harness)
    {
        Task<(BriskKelvoSDK.Entity.SDKCommonParam?, int, int)>? request = null;
        // The request is made inside Build so that it starts in the player's main-thread context.
        // The continuation runs synchronously where the answer arrives, so the thread id and frame
        // number it records describe that place.
        harness.Host.Build(() => request = harness.Stage.GetLoginReportParams().ContinueWith(
            t => (t.Result, Environment.CurrentManagedThreadId, harness.Host.Loop.Time.FrameCount),
            TaskContinuationOptions.ExecuteSynchronously));
        return request!;
    }

    /// <summary>
    /// Brings the stage to its finished state. The calls are cleared last, so that tests which
    /// count requests do not see those of the initialisation.
    /// </summary>
    private static SDKStageHarness Initialised()
    {
        var harness = new SDKStageHarness();
        harness.RunToFinish();
        harness.Settle();
        harness.Sdk.ClearCalls();
        return harness;
    }
}
