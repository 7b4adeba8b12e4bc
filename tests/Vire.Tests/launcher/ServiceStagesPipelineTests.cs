using Vire.Platform.Logging;
using static Vire.Tests.launcher.ServiceStageHarness;

namespace Vire.Tests.launcher;

[Collection("Launcher")]
public sealed class ServiceStagesPipelineTests
{
    private static readonly Type[] ServiceStages =
        [typeof(CheckSystem), typeof(CrashSightInitializer), typeof(UWAGPMInitializer), typeof(SteamInitializer)];

    [Fact]
    public void Each_stage_shows_its_line_and_the_desktop_store_stage_leaves_the_monitor_line()
    {
        using var server = new SwitchServer(200, "1");
        using var harness = Start(ServiceStages, server.Host);
        var seen = new List<string>();

        for (var frame = 0; frame < 2000 && !harness.Finished(ServiceStages.Length); frame++)
        {
            harness.Host.Step();
            if (harness.Launcher.StageInstances.Count > seen.Count)
            {
                seen.Add(harness.Launcher.StageInstances[^1].GetType().Name + ": " + harness.Config.bottomText.Text);
            }

            Thread.Sleep(2);
        }

        Assert.True(harness.Finished(ServiceStages.Length));
        Assert.Equal(
            [
                $"CheckSystem: {Checking}",
                $"CrashSightInitializer: {InitCrash}",
                $"UWAGPMInitializer: {InitGpm}",
                $"SteamInitializer: {InitGpm}",
            ],
            seen);
        Assert.Equal(InitGpm, harness.Config.bottomText.Text);
        Assert.False(harness.Config.quitPop.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_default_pipeline_runs_through_the_service_stages_with_a_dead_switch_host_and_logs_no_setting()
    {
        using var log = LogCapture.Begin();
        using var dead = SwitchServer.DeadHost();
        using var harness = Start(Vire.Launcher.StageKinds.Take(ServiceStages.Length).ToArray(), dead.Host);

        Assert.True(harness.Host.RunUntil(() => harness.Finished(ServiceStages.Length)));

        Assert.Equal(ServiceStages, harness.Launcher.StageInstances.Select(s => s.GetType()));
        Assert.Empty(log.TextsAt(LogLevel.Error));
        Assert.DoesNotContain(log.Texts, t => new[] { UploadUrl, CrashAppId, ServiceUrl, AppKey }.Any(s => t.Contains(s, StringComparison.Ordinal)));
    }
}
