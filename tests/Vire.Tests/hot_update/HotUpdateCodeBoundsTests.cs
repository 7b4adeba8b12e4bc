using Vire.Platform.Files;
using Vire.Samples;
using static Vire.HotUpdateType;

namespace Vire.Tests.hot_update;

/// <summary>
/// The code download keeps a bundle only within what the package's key signs: a zip bomb as
/// "codes.ab" is refused unpacked, and "configs.ab" must be the bytes the code bundle's manifest
/// signs; neither leaves anything in the writable data folder.
/// </summary>
[Collection("Launcher")]
public sealed class HotUpdateCodeBoundsTests
{
    private const long GiB = 1L << 30;

    private static SampleBuildOptions ServerCode(string version) =>
        new() { OutputDirectory = "-", Remote = "http://127.0.0.1", CodeVersion = version };

    private static string[] Partials(string folder) => Directory.GetFiles(folder, "*" + AtomicFile.PartialSuffix, SearchOption.AllDirectories);

    [Fact]
    public void A_zip_bomb_served_as_the_code_bundle_is_refused_for_what_its_manifest_does_not_list()
    {
        byte[] genuine = [];
        using var rig = new HotUpdateRig(ServerCode("7"), r =>
        {
            var path = Path.Combine(r.ServerRoot, "7", "cc", "codes.ab");
            genuine = File.ReadAllBytes(path);
            File.WriteAllBytes(path, CodeBundleBomb.WithUnlistedRuns(genuine, runs: 2, runBytes: GiB));
        });
        var w = rig.DataDirectory;

        rig.RunUntil(() => HotUpdateProbe.RetryCount <= 8);

        Assert.Equal(DownloadCode, rig.State);
        Assert.Contains("Code refused: The code bundle holds \"zeros-1.bin\", which its manifest does not list.", rig.Log.Texts);
        Assert.False(Directory.Exists(Path.Combine(w, "cc")));
        Assert.False(File.Exists(Path.Combine(w, "ClientCodeVersion.spec")));
    }

    [Theory]
    [MemberData(nameof(BentCodeBundle.Cases), MemberType = typeof(BentCodeBundle))]
    public void A_code_bundle_whose_zip_sizes_are_bent_is_refused_with_a_line_and_the_genuine_one_is_kept_later(string entry, string place, string kind)
    {
        byte[] genuine = [];
        using var rig = new HotUpdateRig(ServerCode("7"), r =>
        {
            var path = Path.Combine(r.ServerRoot, "7", "cc", "codes.ab");
            genuine = File.ReadAllBytes(path);
            File.WriteAllBytes(path, BentCodeBundle.Of(genuine, entry, place, kind));
        });
        var w = rig.DataDirectory;

        rig.RunUntil(() => HotUpdateProbe.RetryCount <= 8);

        // Every failed run says why: none restarts without its line.
        Assert.Equal(DownloadCode, rig.State);
        Assert.InRange(rig.Log.Texts.Count(t => t.StartsWith("Code refused: ", StringComparison.Ordinal) && t.Contains("\"" + entry + "\"", StringComparison.Ordinal)), 2, rig.Count("Download codes path = "));
        Assert.True(rig.Count("Download codes path = ") - rig.Count("Code refused: ") <= 1);
        Assert.False(Directory.Exists(Path.Combine(w, "cc")));
        Assert.False(File.Exists(Path.Combine(w, "ClientCodeVersion.spec")));

        File.WriteAllBytes(Path.Combine(rig.ServerRoot, "7", "cc", "codes.ab"), genuine);
        rig.RunUntil(() => rig.State == CheckVersionDone);
        Assert.Equal(genuine, File.ReadAllBytes(Path.Combine(w, "cc", "7", "codes.ab")));
        Assert.Equal("7", File.ReadAllText(Path.Combine(w, "ClientCodeVersion.spec")));
    }

    [Theory]
    [InlineData("html")]
    [InlineData("empty")]
    [InlineData("cut short")]
    [InlineData("garbage")]
    [InlineData("endless")]
    public void A_configuration_bundle_other_than_the_signed_one_is_refused_before_it_is_kept_and_the_genuine_one_is_kept_later(string kind)
    {
        byte[] genuine = [];
        using var rig = new HotUpdateRig(ServerCode("7"), r =>
        {
            var path = Path.Combine(r.ServerRoot, "7", "cc", "configs.ab");
            genuine = File.ReadAllBytes(path);
            if (kind == "endless")
            {
                r.Server.SetFault("/7/cc/configs.ab", ServerFault.Endless);
                return;
            }

            File.WriteAllBytes(path, kind switch
            {
                "html" => "<html><body><h1>404 Not Found</h1></body></html>"u8.ToArray(),
                "empty" => [],
                "cut short" => genuine[..(genuine.Length / 2)],
                _ => [.. genuine.Select(b => (byte)(b ^ 0x5A))],
            });
        });
        var w = rig.DataDirectory;
        var kept = Path.Combine(w, "cc", "7", "configs.ab");

        rig.RunUntil(() => HotUpdateProbe.RetryCount <= 8);

        Assert.Equal(DownloadCode, rig.State);
        Assert.InRange(rig.Count("Code refused: \"configs.ab\" "), 2, rig.Count("Download config path = "));
        Assert.False(File.Exists(kept));
        Assert.False(File.Exists(Path.Combine(w, "ClientCodeVersion.spec")));
        Assert.Empty(Partials(w));

        // The code bundle passed its check and stays; only the configuration bundle is fetched again.
        rig.Server.ClearFaults();
        File.WriteAllBytes(Path.Combine(rig.ServerRoot, "7", "cc", "configs.ab"), genuine);
        rig.RunUntil(() => rig.State == CheckVersionDone);
        Assert.Equal(genuine, File.ReadAllBytes(kept));
        Assert.Equal(1, rig.Count("Download codes path = "));
        Assert.Equal("7", File.ReadAllText(Path.Combine(w, "ClientCodeVersion.spec")));
    }

    [Fact]
    public void A_stored_code_bundle_that_no_longer_opens_is_removed_when_its_configuration_bundle_is_checked_against_it()
    {
        using var rig = new HotUpdateRig(ServerCode("7"), r => r.WriteData("cc/7/codes.ab", "cut sh"));
        var w = rig.DataDirectory;

        rig.RunUntil(() => rig.State == CheckVersionDone);

        Assert.Equal(1, rig.Count("Code refused: The code bundle of version 7 that \"configs.ab\" belongs to cannot be opened."));
        Assert.Equal(File.ReadAllBytes(Path.Combine(rig.ServerRoot, "7", "cc", "codes.ab")), File.ReadAllBytes(Path.Combine(w, "cc", "7", "codes.ab")));
        Assert.Equal(File.ReadAllBytes(Path.Combine(rig.ServerRoot, "7", "cc", "configs.ab")), File.ReadAllBytes(Path.Combine(w, "cc", "7", "configs.ab")));
    }
}
