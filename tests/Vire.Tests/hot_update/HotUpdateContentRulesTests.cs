using Vire.Platform.App;
using Vire.Platform.Content;
using Vire.Platform.Testing;
using Vire.Scenes;

namespace Vire.Tests.hot_update;

/// <summary>The content step's pure rules: size texts, address rewrite, build targets, the location hook, the label list, the progress display.</summary>
[Collection("Launcher")]
public sealed class HotUpdateContentRulesTests
{
    private static void SetHashes(HashSet<ContentHash>? hashes) => HotUpdate.Inspection.SetLocalResHashes(hashes);

    [Theory]
    [InlineData(1048577, "1MB")]
    [InlineData(1048576, "1024KB")]
    [InlineData(1536, "1KB")]
    [InlineData(1025, "1KB")]
    [InlineData(1024, "1024 Bytes")]
    [InlineData(500, "500 Bytes")]
    [InlineData(0, "0 Bytes")]
    [InlineData(5L * 1024 * 1048576, "5120MB")]
    public void Size_texts(long size, string text) => Assert.Equal(text, HotUpdate.Inspection.FormatDownloadSize(size));

    [Theory]
    [InlineData("7", "http://h/ServerVersion/a/ServerVersion.bundle", "http://h/7/a/7.bundle")]
    [InlineData("7", "http://h/serverversion/a", "http://h/serverversion/a")]
    [InlineData("7", "http://h/ServerVersionServerVersion", "http://h/77")]
    [InlineData("1.2 b", "http://h/ServerVersion/c", "http://h/1.2%20b/c")]
    [InlineData("x?y", "http://h/ServerVersion/c", "http://h/x%3Fy/c")]
    public void The_address_hook_puts_the_content_version_in_place_of_the_token(string version, string url, string expected)
    {
        HotUpdate.ServerVersion = version;
        var request = new ContentRequest(url);
        HotUpdate.Inspection.EditWebRequestURL(new HotUpdate(), request);
        Assert.Equal(expected, request.Url);
    }

    [Theory]
    [InlineData("..")]
    [InlineData("a/b")]
    public void The_address_hook_refuses_a_version_that_is_not_a_plain_name(string version)
    {
        HotUpdate.ServerVersion = version;
        Assert.Throws<InvalidDataException>(() => HotUpdate.Inspection.EditWebRequestURL(new HotUpdate(), new ContentRequest("http://h/ServerVersion/c")));
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, "Android")]
    [InlineData(RuntimePlatform.IPhonePlayer, "iOS")]
    [InlineData(RuntimePlatform.OSXPlayer, "StandaloneOSX")]
    [InlineData(RuntimePlatform.WindowsPlayer, "StandaloneWindows64")]
    [InlineData(RuntimePlatform.Linux, "NoTarget")]
    public void Build_targets(RuntimePlatform platform, string name)
    {
        var root = Path.Combine(Path.GetTempPath(), "vire-target-unused");
        using var host = new HeadlessHost(new ApplicationInfo(root, root, platform));
        Assert.Equal(name, HotUpdate.GetCurrentBuildTarget());
    }

    [Fact]
    public void The_location_hook_sends_only_carried_bundles_to_the_package()
    {
        using var host = new HeadlessHost();
        var carried = ContentHash.Compute("carried"u8);
        var options = new BundleRequestOptions("b", carried, 1);
        var bundle = new ContentLocation("http://h/b.bundle", carried.ToString(), options);
        var asset = new ContentLocation("http://h/a", carried.ToString(), null);
        var other = new ContentLocation("http://h/o.bundle", ContentHash.Compute("other"u8).ToString(), options);
        var stage = new HotUpdate();
        try
        {
            SetHashes(null);
            Assert.Equal("http://h/b.bundle", HotUpdate.Inspection.InternalIdTransformFunc(stage, bundle));
            SetHashes([carried]);
            Assert.Equal(host.Player.Content.RuntimePath + "/Android/" + carried, HotUpdate.Inspection.InternalIdTransformFunc(stage, bundle));
            Assert.Equal("http://h/a", HotUpdate.Inspection.InternalIdTransformFunc(stage, asset));
            Assert.Equal("http://h/o.bundle", HotUpdate.Inspection.InternalIdTransformFunc(stage, other));
            Assert.Equal("http://h/x", HotUpdate.Inspection.InternalIdTransformFunc(stage, bundle with { PrimaryKey = "../../x", InternalId = "http://h/x" }));
        }
        finally
        {
            SetHashes(null);
        }
    }

    [Fact]
    public void The_background_label_list_enumerates_afresh_and_cannot_be_reset()
    {
        var list = new HotUpdate.DownloadList();
        Assert.Equal(["Game", "AudioBGM", "AudioEffect"], list);
        Assert.Equal(["Game", "AudioBGM", "AudioEffect"], list);
        Assert.NotSame(list.downloadLabels, new HotUpdate.DownloadList().downloadLabels);
        using var enumerator = list.GetEnumerator();
        Assert.Throws<NotSupportedException>(enumerator.Reset);
    }

    [Theory]
    [InlineData(512, 2048, "512 Bytes/2KB", 0.25f)]
    [InlineData(4096, 2048, "4KB/2KB", 1f)]
    [InlineData(0, 2048, "untouched", 0.5f)]
    public void The_progress_display_shows_the_count_over_the_confirmed_total(long count, long total, string text, float fill)
    {
        using var host = new HeadlessHost();
        host.Player.Resources.Set(Vire.Launcher.LocResourceName, "{\"loc\":{}}");
        Vire.Launcher launcher = null!;
        host.Build(() => launcher = StartupScene.Build(host.Scene, []));
        host.RunFrames(1);
        launcher.config.bottomText.Text = "untouched";
        launcher.config.scrollbar.Size = 0.5f;
        var stage = new HotUpdate();
        HotUpdate.Inspection.SetDownloadBytes(stage, count, total);

        HotUpdate.Inspection.UpdateScrollBarWhenDownloadRes(stage);

        Assert.Equal(text, launcher.config.bottomText.Text);
        Assert.Equal(fill, launcher.config.scrollbar.Size, 0.0001f);
    }
}
