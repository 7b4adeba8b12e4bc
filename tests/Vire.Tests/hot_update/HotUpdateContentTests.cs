/*
 * Drives the catalog step, the core content download and the background download on a headless
 * player, and checks them by state, log lines and the requests the content server received. A test
 * builds a HotUpdateRig, which starts the player with a retry budget of 10; edits to the package,
 * the server root or its faults go in the rig's prepare callback, which runs before that start.
 * The test then steps frames until a state, a pop-up or a log line appears. The budget and the
 * hash set belong to the process and not to a rig, so the class shares the "Launcher" collection,
 * whose tests don't run in parallel with each other.
 */
using System.Text.Json;
using Vire.Platform.Content;
using Vire.Platform.Logging;
using Vire.Samples;
using static Vire.HotUpdateType;

namespace Vire.Tests.hot_update;

/// <summary>The catalog step and the core content download against the content server, frame by frame.</summary>
[Collection("Launcher")]
public sealed class HotUpdateContentTests
{
    /// <summary>
    /// The rig fills in the real output folder and address, so only the version counts here. It
    /// becomes the first segment of the server's paths, as in /5/content/config.bundle.
    /// </summary>
    private static SampleBuildOptions Content(string version) =>
        new() { OutputDirectory = "-", Remote = "http://127.0.0.1", ContentVersion = version };

    /// <summary>
    /// Measures the built file on disk, so expected sizes follow the sample build instead of a
    /// fixed number. The name has to match the file's own spelling, which is why callers lower-case
    /// labels first.
    /// </summary>
    private static long ServerBundleSize(HotUpdateRig rig, string version, string name) =>
        new FileInfo(Path.Combine(rig.ServerRoot, version, SampleContent.ServerFolderName, name + ".bundle")).Length;

    [Fact]
    public void New_content_asks_the_player_and_a_confirmed_download_records_the_version()
    {
        using var rig = new HotUpdateRig(Content("5"));
        var popUp = rig.Config.hotPopUp;
        // The announced size is expected to equal this one bundle, as the other core bundles need
        // no fetching; the check on must.bundle below confirms it for one of them.
        var size = ServerBundleSize(rig, "5", "config");

        rig.RunUntil(() => popUp.GameObject.ActiveSelf);
        Assert.Equal(DownloadRes, rig.State);
        Assert.Equal("HOTPOP_HOT", popUp.popTitle.Text);
        Assert.Equal(["HOTPOP_SURE", "HOTPOP_CANCEL", "POP_TITLE"], [popUp.sureText.Text, popUp.cancelText.Text, popUp.title.Text]);
        Assert.Contains("需要下载的大小：" + size, rig.Log.Texts);
        Assert.Contains("Catalog 更新成功：需要更新的Catalog长度：1", rig.Log.Texts);
        Assert.Equal(1, rig.Count("Catalog 更新成功 耗时："));

        rig.Host.Build(popUp.sureButton.Press);
        Assert.False(popUp.GameObject.ActiveSelf);
        rig.RunUntil(() => rig.Finished);

        Assert.Equal(1, rig.Server.CountRequests("GET", "/5/content/config.bundle"));
        Assert.DoesNotContain(rig.Server.Requests, r => r.EndsWith("/must.bundle", StringComparison.Ordinal));
        Assert.Contains("下载成功", rig.Log.Texts);
        Assert.Equal("5", File.ReadAllText(Path.Combine(rig.DataDirectory, "ClientVersion.spec")));
        // Visited folds repeated frames of a state into one, so this pair shows that DownloadRes
        // directly follows DownloadCatalogDone, however many frames each lasted.
        Assert.Equal([DownloadCatalogDone, DownloadRes], rig.Visited().SkipWhile(s => s != DownloadCatalogDone).Take(2));
        Assert.Equal(StartEnterGame, rig.State);
        // Errors starting with GetTextAsync are allowed because a first start has no version files
        // in the data folder, and each missing one logs such a line.
        Assert.DoesNotContain(rig.Log.TextsAt(LogLevel.Error), t => !t.StartsWith("GetTextAsync", StringComparison.Ordinal));
    }

    [Fact]
    public void Cancelling_the_pop_up_quits()
    {
        using var rig = new HotUpdateRig(Content("5"));
        rig.RunUntil(() => rig.Config.hotPopUp.GameObject.ActiveSelf);

        rig.Host.Build(rig.Config.hotPopUp.cancelButton.Press);

        Assert.True(rig.Host.Application.QuitRequested);
        Assert.Equal(0, rig.Server.CountRequests("GET", "/5/content/config.bundle"));
    }

    [Fact]
    public void A_failed_download_lowers_the_budget_and_starts_over()
    {
        // The fault answers the first two requests with status 500, and the third gets the real
        // bundle.
        using var rig = new HotUpdateRig(Content("5"), r => r.Server.SetFault("/5/content/config.bundle", ServerFault.Status(500), times: 2));
        rig.RunUntil(() => rig.Config.hotPopUp.GameObject.ActiveSelf);
        rig.Host.Build(rig.Config.hotPopUp.sureButton.Press);

        rig.RunUntil(() => rig.Finished);

        // The rig starts the budget at 10, yet it stands at 20 when the download begins; two
        // failures take it to 18.
        Assert.Equal(18, HotUpdateProbe.RetryCount);
        // Two failed requests plus the one that succeeds, all after a single press of the confirm
        // button.
        Assert.Equal(3, rig.Server.CountRequests("GET", "/5/content/config.bundle"));
        Assert.Equal(2, rig.Count("ConfirmDownload exception = "));
    }

    [Fact]
    public void Without_the_hash_file_every_core_bundle_of_an_updated_catalog_comes_from_the_server()
    {
        // The package's own catalog addresses the bundles it carries directly; the server's
        // catalog names them on the server, where only the hash set sends them back to the package.
        using var rig = new HotUpdateRig(
            new SampleBuildOptions { OutputDirectory = "-", Remote = "http://127.0.0.1", ContentVersion = "1" },
            prepare: r => File.Delete(Path.Combine(r.PackageDirectory, SampleContent.HashFileName)));

        // The set outlives every stage; start this run as a first run of the process.
        HotUpdate.Inspection.SetLocalResHashes(null);
        rig.RunUntil(() => rig.Config.hotPopUp.GameObject.ActiveSelf);

        // The absence of this line shows that no hash set was loaded from the package, so the
        // cleared set stayed empty throughout the size query.
        Assert.DoesNotContain(rig.Log.Texts, t => t.StartsWith("LoadLocalResHashes Done", StringComparison.Ordinal));
        var core = Directory.GetFiles(Path.Combine(rig.ServerRoot, "1", SampleContent.ServerFolderName), "*.bundle")
            .Where(f => !SampleContent.BackgroundLabels.Any(l => Path.GetFileName(f) == l.ToLowerInvariant() + ".bundle")
                && !f.EndsWith("wwisedata_notarget.bundle", StringComparison.Ordinal)

                // The module images are a fallback under no label: no download fetches them ahead.
                && !f.EndsWith("code-modules.bundle", StringComparison.Ordinal))
            .Sum(f => new FileInfo(f).Length);
        // Comparing the whole filtered list also proves that the size was logged just once.
        Assert.Equal(["需要下载的大小：" + core], rig.Log.Texts.Where(t => t.StartsWith("需要下载的大小", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_failed_catalog_check_is_tried_again_until_the_budget_is_spent()
    {
        // No repeat count is given, so the 404 holds for each check and the budget has to run out.
        using var rig = new HotUpdateRig(prepare: r => r.Server.SetFault("/0/content/catalog_main.hash", ServerFault.Status(404)));
        rig.RunUntil(() => rig.State == DownloadCatalog);
        Assert.Equal(1, rig.Count("Catalog 检查失败 原因"));
        Assert.Equal(1f, rig.Fill);
        Assert.Equal("HOT_TEXT", rig.BottomText);

        rig.RunUntil(() => rig.PopUp is not null);
        Assert.Equal("NETWORK_ERROR", rig.PopUp);
        // The starting budget of 10 allows ten checks, counting the one already seen above; the
        // stage then stays in DownloadCatalog behind the pop-up.
        Assert.Equal(10, rig.Count("Catalog 检查失败 原因"));
        Assert.Equal(DownloadCatalog, rig.State);
    }

    [Fact]
    public void A_failed_size_query_is_tried_again_until_the_budget_is_spent()
    {
        // Both catalogs lose the "Dlls" label, so no catalog knows it and the size query fails.
        using var rig = new HotUpdateRig(prepare: r =>
        {
            var server = Path.Combine(r.ServerRoot, "0", SampleContent.ServerFolderName);
            var package = Path.Combine(r.PackageDirectory, ContentSystem.RuntimeFolderName);
            // The package's catalog serves as the source for both copies, so after the edit the
            // package and the server hold identical bytes.
            var catalog = JsonSerializer.Deserialize(File.ReadAllBytes(Path.Combine(package, SampleContent.CatalogFileName)), ContentJson.Default.ContentCatalog)!;
            catalog.Assets.RemoveAll(a => a.Labels.Contains("Dlls"));
            var bytes = ContentBuild.Serialize(catalog);
            File.WriteAllBytes(Path.Combine(package, SampleContent.CatalogFileName), bytes);
            File.WriteAllBytes(Path.Combine(server, SampleContent.CatalogFileName), bytes);
            // The hash is recomputed from the edited bytes so that it agrees with the server's
            // catalog. The catalog step can then pass, and the failure comes from the size query.
            File.WriteAllText(Path.Combine(server, SampleContent.CatalogHashFileName), ContentBuild.HashText(bytes));
        });

        rig.RunUntil(() => rig.PopUp is not null, maxFrames: 2000);

        Assert.Equal("NETWORK_ERROR", rig.PopUp);
        Assert.Equal(DownloadRes, rig.State);
        // Twenty tries and not ten, because the budget stands at 20 in this step.
        Assert.Equal(20, rig.Count("CheckAndDownloadRes exception = No catalog knows the key or label \"Dlls\"."));
        // The size never became known, so the player was never asked to confirm a download.
        Assert.False(rig.Config.hotPopUp.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_background_download_fetches_its_labels_once_and_then_finds_nothing()
    {
        // The run finishes without a button press, so no core download needed confirming. The
        // first "下载成功" line awaited below therefore comes from the background download.
        using var rig = new HotUpdateRig();
        rig.RunUntil(() => rig.Finished);

        rig.Host.Build(rig.Stage.StartBackDownload);
        rig.RunUntil(() => rig.Log.Texts.Count(t => t == "下载成功") == 1);
        Assert.Equal(10, rig.Host.Player.Content.MaxConcurrentWebRequests);
        // Adds up one server bundle per background label, each named after its label in lower
        // case.
        var expected = SampleContent.BackgroundLabels.Sum(l => ServerBundleSize(rig, "0", l.ToLowerInvariant()));
        Assert.Contains("需要下载的资源大小：" + expected, rig.Log.Texts);

        rig.Host.Build(rig.Stage.StartBackDownload);
        rig.RunUntil(() => rig.Log.Texts.Contains("需要下载的资源大小：0"));
        // Still one request after the second start: the size came out as 0, so the bundle was not
        // fetched again.
        Assert.Equal(1, rig.Server.CountRequests("GET", "/0/content/game.bundle"));
    }
}
