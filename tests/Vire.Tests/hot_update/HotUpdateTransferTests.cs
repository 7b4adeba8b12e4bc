using Vire.Platform.Files;
using Vire.Platform.Logging;
using Vire.Samples;

namespace Vire.Tests.hot_update;

/// <summary>The stage's transfers against a faulty content server: bounded bodies, stalls, trickles and resumed bundles.</summary>
[Collection("Launcher")]
public sealed class HotUpdateTransferTests
{
    private const long MiB = 1 << 20;

    private static SampleBuildOptions Versions(string content = "0", string code = "0") =>
        new() { OutputDirectory = "-", Remote = "http://127.0.0.1", ContentVersion = content, CodeVersion = code };

    /// <summary>Steps to the end of the stage, confirming the download pop-up when it shows.</summary>
    private static void RunToTheEnd(HotUpdateRig rig) => RunConfirming(rig, () => rig.Finished);

    /// <summary>Steps until <paramref name="until"/> holds, confirming the download pop-up when it shows.</summary>
    private static void RunConfirming(HotUpdateRig rig, Func<bool> until) =>
        rig.RunUntil(
            () =>
            {
                if (rig.Config.hotPopUp.GameObject.ActiveSelf)
                {
                    rig.Host.Build(rig.Config.hotPopUp.sureButton.Press);
                }

                return until();
            },
            maxFrames: 20000);

    private static long BundleSize(HotUpdateRig rig, string version, string name) =>
        new FileInfo(Path.Combine(rig.ServerRoot, version, SampleContent.ServerFolderName, name + ".bundle")).Length;

    [Theory]
    [InlineData("/PackageVersion.spec", "0", "0", 1024, "LoadServerPackVersion exception = DataProcessingError (200) for *")]
    [InlineData("/CodeVersion.spec", "0", "0", 1024, "LoadServerCodeVersion exception = DataProcessingError (200) for *")]
    [InlineData("/ClientVersion.spec", "0", "0", 1024, "LoadServerVersion exception = DataProcessingError (200) for *")]
    [InlineData("/0/content/catalog_main.hash", "0", "0", 1024, "Catalog 检查失败 原因*")]
    [InlineData("/1/content/catalog_main.json", "1", "0", 64 * MiB, "Content: the catalog \"main\" cannot be fetched from the server: DataProcessingError (200) for *")]
    [InlineData("/5/content/config.bundle", "5", "0", -1, "ConfirmDownload exception = The bundle \"config\" from *")]
    [InlineData("/7/cc/codes.ab", "0", "7", 256 * MiB, null)]
    public void An_endless_body_on_any_address_fails_at_its_cap_and_the_next_try_goes_on(string path, string content, string code, long cap, string? errorLine)
    {
        using var rig = new HotUpdateRig(Versions(content, code), r => r.Server.SetFault(path, ServerFault.Endless, times: 1));
        cap = cap > 0 ? cap : BundleSize(rig, content, "config");

        RunToTheEnd(rig);

        if (errorLine is not null)
        {
            var line = Assert.Single(rig.Log.TextsAt(LogLevel.Error), t => t.StartsWith(errorLine[..^1], StringComparison.Ordinal));
            Assert.Contains("The body is longer than the " + cap + " bytes it may have", line, StringComparison.Ordinal);
        }

        Assert.True(rig.Server.FaultBytesSent(path) > cap);
        var written = Directory.GetFiles(rig.DataDirectory, "*", SearchOption.AllDirectories);
        Assert.DoesNotContain(written, f => new FileInfo(f).Length > MiB || f.EndsWith(AtomicFile.PartialSuffix, StringComparison.Ordinal));
        Assert.DoesNotContain(rig.Log.Texts, t => t.Length > 4096);
    }

    [Fact]
    public void A_bundle_that_trickles_in_for_many_stall_time_outs_arrives()
    {
        var time = new SteppedTime();
        using var rig = new HotUpdateRig(Versions(content: "5"), time: time);
        var pause = TimeSpan.FromSeconds(8);
        var size = BundleSize(rig, "5", "config");
        var path = "/5/content/config.bundle";
        var piece = (int)Math.Ceiling(size / 10.0);
        var pieces = (size + piece - 1) / piece;
        rig.Server.SetFault(path, ServerFault.Trickle(piece, pause), times: 1);

        // About ten pieces 8 s apart on the player's clock, some 72 s in all, past the 10 s stall bound many
        // times over. The clock moves a pause at a time, once the bar shows every byte sent so far
        // (the request has restarted its stall bound) and the server waits on the clock.
        RunConfirming(rig, () =>
        {
            var sent = rig.Server.FaultBytesSent(path);
            if (rig.State == HotUpdateType.DownloadRes && sent > 0 && rig.Fill == (float)sent / size && time.Pending.Contains(pause))
            {
                time.Advance(pause);
            }

            return rig.Finished;
        });

        Assert.Equal(1, rig.Server.CountRequests("GET", path));
        Assert.Equal(size, rig.Server.FaultBytesSent(path));
        Assert.Equal(0, rig.Count("ConfirmDownload exception = "));
        Assert.Equal(20, HotUpdateProbe.RetryCount);
        Assert.Equal(pause * (pieces - 1), time.GetUtcNow() - time.Start);
    }

    [Fact]
    public void A_stalled_bundle_is_given_up_at_the_stall_bound_and_the_retry_continues_what_arrived()
    {
        var time = new SteppedTime();
        using var rig = new HotUpdateRig(Versions(content: "5"), time: time);
        var stall = TimeSpan.FromSeconds(rig.Host.Player.Content.StallTimeoutSeconds);
        var size = BundleSize(rig, "5", "config");
        rig.Server.SetFault("/5/content/config.bundle", ServerFault.Stall(bytes: (int)size / 3), times: 1);

        // The clock moves once the bytes sent before the stall have arrived (the bar shows them).
        RunConfirming(rig, () => rig.State == HotUpdateType.DownloadRes && rig.Fill == (float)(size / 3) / size);
        time.WaitForTimer(stall);
        time.Advance(stall - TimeSpan.FromTicks(1));
        rig.Steps(3);
        Assert.Equal(0, rig.Count("ConfirmDownload exception = "));
        time.Advance(TimeSpan.FromTicks(1));
        RunToTheEnd(rig);

        Assert.Single(rig.Log.TextsAt(LogLevel.Error), t => t.StartsWith("ConfirmDownload exception = ConnectionError (0) for ", StringComparison.Ordinal) && t.Contains("Request stalled: no data for 10 s", StringComparison.Ordinal));
        Assert.Equal(["GET /5/content/config.bundle bytes=" + (size / 3) + "-"], rig.Server.RangeRequests);
        Assert.Equal(19, HotUpdateProbe.RetryCount);
        Assert.Equal("5", File.ReadAllText(Path.Combine(rig.DataDirectory, "ClientVersion.spec")));
    }

    [Fact]
    public void A_stalled_catalog_hash_is_given_up_at_its_bound_and_tried_again()
    {
        var time = new SteppedTime();
        using var rig = new HotUpdateRig(prepare: r => r.Server.SetFault("/0/content/catalog_main.hash", ServerFault.Stall(), times: 1), time: time);
        var bound = TimeSpan.FromSeconds(rig.Host.Player.Content.CatalogHashTimeoutSeconds);

        // The check blocks the frame, so the clock moves on a thread of its own, once the hash
        // request waits on it; the first step stops a tick short of the bound.
        var seen = new List<long>();
        Exception? fault = null;
        var moving = new Thread(() =>
        {
            try
            {
                // The version requests, on 10 s time-outs of their own, are over once the check asks.
                if (!SpinWait.SpinUntil(() => rig.Server.CountRequests("GET", "/0/content/catalog_main.hash") == 1, TimeSpan.FromMinutes(2)))
                {
                    throw new TimeoutException("The check never asked for the catalog hash.");
                }

                time.WaitForTimer(bound);
                time.Advance(bound - TimeSpan.FromTicks(1));
                seen.Add(rig.Count("Catalog 检查失败 原因"));
                time.Advance(TimeSpan.FromTicks(1));
            }
            catch (Exception error)
            {
                fault = error;
            }
        });
        moving.Start();
        rig.RunUntil(() => rig.Finished || fault is not null);
        moving.Join();
        Assert.Null(fault);

        var failure = Assert.Single(rig.Log.TextsAt(LogLevel.Error), t => t.StartsWith("Catalog 检查失败 原因", StringComparison.Ordinal));
        Assert.Contains("Request timeout: not done within 10 s", failure, StringComparison.Ordinal);
        Assert.Equal([0L], seen);
        Assert.Equal(2, rig.Server.CountRequests("GET", "/0/content/catalog_main.hash"));
    }

    [Fact]
    public void A_trickled_catalog_fails_at_its_bound_with_a_line_naming_it_before_the_time_line_and_the_run_goes_on()
    {
        var time = new SteppedTime();
        TricklingServer? slow = null;
        var pause = TimeSpan.FromSeconds(8);
        using var rig = new HotUpdateRig(
            Versions(content: "1"),
            r =>
            {
                // 100 bytes every 8 s keep the body moving, far too slowly to ever arrive in full.
                slow = new TricklingServer(r.ServerRoot, "/1/content/catalog_main.json", bytes: 100, pause, time);
                r.WritePackage("Remote", slow.BaseUrl);
            },
            time: time);
        using var server = slow!;

        // Only the step's bound may end the body: the stall bound is put past it. The step
        // blocks the frame, so the clock moves on a thread of its own, to each of the server's
        // pauses and to the bound, never past it.
        rig.Host.Player.Content.StallTimeoutSeconds = 60;
        using (time.Drive(due => due.Contains(pause)))
        {
            rig.RunUntil(() => rig.State >= HotUpdateType.DownloadCatalogDone);
        }

        var failure = Assert.Single(rig.Log.TextsAt(LogLevel.Error), t => !t.StartsWith("GetTextAsync", StringComparison.Ordinal));
        Assert.StartsWith("Content: the catalog \"main\" cannot be fetched from the server: ConnectionError (0) for ", failure, StringComparison.Ordinal);
        Assert.EndsWith(": Request timeout: not done within 30 s", failure, StringComparison.Ordinal);
        var texts = rig.Log.Texts.ToList();
        Assert.True(texts.IndexOf(failure) < texts.IndexOf("Catalog 更新成功 耗时：30000ms"));
        Assert.InRange(server.TrickledBytes, 400, new FileInfo(Path.Combine(rig.ServerRoot, "1", SampleContent.ServerFolderName, SampleContent.CatalogFileName)).Length - 1);

        // The catalogs in use stay, and the stage goes on with them.
        rig.RunUntil(() => rig.Finished);
        Assert.DoesNotContain(rig.Log.Texts, t => t.StartsWith("ConfirmDownload exception", StringComparison.Ordinal));
    }

    [Fact]
    public void A_catalog_that_needs_two_and_a_half_bounds_arrives_by_range_over_three_starts_each_within_the_bound_and_its_content_follows()
    {
        var time = new SteppedTime();
        using var rig = new HotUpdateRig(Versions(content: "1"), time: time);
        var pause = TimeSpan.FromSeconds(8);

        // A stall bound past the step's, which only the catalog request sets: a timer due that
        // far from now is its bound restarted by the piece just sent.
        var stall = TimeSpan.FromSeconds(60);
        var path = "/1/" + SampleContent.ServerFolderName + "/" + SampleContent.CatalogFileName;
        var length = new FileInfo(Path.Combine(rig.ServerRoot, path.TrimStart('/'))).Length;

        // Ten pieces 8 s apart, at every request: 72 s on the link, about 2.5 times the 30 s bound,
        // of which a start's step takes the four pieces sent at 0, 8, 16 and 24 s.
        var piece = (int)((length + 9) / 10);
        rig.Server.SetFault(path, ServerFault.Trickle(piece, pause));
        // What a start keeps of the body depends on how the pieces fall into the client's reads
        // when its bound cuts it, so the test holds each start to what it must do, not to one
        // timing: cut at its bound, continued next time from exactly what it kept, arrived by the
        // fourth start (three are needed: 72 s on the link), each step within the bound.
        var steps = new List<(int Ms, bool Cut, bool Downloaded)>();
        var kept = new List<long>();
        for (var start = 1; start <= 4 && !(steps.Count > 0 && steps[^1].Downloaded); start++)
        {
            if (start > 1)
            {
                // The last start's requests have ended, its trickle too, before the next one starts.
                time.WaitUntil(due => due.Count == 0);
                kept.Add(new FileInfo(Assert.Single(Directory.GetFiles(rig.DataDirectory, "*" + AtomicFile.PartialSuffix, SearchOption.AllDirectories))).Length);
                rig.StartAgain();
            }

            rig.Host.Player.Content.StallTimeoutSeconds = (int)stall.TotalSeconds;

            var from = rig.Log.Texts.Count;
            using (time.Drive(due => due.Contains(pause) && due.Contains(stall)))
            {
                rig.RunUntil(() => rig.State >= HotUpdateType.DownloadCatalogDone);
            }

            RunToTheEnd(rig);
            var lines = rig.Log.Texts.Skip(from).ToList();
            var cut = lines.Any(l => l.StartsWith("Content: the catalog \"main\" cannot be fetched from the server: ", StringComparison.Ordinal) && l.EndsWith("Request timeout: not done within 30 s", StringComparison.Ordinal));
            var ms = lines.Single(l => l.StartsWith("Catalog 更新成功 耗时：", StringComparison.Ordinal))["Catalog 更新成功 耗时：".Length..].TrimEnd('m', 's');
            steps.Add((int.Parse(ms, System.Globalization.CultureInfo.InvariantCulture), cut, lines.Contains("下载成功")));
        }

        Assert.InRange(steps.Count, 3, 4);
        Assert.All(steps[..^1], s => Assert.Equal((30000, true, false), s));
        Assert.Equal((false, true), (steps[^1].Cut, steps[^1].Downloaded));
        Assert.InRange(steps[^1].Ms, 0, 30000);
        Assert.All(kept, k => Assert.InRange(k, 1, length - 1));
        Assert.Equal(kept.Order(), kept);
        Assert.Equal(kept.Select(k => "GET " + path + " bytes=" + k + "-"), rig.Server.RangeRequests);
        Assert.Equal("1", File.ReadAllText(Path.Combine(rig.DataDirectory, "ClientVersion.spec")));
        Assert.Empty(Directory.GetFiles(rig.DataDirectory, "*" + AtomicFile.PartialSuffix, SearchOption.AllDirectories));
    }

    [Fact]
    public void A_check_and_the_update_after_it_fetch_the_catalog_hash_once()
    {
        using var rig = new HotUpdateRig(Versions(content: "5"));

        RunToTheEnd(rig);

        Assert.Contains("Catalog 更新成功：需要更新的Catalog长度：1", rig.Log.Texts);
        Assert.Equal(1, rig.Server.CountRequests("GET", "/5/content/catalog_main.hash"));
        Assert.Equal(1, rig.Server.CountRequests("GET", "/5/content/catalog_main.json"));
    }

    [Fact]
    public void A_long_answer_shows_its_first_256_characters_and_its_length_in_the_log()
    {
        var version = new string('7', 300);
        using var rig = new HotUpdateRig(prepare: r => r.WriteServer("ClientVersion.spec", version));

        rig.RunUntil(() => rig.State == HotUpdateType.DownloadCatalog || rig.Log.Texts.Any(t => t.StartsWith("Catalog 检查失败", StringComparison.Ordinal)));

        Assert.Contains("获取当前新的版本号 ServerVersion = " + new string('7', 256) + "…(300 chars)", rig.Log.Texts);
        Assert.DoesNotContain(rig.Log.Texts, t => t.Contains(version, StringComparison.Ordinal));
    }
}
