using BriskKelvoSDK.Common;
using BriskKelvoSDK.Entity;
using Vire.Platform.Logging;
using Vire.Platform.PlatformSdk;

namespace Vire.Tests.platform_sdk;

/// <summary>Requests and answers of the Android implementation through the emulated Java side.</summary>
[Collection("Launcher")]
public sealed class KelvoSDKAndroidImplTests
{
    [Fact]
    public void Init_sends_the_full_record_logs_it_masked_and_calls_back_on_the_main_thread_in_a_frame()
    {
        using var harness = new BridgeHarness();
        using var log = LogCapture.Begin();
        var mainThread = Environment.CurrentManagedThreadId;
        (SDKConf? Conf, KelvoSDKError? Error, int Thread, int Frame)? outcome = null;

        // Held back until the call has returned: an answer already there would be taken at once, outside a frame.
        harness.Sdk.Answer("initComplete", EmulatedSdkAnswer.None);
        harness.Host.Build(() => BridgeHarness.Impl.Init(
            new SDKInitParam { env_id = "pre-android-pre-secret", oaid_pubkey = "PEM" },
            (conf, error) => outcome = (conf, error, Environment.CurrentManagedThreadId, harness.Host.Loop.Time.FrameCount)));
        Assert.Null(outcome);
        harness.Sdk.Deliver("""{"code":200,"method":"initComplete","error":"","content":"{\"app_id\":\"424242\",\"game_config\":{\"game_id\":7}}"}""");
        Assert.True(harness.Host.RunUntil(() => outcome is not null));

        var (conf, error, thread, frame) = outcome!.Value;
        Assert.Null(error);
        Assert.Equal(("424242", 7), (conf!.app_id, conf.game_config!.game_id));
        Assert.Equal(mainThread, thread);
        Assert.True(frame >= 1, "the callback ran outside the frame loop");
        var sent = Assert.Single(harness.Sdk.Requests);
        Assert.Equal("initComplete", sent.Method);
        Assert.True(sent.HasCallback);
        Assert.Contains("\"env_id\":\"pre-android-pre-secret\"", Assert.Single(sent.Texts!));
        var line = Assert.Single(log.Texts, t => t.StartsWith("SDKInitParam =====", StringComparison.Ordinal));
        Assert.Contains("\"env_id\":\"" + KelvoSDKMask.Text + "\"", line);
        Assert.DoesNotContain(log.Texts, t => t.Contains("pre-android-pre-secret", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true, "True")]
    [InlineData(false, "False")]
    public void Login_sends_the_multi_account_flag_as_text_and_answers_on_the_answer_thread(bool multiAccount, string argument)
    {
        using var harness = new BridgeHarness();
        harness.Initialised();
        using var log = LogCapture.Begin();
        var login = new Answer<SDKUser>();

        BridgeHarness.Impl.Login(multiAccount, login.Receive);

        var (user, error, thread) = login.Wait();
        Assert.Null(error);
        Assert.Equal("7100000001", user!.acc_id);
        Assert.Equal(harness.Sdk.AnswerThreadId, thread);
        Assert.NotEqual(Environment.CurrentManagedThreadId, thread);
        var sent = Assert.Single(harness.Sdk.Requests);
        Assert.Equal(("startLogin", argument), (sent.Method, Assert.Single(sent.Texts!)));
        var success = Assert.Single(log.Texts, t => t.StartsWith("kelvo Login success =====", StringComparison.Ordinal));
        Assert.Equal("kelvo Login success =====" + user, success);
        Assert.DoesNotContain(log.Texts, t => t.Contains(user.acc_token!, StringComparison.Ordinal));
    }

    [Fact]
    public void A_login_error_reaches_the_callback_with_a_default_user_and_no_success_line()
    {
        using var harness = new BridgeHarness();
        harness.Initialised();
        harness.Sdk.Answer("startLogin", EmulatedSdkAnswer.Failure(1001, "cancelled"));
        using var log = LogCapture.Begin();
        var login = new Answer<SDKUser>();

        BridgeHarness.Impl.Login(false, login.Receive);

        var (user, error, _) = login.Wait();
        Assert.Equal((1001, "cancelled"), (error!.ErrorCode, error.ErrorMessage));
        Assert.NotNull(user);
        Assert.Equal(string.Empty, user.acc_id);
        Assert.DoesNotContain(log.Texts, t => t.StartsWith("kelvo Login success", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("false", null, true)]
    [InlineData("true", null, true)]
    [InlineData(null, 403, false)]
    public void GetPermission_answers_true_on_any_success_and_false_on_an_error(string? content, int? errorCode, bool expected)
    {
        using var harness = new BridgeHarness();
        harness.Initialised();
        harness.Sdk.Answer("getPermission", errorCode is { } code ? EmulatedSdkAnswer.Failure(code, "denied") : EmulatedSdkAnswer.Success(content));
        (bool Value, KelvoSDKError? Error)? outcome = null;

        harness.Host.Build(() => BridgeHarness.Impl.GetPermission(["android.permission.RECORD_AUDIO", "x"], (v, e) => outcome = (v, e)));
        Assert.True(harness.Host.RunUntil(() => outcome is not null));

        Assert.Equal(expected, outcome!.Value.Value);
        Assert.Equal(errorCode, outcome.Value.Error?.ErrorCode);
        Assert.Equal(["android.permission.RECORD_AUDIO", "x"], Assert.Single(harness.Sdk.Requests).Texts!);
    }

    [Fact]
    public void ShowProtocol_passes_a_false_answer_on_after_its_success_line()
    {
        using var harness = new BridgeHarness();
        harness.Initialised();
        harness.Sdk.Answer("showProtocol", EmulatedSdkAnswer.Success("false"));
        using var log = LogCapture.Begin();
        var answer = new Answer<bool>();
        var linesAtCallback = -1;

        BridgeHarness.Impl.ShowProtocol((v, e) =>
        {
            linesAtCallback = log.Texts.Count;
            answer.Receive(v, e);
        });

        var (value, error, _) = answer.Wait();
        Assert.Equal((false, null), (value, error));
        Assert.Equal("kelvo ShowProtocol success =====False", log.Texts[linesAtCallback - 1]);
    }

    [Fact]
    public void After_initialisation_requests_without_answer_carry_no_callback_and_config_setters_send_nothing()
    {
        using var harness = new BridgeHarness();
        harness.Initialised();

        var impl = BridgeHarness.Impl;
        impl.ConfigSetLang("es");
        impl.ShowUserCenter();
        impl.ClearUserCache();
        impl.UnbindAll();
        impl.Deinit();
        impl.ConfigSetServerId("s");
        impl.ConfigSetUserId("u");

        var requests = harness.Sdk.Requests;
        Assert.Equal(["setLang", "showUserCenter", "clearUserCache", "unbindAll"], requests.Select(r => r.Method));
        Assert.All(requests, r => Assert.False(r.HasCallback));
        Assert.Equal(["es"], requests[0].Texts!);
        Assert.DoesNotContain(harness.Sdk.Calls, c => c.Method == "setCallback");
    }

    [Fact]
    public void ReportEvent_sends_name_server_id_and_parameters_and_a_missing_report_sends_nothing()
    {
        using var harness = new BridgeHarness();
        harness.Initialised();
        var answer = new Answer<bool>();
        using var log = LogCapture.Begin();

        BridgeHarness.Impl.ReportEvent(null, answer.Receive);
        Assert.Empty(harness.Sdk.Calls);
        Assert.Empty(log.Texts);

        var report = new SDKReportParam { event_name = "update_start", event_params = new() { ["update_version"] = "3", ["time_cost"] = 12 } };
        BridgeHarness.Impl.ReportEvent(report, answer.Receive);

        Assert.Equal((true, null), (answer.Wait().Result, answer.Wait().Error));
        Assert.Equal(["update_start", "", """{"update_version":"3","time_cost":12}"""], Assert.Single(harness.Sdk.Requests).Texts!);
    }

    [Fact]
    public void ShowAccountBind_only_writes_its_line()
    {
        using var log = LogCapture.Begin();

        BridgeHarness.Impl.ShowAccountBind();

        Assert.Equal(["ShowAccountBind only support on Windows"], log.Texts);
    }
}
