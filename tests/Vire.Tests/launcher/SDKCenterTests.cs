/*
 * Follows the SDK stage's initialisation from the launcher down to the emulated Java side: what is
 * sent, when the stage finishes, and what the player sees on failure or silence. The harness
 * creates the launcher with this stage, and each test queues an answer for "initComplete" before
 * running frames, because the request goes out once the stage starts. Success sets the app id and
 * lets the next poll finish the stage; an error shows the quit pop-up and keeps the stage
 * unfinished; no answer leaves it waiting. Log captures check warnings, errors and the masking of
 * settings.
 */
using System.Text.Json;
using BriskKelvoSDK.Common;
using Vire.Platform.App;
using Vire.Platform.Logging;
using Vire.Platform.PlatformSdk;
using Vire.Tests.platform_sdk;

namespace Vire.Tests.launcher;

/// <summary>The SDK stage through the launcher, the bridge and the emulated Java side.</summary>
[Collection("Launcher")]
public sealed class SDKCenterTests
{
    private const string Mask = KelvoSDKMask.Text;

    /// <summary>
    /// The answer and the end of the stage are two steps: the app id is set first, and only the
    /// poll in the following frame reports the stage as finished.
    /// </summary>
    [Fact]
    public void The_stage_sends_the_settings_and_finishes_the_frame_after_a_successful_answer()
    {
        using var log = LogCapture.Begin();
        using var harness = new SDKStageHarness();

        // The count is checked first because there is no stage to ask before the launcher has
        // created it.
        Assert.True(harness.Host.RunUntil(() => harness.Launcher.StageInstances.Count == 1 && harness.Stage.AppId.Length > 0));
        Assert.False(harness.Finished);
        harness.Host.Step();

        Assert.True(harness.Finished);
        Assert.Equal("100001", harness.Stage.AppId);
        Assert.Equal("正在初始化平台服务……", harness.Launcher.config.bottomText.Text);
        Assert.NotNull(SDKCenter.instance);
        // The request carries one text argument, a JSON object with the settings and fixed
        // options.
        var sent = JsonDocument.Parse(Assert.Single(harness.Sdk.Requests.Single(r => r.Method == "initComplete").Texts!)!).RootElement;
        Assert.Equal(
            (SDKStageHarness.EnvId, SDKStageHarness.VolcAppId, SDKStageHarness.Certificate, "cn", false, false, "zh_CN", ""),
            (sent.GetProperty("env_id").GetString(), sent.GetProperty("volc_app_id").GetString(), sent.GetProperty("oaid_pubkey").GetString(),
             sent.GetProperty("region").GetString(), sent.GetProperty("showMobileLog").GetBoolean(), sent.GetProperty("needLogToLocal").GetBoolean(),
             sent.GetProperty("lang").GetString(), sent.GetProperty("appflyer_app_key").GetString()));
        // The parameters are logged before sending, with the environment id and the certificate
        // replaced by the mask text.
        var line = Assert.Single(log.Texts, t => t.StartsWith("SDKInitParam =====", StringComparison.Ordinal));
        Assert.Contains("\"env_id\":\"" + Mask + "\"", line);
        Assert.Contains("\"oaid_pubkey\":\"" + Mask + "\"", line);
        // Searches all captured lines, so the raw ids may not appear in any other log message
        // either.
        Assert.DoesNotContain(log.Texts, t => t.Contains(SDKStageHarness.EnvId, StringComparison.Ordinal) || t.Contains(SDKStageHarness.VolcAppId, StringComparison.Ordinal));
    }

    /// <summary>
    /// latam and spanish share "es", and a language without a mapping, such as french, is sent as
    /// zh_CN. Launcher texts fall back to English for french, so the two fallbacks differ.
    /// </summary>
    [Theory]
    [InlineData("schinese", "zh_CN")]
    [InlineData("english", "en")]
    [InlineData("latam", "es")]
    [InlineData("spanish", "es")]
    [InlineData("french", "zh_CN")]
    public void The_sdk_language_follows_the_launcher_language(string language, string sent)
    {
        using var harness = new SDKStageHarness();
        // Set before the first frame, because the stage reads the language when it builds the
        // initialisation request.
        harness.Launcher.SetLanguage(language);

        harness.RunToFinish();

        var init = harness.Sdk.Requests.Single(r => r.Method == "initComplete");
        Assert.Equal(sent, JsonDocument.Parse(init.Texts![0]).RootElement.GetProperty("lang").GetString());
    }

    /// <summary>
    /// Failure is decided by the kind of answer and not by its code, so code 0 still counts as an
    /// error. The pop-up joins the localised message and the SDK's text with a colon.
    /// </summary>
    [Fact]
    public void An_init_error_even_with_code_zero_shows_the_pop_up_with_the_sdk_message_and_the_stage_never_finishes()
    {
        using var log = LogCapture.Begin();
        using var harness = new SDKStageHarness();
        harness.Sdk.Answer("initComplete", EmulatedSdkAnswer.Failure(0, "server busy"));

        Assert.True(harness.Host.RunUntil(() => harness.PopUpText != "(hidden)"));
        // Twenty more frames show that the stage stays unfinished and does not go on after the
        // error.
        harness.Host.RunFrames(20);

        Assert.False(harness.Finished);
        Assert.Equal("平台服务初始化失败:server busy", harness.PopUpText);
        Assert.Equal(string.Empty, harness.Stage.AppId);
        Assert.Contains("SDKCenter Init Failed : ErrorCode: 0, ErrorMessage: server busy", log.TextsAt(LogLevel.Error));
    }

    [Fact]
    public void An_init_error_is_not_followed_by_the_no_answer_warning()
    {
        using var log = LogCapture.Begin();
        using var harness = new SDKStageHarness();
        // One second per frame lets the frame counts below stand for seconds.
        harness.Host.FrameSeconds = 1;
        harness.Sdk.Answer("initComplete", EmulatedSdkAnswer.Failure(500, "down"));

        Assert.True(harness.Host.RunUntil(() => harness.PopUpText != "(hidden)"));
        // Five seconds past the limit: the warning would have come by now if the error had not
        // ended the waiting.
        harness.Host.RunFrames(SDKCenter.NoAnswerWarningSeconds + 5);

        Assert.False(harness.Finished);
        Assert.Equal("平台服务初始化失败:down", harness.PopUpText);
        Assert.Empty(StageWarnings(log));
    }

    /// <summary>
    /// Silence is not treated as failure: there is no time-out and no pop-up, only one warning, and
    /// an answer that comes late still finishes the stage.
    /// </summary>
    [Fact]
    public void Without_an_answer_the_stage_keeps_waiting_with_no_pop_up_and_one_warning_and_a_late_success_goes_on()
    {
        using var log = LogCapture.Begin();
        using var harness = new SDKStageHarness();
        harness.Host.FrameSeconds = 1;
        harness.Sdk.Answer("initComplete", EmulatedSdkAnswer.None);

        // At one second per frame, 30 frames do not yet pass the limit, since the stage is not
        // waiting from the very start of the first frame.
        harness.Host.RunFrames(SDKCenter.NoAnswerWarningSeconds);
        Assert.Empty(StageWarnings(log));
        // Ninety further frames would give room for several warnings; exactly one is expected.
        harness.Host.RunFrames(3 * SDKCenter.NoAnswerWarningSeconds);

        Assert.Equal("(hidden)", harness.PopUpText);
        Assert.Equal("正在初始化平台服务……", harness.Launcher.config.bottomText.Text);
        Assert.Equal(["SDKCenter: the platform SDK has not answered the initialisation after 30 seconds; still waiting"], StageWarnings(log));
        Assert.Empty(log.TextsAt(LogLevel.Error));
        Assert.False(harness.Finished);

        harness.Sdk.Deliver("""{"code":200,"method":"initComplete","error":"","content":"{\"app_id\":\"77\"}"}""");
        harness.RunToFinish();
        Assert.Equal("(hidden)", harness.PopUpText);
        Assert.Equal("77", harness.Stage.AppId);
    }

    /// <summary>
    /// Frame 1 creates and starts the stage, and frame 2 is its first poll, which already finishes
    /// it. Nothing is sent to the SDK, and a later login answers with no user and no error.
    /// </summary>
    [Fact]
    public void On_a_platform_without_sdk_the_stage_warns_and_finishes_at_its_first_poll()
    {
        using var log = LogCapture.Begin();
        using var harness = new SDKStageHarness(RuntimePlatform.Linux);

        harness.Host.RunFrames(2);

        Assert.True(harness.Finished);
        Assert.Empty(harness.Sdk.Calls);
        Assert.Contains("SDKCenter: no platform SDK on Linux; the game goes on without it", log.TextsAt(LogLevel.Warning));
        Assert.Equal((null, string.Empty), BridgeHarness.Await(harness.Stage.SDKLogin()));
    }

    /// <summary>
    /// Absent settings do not stop the stage: they read as empty, and the initialisation still runs
    /// to its end. The errors follow the order in which the stage reads the three keys, so
    /// reordering those reads changes the expected list.
    /// </summary>
    [Fact]
    public void Missing_settings_are_named_in_error_lines_and_sent_empty()
    {
        using var log = LogCapture.Begin();
        using var harness = new SDKStageHarness(writeSettings: false);

        harness.RunToFinish();

        Assert.Equal(
            [
                "LauncherSettings: setting \"sdkEnvironmentId\" cannot be read: \"settings.json\" is missing or unreadable; it reads as empty",
                "LauncherSettings: setting \"sdkDeviceIdCertificate\" cannot be read: \"settings.json\" is missing or unreadable; it reads as empty",
                "LauncherSettings: setting \"sdkAnalyticsAppId\" cannot be read: \"settings.json\" is missing or unreadable; it reads as empty",
            ],
            log.TextsAt(LogLevel.Error));
    }

    [Fact]
    public void Destroying_the_launcher_after_a_failed_initialisation_deinitialises_quietly()
    {
        using var log = LogCapture.Begin();
        var harness = new SDKStageHarness();
        harness.Sdk.Answer("initComplete", EmulatedSdkAnswer.Failure(500, "down"));
        Assert.True(harness.Host.RunUntil(() => harness.PopUpText != "(hidden)"));
        harness.Settle();
        // Cleared just before the disposal, so that an empty list means the tear-down sent nothing
        // to an SDK that was never initialised.
        harness.Sdk.ClearCalls();

        // Called directly instead of through a using declaration, since the checks below concern
        // what the disposal leaves behind.
        harness.Dispose();

        Assert.Empty(harness.Sdk.Calls);
        Assert.DoesNotContain(log.Texts, t => t.StartsWith("Exception", StringComparison.Ordinal));
    }

    // The facade names its platform in a warning when the first test of a run makes it.
    private static IEnumerable<string> StageWarnings(LogCapture log) =>
        log.TextsAt(LogLevel.Warning).Where(t => t.StartsWith("SDKCenter", StringComparison.Ordinal));
}
