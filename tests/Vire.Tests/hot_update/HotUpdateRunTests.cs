/*
 * Drives the HotUpdate stage frame by frame through HotUpdateRig, with either a full package or
 * one that updates from a test server, and checks states, texts, pop-ups, reported events and
 * server requests. A test sets package options and uses the prepare callback for server files or
 * faults, then steps until a condition holds and asserts on what the rig recorded. The retry
 * budget runs through the failure tests: each failed fetch takes one from
 * HotUpdateProbe.RetryCount, and at zero a later step shows NETWORK_ERROR.
 */
using Vire.Platform.Logging;
using Vire.Samples;
using static Vire.HotUpdateType;

namespace Vire.Tests.hot_update;

/// <summary>
/// xunit does not run classes of one collection in parallel. These tests need that, because
/// RetryCount, ServerVersion and CustomPersistentDataPath are static and a second stage running
/// alongside would change them.
/// </summary>
[Collection("Launcher")]
public sealed class HotUpdateRunTests
{
    [Fact]
    public void A_full_package_enters_the_game_with_code_version_0_and_reports_only_the_finish()
    {
        // HotType = 1 makes this the full package. The address is never contacted, which the empty
        // request list at the end confirms.
        using var rig = new HotUpdateRig(new SampleBuildOptions { OutputDirectory = "-", Remote = "http://127.0.0.1", HotType = 1 });
        // Long frames: the stage needs at least two, so the reported time is at least a second however few it takes.
        rig.Host.FrameSeconds = 1.5;

        // Stopping in DownloadResDone separates the last two steps: reaching that state does not
        // finish the stage, the next step does.
        rig.RunUntil(() => rig.State == DownloadResDone);
        Assert.Equal("Enter Game...", rig.BottomText);
        Assert.False(rig.Finished);

        rig.Step();
        Assert.True(rig.Finished);
        Assert.Equal(StartEnterGame, rig.State);
        Assert.Equal("HOT_TEXT", rig.BottomText);
        Assert.Equal(1f, rig.Fill);
        Assert.Equal("0", rig.Config.codeVersion);
        // The casts drop the fraction as the event's Int32 does, so a clock at 4.5 s is reported
        // as time_cost=4.
        var seconds = (int)(float)rig.Host.Loop.Time.Time;
        Assert.True(seconds >= 1);
        // Comparing the whole list also proves that no update_start was reported for this package.
        Assert.Equal(["update_finish time_cost=" + seconds + ":Int32 update_version=0.0.0:String"], rig.Events);
        Assert.Empty(rig.Server.Requests);
        Assert.DoesNotContain(rig.Log.Texts, t => t.StartsWith("GetTextAsync", StringComparison.Ordinal));
    }

    [Fact]
    public void A_full_package_starts_the_game_from_its_own_content_without_asking_the_server()
    {
        using var rig = new HotUpdateRig(
            new SampleBuildOptions { OutputDirectory = "-", Remote = "http://127.0.0.1", HotType = 1 },
            stages: [typeof(HotUpdate), typeof(LoadDlls)]);

        // LoadDlls runs after HotUpdate here, so the wait goes past the end of the update to the
        // line the game itself logs on entry.
        rig.RunUntil(() => rig.Log.Texts.Any(t => t.StartsWith("Game: entered", StringComparison.Ordinal)));

        Assert.Empty(rig.Log.TextsAt(LogLevel.Error));
        Assert.Empty(rig.Server.Requests);
    }

    [Fact]
    public void A_hot_update_package_with_nothing_new_walks_every_state_and_enters_the_game()
    {
        using var rig = new HotUpdateRig();
        var remote = rig.Server.Address;

        rig.RunUntil(() => rig.Finished);

        // Visited() names a state once however many frames it lasted, whereas Trace keeps the
        // repeats, which is why DoStart is counted there. The list is exact, so an unexpected
        // DownloadCode or DownloadCatalog would fail it.
        Assert.Equal(
            [None, Start, HotUpdateType.DoStart, LoadingVersion, CheckPackVersion, CheckPackVersionDone, CheckCodeVersion, CheckCodeVersionDone, DownloadCodeDone, CheckVersion, CheckVersionDone, DownloadCatalogDone, DownloadRes, DownloadResDone, StartEnterGame],
            rig.Visited());
        Assert.Equal(10, rig.Trace.Count(s => s == HotUpdateType.DoStart));
        Assert.Equal("update_start update_version=1.0.0:String", rig.Events[0]);
        Assert.StartsWith("update_finish ", rig.Events[1], StringComparison.Ordinal);
        Assert.Equal("Default.1.0.0", rig.SideText);
        Assert.Equal("HOT_TEXT", rig.BottomText);
        Assert.Equal(1f, rig.Fill);
        Assert.Equal("0", HotUpdate.ServerVersion);
        Assert.Equal(rig.DataDirectory, HotUpdate.CustomPersistentDataPath);
        // The budget is 20, not the 10 of the version checks, because the content step sets it
        // anew and no try failed after that.
        Assert.Equal(20, HotUpdateProbe.RetryCount);
        // The hash is enough to see that the catalog is current, so catalog_main.json must not be
        // requested.
        Assert.Equal(["GET /PackageVersion.spec", "GET /CodeVersion.spec", "GET /ClientVersion.spec", "GET /0/content/catalog_main.hash"], rig.Server.Requests);
        Assert.Equal("0", File.ReadAllText(Path.Combine(rig.DataDirectory, "ClientVersion.spec")));
        Assert.False(rig.Config.hotPopUp.GameObject.ActiveSelf);
        // A trailing * matches any ending, needed for the t= query value, which the test does not
        // fix.
        LogAssert.InOrder(
            rig.Log.Texts,
            "LoadServerPackVersion = " + remote + "/PackageVersion.spec?t=*",
            "获取当前包体版本号 ServerPackVersion = 1",
            "LoadServerCodeVersion = " + remote + "/CodeVersion.spec?t=*",
            "获取当前新的代码版本号 ServerCodeVersion = 0",
            "CheckVersion",
            "SetText = Default.1.0.0",
            "Start Load Server Version",
            "serverVersionUrl = " + remote + "/ClientVersion.spec?t=*",
            "获取当前新的版本号 ServerVersion = 0",
            "CheckForCatalogUpdates Start",
            "CheckForCatalogUpdates End",
            "Catalog 更新成功：需要更新的Catalog长度：0",
            "需要下载的大小：0");
        Assert.Contains(rig.Log.Texts, t => t.StartsWith("LoadLocalResHashes Done ", StringComparison.Ordinal) && t != "LoadLocalResHashes Done 0");
        // Failed text reads under the rig's own data directory are the one kind of error this run
        // may log.
        Assert.DoesNotContain(rig.Log.TextsAt(LogLevel.Error), t => !t.StartsWith("GetTextAsync jar:file://" + rig.DataDirectory, StringComparison.Ordinal));
    }

    /// <summary>
    /// The package fails only when its number is below the server's; equal or higher passes. Line
    /// breaks are dropped even inside the text while an inner space is not: "1\n0" reads as 10, so
    /// package 9 is older, but "1 0" counts as not a number in the fetch test below.
    /// </summary>
    [Theory]
    [InlineData(1, "2", true)]
    [InlineData(2, "2", false)]
    [InlineData(3, "2", false)]
    [InlineData(2, " 2 \r\n", false)]
    [InlineData(9, "1\n0", true)]
    public void The_package_check_stops_an_older_package_with_PACK_ERROR(int local, string server, bool older)
    {
        using var rig = new HotUpdateRig(
            new SampleBuildOptions { OutputDirectory = "-", Remote = "http://127.0.0.1", PackageVersion = local },
            r => r.WriteServer("PackageVersion.spec", server));

        rig.RunUntil(() => rig.State == CheckPackVersion);
        // Taken before the deciding step, to show that a refusal leaves the bar where it was.
        var fill = rig.Fill;
        rig.Step();

        Assert.Equal(older ? Fail : CheckPackVersionDone, rig.State);
        Assert.Equal(["update_start update_version=" + local + ".0.0:String"], rig.Events);
        if (older)
        {
            Assert.Equal(fill, rig.Fill);
            Assert.Equal("PACK_ERROR", rig.PopUp);
            // Further frames prove that Fail is final: the stage neither leaves it nor goes on to
            // ask for the code version.
            rig.Steps(20);
            Assert.Equal(Fail, rig.State);
            Assert.False(rig.Finished);
            Assert.Equal(0, rig.Server.CountRequests("GET", "/CodeVersion.spec"));
        }
        else
        {
            Assert.Null(rig.PopUp);
        }
    }

    [Theory]
    [InlineData("status")]
    [InlineData("drop")]
    [InlineData("not a number")]
    [InlineData("server down")]
    public void Ten_failed_package_version_fetches_show_NETWORK_ERROR_and_start_nothing_more(string fault)
    {
        using var rig = new HotUpdateRig(prepare: r =>
        {
            // The faults hit different depths: an error status, a broken connection, a good answer
            // that does not parse, and no listener at all. Each must cost exactly one try.
            switch (fault)
            {
                case "status": r.Server.SetFault("/PackageVersion.spec", ServerFault.Status(500)); break;
                case "drop": r.Server.SetFault("/PackageVersion.spec", ServerFault.Drop); break;
                case "not a number": r.WriteServer("PackageVersion.spec", "1 0"); break;
                default: r.Server.StopAsync().GetAwaiter().GetResult(); break;
            }
        });

        // The tenth failure only empties the budget. The pop-up is still absent at this point,
        // since a later step raises it on finding the budget spent.
        rig.RunUntil(() => HotUpdateProbe.RetryCount == 0, maxFrames: 10000);
        Assert.Equal(Start, rig.State);
        Assert.Null(rig.PopUp);
        rig.Steps(30);

        Assert.Equal("NETWORK_ERROR", rig.PopUp);
        Assert.Equal(Start, rig.State);
        Assert.Equal(0, HotUpdateProbe.RetryCount);
        Assert.Equal(10, rig.Count("LoadServerPackVersion = "));
        Assert.Equal(10, rig.Count("LoadServerPackVersion exception = "));
        // The package's Remote text is read again for every try, so ten tries make ten reads.
        Assert.Equal(10, rig.Count("GetTextAsync Start " + rig.P + "/Remote"));
        Assert.Empty(rig.Events);
    }

    [Fact]
    public void A_failed_code_version_fetch_is_started_again_in_the_next_frame()
    {
        using var rig = new HotUpdateRig(prepare: r => r.Server.SetFault("/CodeVersion.spec", ServerFault.Status(503), times: 1));

        rig.RunUntil(() => HotUpdateProbe.RetryCount == 9);
        // The failure puts the state back to CheckPackVersionDone, and stepping from there starts
        // the fetch again.
        Assert.Equal(CheckPackVersionDone, rig.State);
        Assert.Equal(1, rig.Count("LoadServerCodeVersion = "));
        var error = Assert.Single(rig.Log.TextsAt(LogLevel.Error), t => t.StartsWith("LoadServerCodeVersion exception = ", StringComparison.Ordinal));
        Assert.Contains('\n', error);

        rig.Step();
        Assert.Equal(CheckCodeVersion, rig.State);
        Assert.Equal(2, rig.Count("LoadServerCodeVersion = "));

        rig.RunUntil(() => rig.State == CheckVersionDone);
        // Success does not give the lost try back; 10 - 1 stays 9 until the content step sets the
        // budget.
        Assert.Equal(9, HotUpdateProbe.RetryCount);
    }

    [Fact]
    public void The_content_version_fetch_keeps_restarting_behind_the_pop_up_until_it_succeeds()
    {
        // Without a times argument the fault stays until ClearFaults.
        using var rig = new HotUpdateRig(prepare: r => r.Server.SetFault("/ClientVersion.spec", ServerFault.Status(500)));

        rig.RunUntil(() => HotUpdateProbe.RetryCount <= 0);
        rig.Step();
        Assert.Equal("NETWORK_ERROR", rig.PopUp);
        Assert.Equal(CheckVersion, rig.State);

        var fetches = rig.Count("serverVersionUrl = ");
        rig.RunUntil(() => rig.Count("serverVersionUrl = ") >= fetches + 3);
        // Unlike the package version fetch, this one goes on after the budget is spent, so the
        // count passes below zero.
        Assert.True(HotUpdateProbe.RetryCount < 0);
        // One more start than failures means the latest fetch is still under way, and that fetches
        // never overlap.
        Assert.Equal(rig.Count("serverVersionUrl = "), rig.Count("LoadServerVersion exception = ") + 1);

        rig.Server.ClearFaults();
        rig.RunUntil(() => rig.State == CheckVersionDone);
        // Recovery moves the state on but does not take the pop-up down.
        Assert.Equal("NETWORK_ERROR", rig.PopUp);
        Assert.Equal(1, rig.Count("获取当前新的版本号 ServerVersion = 0"));
    }
}
