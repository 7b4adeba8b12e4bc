using Vire.Platform.Files;
using Vire.Samples;
using static Vire.HotUpdateType;

namespace Vire.Tests.hot_update;

/// <summary>
/// How failed steps start again: at once while the budget lasts, on the frame clock with waits
/// that double up to 30 s once it is spent, and never after tear-down. Frame time is the host's
/// clock, moved by a fixed step per frame.
/// </summary>
[Collection("Launcher")]
public sealed class HotUpdateRestartTests
{
    private const double PacedFrameSeconds = 0.25;

    private static SampleBuildOptions ServerCode(string version) =>
        new() { OutputDirectory = "-", Remote = "http://127.0.0.1", CodeVersion = version };

    /// <summary>
    /// Steps until the condition holds; a frame in which it does not gives the network a moment.
    /// With the clock stopped (a frame step of 0), an answer that takes real time moves no frame time.
    /// </summary>
    private static void StepUntil(HotUpdateRig rig, Func<bool> condition, int maxFrames = 5000)
    {
        for (var i = 0; i < maxFrames && !condition(); i++)
        {
            rig.Step();
            if (!condition())
            {
                Thread.Sleep(1);
            }
        }

        Assert.True(condition(), "not reached; state " + rig.State + ", budget " + HotUpdateProbe.RetryCount);
    }

    private static double Now(HotUpdateRig rig) => rig.Host.Loop.Time.Time;

    public static TheoryData<string, string, string> FailingSteps => new()
    {
        // failing path, code version on the server, the line each run starts with
        { "/ClientVersion.spec", "0", "serverVersionUrl = " },
        { "/7/cc/codes.ab", "7", "Download codes path = " },
    };

    [Theory]
    [MemberData(nameof(FailingSteps))]
    public void Behind_a_spent_budget_a_step_restarts_after_waits_of_1_s_doubling_to_30_s_and_a_later_success_is_stored(string path, string code, string startLine)
    {
        using var rig = new HotUpdateRig(ServerCode(code), r => r.Server.SetFault(path, ServerFault.Drop));

        // While the budget lasts the runs follow one another without any wait on the clock: with
        // the clock stopped, all ten fail and the pop-up shows.
        rig.Host.FrameSeconds = 0;
        StepUntil(rig, () => HotUpdateProbe.RetryCount <= 0 && rig.PopUp is not null);
        Assert.Equal(0, Now(rig));
        Assert.Equal(10, rig.Count(startLine));
        Assert.Equal("NETWORK_ERROR", rig.PopUp);

        double[] waits = [1, 2, 4, 8, 16, 30, 30];
        for (var i = 0; i < waits.Length; i++)
        {
            // The clock stands while the failed run's answer comes in, and runs while the wait lasts.
            rig.Host.FrameSeconds = 0;
            StepUntil(rig, () => HotUpdateProbe.RetryCount == -i);
            var failed = Now(rig);
            rig.Host.FrameSeconds = PacedFrameSeconds;
            StepUntil(rig, () => Now(rig) >= failed + waits[i] - PacedFrameSeconds - 1e-9);
            Assert.Equal(10 + i, rig.Count(startLine));
            rig.Step();
            rig.Host.FrameSeconds = 0;
            StepUntil(rig, () => rig.Count(startLine) == 11 + i);
            Assert.InRange(Now(rig) - failed, waits[i] - 1e-9, waits[i] + PacedFrameSeconds + 1e-9);
        }

        StepUntil(rig, () => HotUpdateProbe.RetryCount == -waits.Length);
        Assert.Equal(10 + waits.Length, rig.Server.CountRequests("GET", path));
        Assert.Equal("NETWORK_ERROR", rig.PopUp);

        rig.Server.ClearFaults();
        rig.Host.FrameSeconds = PacedFrameSeconds;
        var doneState = code == "0" ? CheckVersionDone : DownloadCodeDone;
        rig.RunUntil(() => rig.State == doneState, maxFrames: (int)(31 / PacedFrameSeconds) + 500);
        Assert.Equal("NETWORK_ERROR", rig.PopUp);
        if (code == "0")
        {
            Assert.Equal(1, rig.Count("获取当前新的版本号 ServerVersion = 0"));
        }
        else
        {
            Assert.Equal(code, File.ReadAllText(Path.Combine(rig.DataDirectory, "ClientCodeVersion.spec")));
            Assert.Equal(File.ReadAllBytes(Path.Combine(rig.ServerRoot, code, "cc", "codes.ab")), File.ReadAllBytes(Path.Combine(rig.DataDirectory, "cc", code, "codes.ab")));
        }

        // A success ends the restarts; the stage stays behind the pop-up.
        var requests = rig.Server.Requests.Count;
        rig.Steps((int)(60 / PacedFrameSeconds));
        Assert.Equal(requests, rig.Server.Requests.Count);
    }

    [Theory]
    [InlineData("/PackageVersion.spec")]
    [InlineData("/CodeVersion.spec")]
    [InlineData("/0/content/catalog_main.hash")]
    public void A_step_the_per_frame_step_starts_again_sends_nothing_behind_a_spent_budget(string path)
    {
        using var rig = new HotUpdateRig(prepare: r => r.Server.SetFault(path, ServerFault.Drop));

        rig.RunUntil(() => rig.PopUp is not null, maxFrames: 10000);
        Assert.Equal("NETWORK_ERROR", rig.PopUp);
        var requests = rig.Server.Requests.Count;
        rig.Host.FrameSeconds = PacedFrameSeconds;
        for (var i = 0; i < 60 / PacedFrameSeconds; i++)
        {
            rig.Step();
            Thread.Sleep(1);
        }

        Assert.Equal(requests, rig.Server.Requests.Count);
        Assert.Equal(10, rig.Server.CountRequests("GET", path));
    }

    [Fact]
    public void Tear_down_abandons_a_running_code_download_without_counting_it_and_starts_no_other()
    {
        using var rig = new HotUpdateRig(ServerCode("7"), r => r.Server.SetFault("/7/cc/codes.ab", ServerFault.Stall(bytes: 4096)));
        var partial = AtomicFile.PartialPath(Path.Combine(rig.DataDirectory, "cc", "7", "codes.ab"));
        rig.RunUntil(() => rig.State == DownloadCode && HotUpdate.Inspection.CodeTransferOpen(rig.Stage) && File.Exists(partial) && rig.Server.FaultBytesSent("/7/cc/codes.ab") > 0);

        rig.Host.Build(rig.Stage.OnAppDestroy);
        rig.RunUntil(() => !HotUpdate.Inspection.CodeTransferOpen(rig.Stage));
        for (var i = 0; i < 120; i++)
        {
            rig.Step();
            Thread.Sleep(2);
        }

        Assert.Equal(1, rig.Count("Download codes path = "));
        Assert.Equal(1, rig.Server.CountRequests("GET", "/7/cc/codes.ab"));
        Assert.Equal(10, HotUpdateProbe.RetryCount);
        Assert.Equal(DownloadCode, rig.State);
        Assert.False(Directory.Exists(Path.Combine(rig.DataDirectory, "cc")));
        Assert.Empty(Directory.GetFiles(rig.DataDirectory, "*" + AtomicFile.PartialSuffix, SearchOption.AllDirectories));
        Assert.False(File.Exists(Path.Combine(rig.DataDirectory, "ClientCodeVersion.spec")));
    }

    [Fact]
    public void Tear_down_ends_a_wait_behind_the_pop_up_and_the_stage_steps_no_more()
    {
        using var rig = new HotUpdateRig(prepare: r => r.Server.SetFault("/ClientVersion.spec", ServerFault.Drop));
        rig.RunUntil(() => HotUpdateProbe.RetryCount <= 0);
        rig.Step();
        Assert.Equal("NETWORK_ERROR", rig.PopUp);

        rig.Host.Build(rig.Stage.OnAppDestroy);
        rig.Host.FrameSeconds = PacedFrameSeconds;
        for (var i = 0; i < 60 / PacedFrameSeconds; i++)
        {
            rig.Step();
            Thread.Sleep(1);
        }

        Assert.Equal(10, rig.Count("serverVersionUrl = "));
        Assert.Equal(10, rig.Server.CountRequests("GET", "/ClientVersion.spec"));
        Assert.Equal(0, HotUpdateProbe.RetryCount);
    }
}
