using Vire.Platform.Logging;
using Vire.Samples;
using static Vire.HotUpdateType;

namespace Vire.Tests.hot_update;

[Collection("Launcher")]
public sealed class HotUpdateCodeDownloadTests
{
    private static SampleBuildOptions ServerCode(string version) =>
        new() { OutputDirectory = "-", Remote = "http://127.0.0.1", CodeVersion = version };

    private static byte[] Bytes(string folder, string relative) => File.ReadAllBytes(Path.Combine(folder, relative));

    [Fact]
    public void A_new_code_version_downloads_both_bundles_into_the_writable_folder_and_records_it()
    {
        using var rig = new HotUpdateRig(ServerCode("7"));
        var remote = rig.Server.Address;
        var w = rig.DataDirectory;

        rig.RunUntil(() => rig.State == DownloadCode);
        rig.Step();
        Assert.Equal("HOT_TEXT", rig.BottomText);
        rig.RunUntil(() => rig.State == CheckVersionDone);

        var visited = rig.Visited().SkipWhile(s => s != CheckCodeVersionDone).Take(4).ToList();
        Assert.Equal([CheckCodeVersionDone, DownloadCode, DownloadCodeDone], visited.Take(3));

        // The states are seen once per frame: an answer back within the frame that asked for it
        // finishes the content version check before the next frame looks.
        Assert.Contains(visited[3], new[] { CheckVersion, CheckVersionDone });
        Assert.Equal(Bytes(rig.ServerRoot, "7/cc/codes.ab"), Bytes(w, "cc/7/codes.ab"));
        Assert.Equal(Bytes(rig.ServerRoot, "7/cc/configs.ab"), Bytes(w, "cc/7/configs.ab"));
        Assert.Equal("7"u8.ToArray(), Bytes(w, "ClientCodeVersion.spec"));
        Assert.Empty(Directory.GetFiles(w, "*.partial", SearchOption.AllDirectories));
        Assert.Equal("Default.1.7.0", rig.SideText);
        Assert.Equal(10, HotUpdateProbe.RetryCount);
        LogAssert.InOrder(
            rig.Log.Lines.Select(l => l.ToString()).ToList(),
            "[E] CheckFileExist " + rig.P + "/cc/7/codes.ab Not Exist",
            "[E] CheckFileExist jar:file://" + w + "/cc/7/codes.ab Not Exist",
            "[I] Download codes path = " + remote + "/7/cc/codes.ab",
            "[E] CheckFileExist " + rig.P + "/cc/7/configs.ab Not Exist",
            "[E] CheckFileExist jar:file://" + w + "/cc/7/configs.ab Not Exist",
            "[I] Download config path = " + remote + "/7/cc/configs.ab",
            "[I] SetText = Default.1.7.0");
    }

    [Theory]
    [InlineData("package")]
    [InlineData("writable")]
    public void Bundles_already_present_are_not_fetched(string where)
    {
        using var rig = new HotUpdateRig(ServerCode("7"), r =>
        {
            Action<string, string> write = where == "package" ? r.WritePackage : r.WriteData;
            write("cc/7/codes.ab", "present");
            write("cc/7/configs.ab", "present");
        });

        rig.RunUntil(() => rig.State == CheckVersionDone);

        Assert.Contains(DownloadCode, rig.Trace);
        Assert.DoesNotContain(rig.Server.Requests, r => r.Contains("/cc/", StringComparison.Ordinal));
        Assert.Equal("7", File.ReadAllText(Path.Combine(rig.DataDirectory, "ClientCodeVersion.spec")));
        Assert.Equal(where == "writable", Directory.Exists(Path.Combine(rig.DataDirectory, "cc", "7")));
        Assert.Equal(0, rig.Count("Download "));
    }

    [Fact]
    public void After_only_the_configuration_bundle_failed_the_restart_fetches_only_that_one()
    {
        using var rig = new HotUpdateRig(ServerCode("7"), r => r.Server.SetFault("/7/cc/configs.ab", ServerFault.Drop, times: 1));

        rig.RunUntil(() => rig.State == CheckVersionDone);

        Assert.Equal(1, rig.Server.CountRequests("GET", "/7/cc/codes.ab"));
        Assert.Equal(2, rig.Server.CountRequests("GET", "/7/cc/configs.ab"));
        Assert.Equal(9, HotUpdateProbe.RetryCount);
        Assert.True(File.Exists(Path.Combine(rig.DataDirectory, "cc", "7", "configs.ab")));
        Assert.DoesNotContain(rig.Log.Texts, t => t.Contains("exception", StringComparison.Ordinal));
    }

    [Fact]
    public void An_unreachable_bundle_keeps_the_download_restarting_behind_NETWORK_ERROR()
    {
        using var rig = new HotUpdateRig(ServerCode("7"), r => r.Server.SetFault("/7/cc/codes.ab", ServerFault.Status(404)));

        rig.RunUntil(() => HotUpdateProbe.RetryCount <= 0);
        rig.Step();
        Assert.Equal("NETWORK_ERROR", rig.PopUp);
        rig.RunUntil(() => HotUpdateProbe.RetryCount <= -2);
        Assert.Equal(DownloadCode, rig.State);
        Assert.False(File.Exists(Path.Combine(rig.DataDirectory, "cc", "7", "codes.ab")));

        rig.Server.ClearFaults();
        rig.RunUntil(() => rig.State == DownloadCodeDone);
        Assert.Equal("7", File.ReadAllText(Path.Combine(rig.DataDirectory, "ClientCodeVersion.spec")));
    }

    [Theory]
    [InlineData("5", false)]
    [InlineData("5\n", true)]
    [InlineData("05", true)]
    [InlineData("6", true)]
    public void Code_versions_compare_as_exact_text(string installed, bool downloads)
    {
        using var rig = new HotUpdateRig(ServerCode("5"), r => r.WriteData("ClientCodeVersion.spec", installed));

        rig.RunUntil(() => rig.State == CheckVersionDone);

        Assert.Equal(downloads, rig.Trace.Contains(DownloadCode));
        Assert.Equal(downloads ? 1 : 0, rig.Server.CountRequests("GET", "/5/cc/codes.ab"));
    }

    [Theory]
    [InlineData("..")]
    [InlineData(" . ")]
    [InlineData("a/b")]
    [InlineData("..\\up")]
    [InlineData("/etc")]
    [InlineData("\n")]
    public void A_code_version_that_is_not_a_plain_folder_name_fails_the_fetch(string version)
    {
        using var rig = new HotUpdateRig(prepare: r => r.WriteServer("CodeVersion.spec", version));

        rig.RunUntil(() => HotUpdateProbe.RetryCount == 9);

        Assert.Equal(CheckPackVersionDone, rig.State);
        Assert.Single(rig.Log.TextsAt(LogLevel.Error), t => t.StartsWith("LoadServerCodeVersion exception = ", StringComparison.Ordinal));
        Assert.Equal(0, rig.Count("获取当前新的代码版本号"));
        Assert.Equal("0", HotUpdate.Inspection.ServerCodeVersion(rig.Stage));
        rig.Step();
        Assert.Equal(CheckCodeVersion, rig.State);
        Assert.False(Directory.Exists(Path.Combine(rig.DataDirectory, "cc")));
    }
}
