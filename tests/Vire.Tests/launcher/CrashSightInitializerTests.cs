/*
 * Checks the crash-reporting stage against a reporter that records its calls as text. One frame
 * starts the stage and publishes its static instance, through which later code passes the user and
 * log lines on to the reporter.
 */
using Vire.Platform.Logging;
using Vire.Platform.Services;
using static Vire.Tests.launcher.ServiceStageHarness;

namespace Vire.Tests.launcher;

[Collection("Launcher")]
public sealed class CrashSightInitializerTests
{
    [Fact]
    public void Start_configures_and_starts_the_reporter_with_the_settings_and_finishes_at_the_first_poll()
    {
        using var log = LogCapture.Begin();
        using var dead = SwitchServer.DeadHost();
        using var harness = Start([typeof(CrashSightInitializer), typeof(SteamInitializer)], dead.Host);

        harness.Host.RunFrames(1);

        var stage = Assert.IsType<CrashSightInitializer>(harness.Launcher.CurrentStage);
        Assert.Same(stage, CrashSightInitializer.instance);
        Assert.Equal(InitCrash, harness.Config.bottomText.Text);
        // The whole list is compared, so order counts: configuration and upload address come
        // before Start.
        Assert.Equal(
            ["SetDebugMode(False)", "ConfigureReporter(0, 1)", $"SetUploadUrl({UploadUrl})", $"Start({CrashAppId})", "InstallExceptionHandler()"],
            CrashReporter.Current.Calls);
        Assert.Equal(UploadUrl, CrashSightInitializer.GetUploadUrl());
        Assert.Equal(CrashAppId, CrashSightInitializer.GetAppIDOrKey());

        // The first frame only starts the stage; the second polls it and ends it.
        harness.Host.RunFrames(1);
        Assert.Null(harness.Launcher.CurrentStage);
        // Neither the upload address nor the app id may reach the log.
        Assert.DoesNotContain(log.Texts, t => t.Contains(UploadUrl, StringComparison.Ordinal) || t.Contains(CrashAppId, StringComparison.Ordinal));
    }

    [Fact]
    public void The_service_hands_user_and_formatted_lines_with_their_severity_to_the_reporter()
    {
        using var dead = SwitchServer.DeadHost();
        using var harness = Start([typeof(CrashSightInitializer)], dead.Host);
        harness.Host.RunFrames(1);
        var reporter = CrashReporter.Current;
        // Startup has already recorded calls; skipping that many leaves only those made below.
        var before = reporter.Calls.Count;

        CrashSightInitializer.instance!.SetUserId("player-7");
        CrashSightInitializer.instance.PrintLog(CrashLogSeverity.Warning, "room {0} lost {1}", 12, "peer");
        // Without arguments the text is passed on unformatted, so "{0}" survives literally.
        CrashSightInitializer.instance.PrintLog(CrashLogSeverity.Exception, "no args {0}");

        Assert.Equal(["SetUserId(player-7)", "PrintLog(3, room 12 lost peer)", "PrintLog(6, no args {0})"], reporter.Calls.Skip(before));
    }
}
