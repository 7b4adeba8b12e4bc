using System.Globalization;
using System.Web;
using Vire.Platform.Logging;
using Vire.Platform.Services;
using static Vire.Tests.launcher.ServiceStageHarness;

namespace Vire.Tests.launcher;

[Collection("Launcher")]
public sealed class UWAGPMInitializerTests
{
    private static readonly string MonitorStart = $"Start({ServiceUrl}, {AppKey}, Online-Android, , False)";

    [Theory]
    [InlineData(200, " 1\n", true)]
    [InlineData(200, "1", true)]
    [InlineData(200, "\t1\r\n", true)]
    [InlineData(200, "1.0", false)]
    [InlineData(200, "01", false)]
    [InlineData(200, "true", false)]
    [InlineData(200, "0", false)]
    [InlineData(200, "", false)]
    [InlineData(404, "1", false)]
    [InlineData(500, "1", false)]
    [InlineData(404, "", false)]
    public void The_switch_turns_the_monitor_on_only_for_a_successful_trimmed_1(int status, string body, bool on)
    {
        using var log = LogCapture.Begin();
        using var server = new SwitchServer(status, body);
        using var harness = Start([typeof(UWAGPMInitializer)], server.Host);

        Assert.True(harness.Host.RunUntil(() => harness.Finished(1)));

        Assert.Equal(on ? [MonitorStart] : [], PerformanceMonitor.Current.Calls);
        Assert.Empty(log.TextsAt(LogLevel.Error));
        var request = Assert.Single(server.Requests);
        Assert.Equal(UWAGPMInitializer.SwitchPath, request.AbsolutePath);
        var time = HttpUtility.ParseQueryString(request.Query)["t"];
        Assert.True(DateTime.TryParse(time, CultureInfo.CurrentCulture, out _), $"time text \"{time}\"");
    }

    [Theory]
    [InlineData("1", true)]
    [InlineData("0", false)]
    public void Service_calls_are_dropped_until_the_answer_and_passed_on_only_after_an_on(string body, bool on)
    {
        using var server = new SwitchServer(200, body, held: true);
        using var harness = Start([typeof(UWAGPMInitializer), typeof(SteamInitializer)], server.Host);
        harness.Host.RunFrames(1);
        var gpm = UWAGPMInitializer.instance!;
        Assert.Same(harness.Launcher.CurrentStage, gpm);

        Exercise(gpm);
        harness.Host.RunFrames(20);
        Exercise(gpm);

        Assert.Same(gpm, harness.Launcher.CurrentStage);
        Assert.Equal(InitGpm, harness.Config.bottomText.Text);
        Assert.Empty(PerformanceMonitor.Current.Calls);

        server.Release();
        Assert.True(harness.Host.RunUntil(() => harness.Finished(2)));
        Exercise(gpm);

        string[] passed = [MonitorStart, "SetUser(u-1)", "SetQuality(2)", "BeginSceneLoad(Main)", "EndSceneLoad()", "SetNetworkLatency(40)"];
        Assert.Equal(on ? passed : [], PerformanceMonitor.Current.Calls);
        Assert.Equal(InitGpm, harness.Config.bottomText.Text);
    }

    [Fact]
    public void A_dead_switch_host_leaves_the_monitor_off_and_the_stage_finishes_without_a_log_line()
    {
        using var log = LogCapture.Begin();
        using var dead = SwitchServer.DeadHost();
        using var harness = Start([typeof(UWAGPMInitializer)], dead.Host);

        Assert.True(harness.Host.RunUntil(() => harness.Finished(1)));

        Assert.Empty(PerformanceMonitor.Current.Calls);
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void A_switch_that_never_answers_counts_as_off_once_the_wait_is_over()
    {
        var time = new SteppedTime();
        var wait = TimeSpan.FromSeconds(UWAGPMInitializer.SwitchTimeoutSeconds);
        using var server = new SwitchServer(200, "1", held: true);
        using var harness = Start([typeof(UWAGPMInitializer)], server.Host, time);
        harness.Host.RunFrames(1);

        // The wait is the switch's time-out to the tick, on the player's clock.
        time.WaitForTimer(wait);
        time.Advance(wait - TimeSpan.FromTicks(1));
        harness.Host.RunFrames(3);
        Assert.False(harness.Finished(1));
        time.Advance(TimeSpan.FromTicks(1));
        Assert.True(harness.Host.RunUntil(() => harness.Finished(1)));
        server.Release();
        harness.Host.RunFrames(5);

        Assert.Empty(PerformanceMonitor.Current.Calls);
    }

    [Fact]
    public void A_switch_server_setting_of_the_wrong_form_is_never_asked_and_leaves_the_monitor_off()
    {
        using var log = LogCapture.Begin();
        using var server = new SwitchServer(200, "1");
        using var harness = Start([typeof(UWAGPMInitializer)], server.Host + "/elsewhere?");

        Assert.True(harness.Host.RunUntil(() => harness.Finished(1)));

        Assert.Empty(server.Requests);
        Assert.Empty(PerformanceMonitor.Current.Calls);
        Assert.Equal(["LauncherSettings: setting \"gpmSwitchServer\" is not a host name or address, with an optional port; it reads as empty"], log.TextsAt(LogLevel.Error));
    }

    private static void Exercise(IUWAGPM gpm)
    {
        gpm.SetUser("u-1");
        gpm.SetQuality(2);
        gpm.BeginSceneLoad("Main");
        gpm.EndSceneLoad();
        gpm.SetNetworkLatency(40);
    }
}
