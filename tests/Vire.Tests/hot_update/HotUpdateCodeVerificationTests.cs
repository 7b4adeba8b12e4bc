using Vire.Platform.Files;
using Vire.Platform.Logging;
using Vire.Samples;
using static Vire.HotUpdateType;

namespace Vire.Tests.hot_update;

/// <summary>What the code download keeps in the writable data folder: only a code bundle that passed its check, written whole.</summary>
[Collection("Launcher")]
public sealed class HotUpdateCodeVerificationTests
{
    private static SampleBuildOptions ServerCode(string version) =>
        new() { OutputDirectory = "-", Remote = "http://127.0.0.1", CodeVersion = version };

    private static string[] Partials(string folder) => Directory.GetFiles(folder, "*" + AtomicFile.PartialSuffix, SearchOption.AllDirectories);

    [Theory]
    [MemberData(nameof(SpoiledCodeBundle.Kinds), MemberType = typeof(SpoiledCodeBundle))]
    public void A_refused_code_bundle_is_a_failed_download_that_leaves_nothing_and_a_mended_server_is_fetched_from(string kind)
    {
        byte[] genuine = [];
        using var rig = new HotUpdateRig(ServerCode("7"), r =>
        {
            var path = Path.Combine(r.ServerRoot, "7", "cc", "codes.ab");
            genuine = File.ReadAllBytes(path);
            File.WriteAllBytes(path, SpoiledCodeBundle.Of(genuine, kind, "7", r.KeyPath));
        });
        var w = rig.DataDirectory;

        rig.RunUntil(() => HotUpdateProbe.RetryCount <= 8);

        Assert.Equal(DownloadCode, rig.State);
        Assert.False(File.Exists(Path.Combine(w, "cc", "7", "codes.ab")));
        Assert.False(File.Exists(Path.Combine(w, "ClientCodeVersion.spec")));
        Assert.Empty(Partials(w));
        Assert.InRange(rig.Count("Code refused: "), 2, rig.Count("Download codes path = "));

        File.WriteAllBytes(Path.Combine(rig.ServerRoot, "7", "cc", "codes.ab"), genuine);
        rig.RunUntil(() => rig.State == CheckVersionDone);
        Assert.Equal(genuine, File.ReadAllBytes(Path.Combine(w, "cc", "7", "codes.ab")));
        Assert.Equal("7", File.ReadAllText(Path.Combine(w, "ClientCodeVersion.spec")));
    }

    [Fact]
    public void A_code_bundle_that_cannot_be_written_for_want_of_space_restarts_says_why_once_and_leaves_no_partial_file()
    {
        using var rig = new HotUpdateRig(ServerCode("7"));
        var w = rig.DataDirectory;
        var bundle = Path.Combine(w, "cc", "7", "codes.ab");
        // The routines started under the fault keep it, as they keep their execution flow; freeing
        // the space is a change of what the fault answers.
        var full = true;
        using var disk = AtomicFile.FailWrites(path => full && path.EndsWith("codes.ab", StringComparison.Ordinal) ? new IOException("No space left on device") : null);
        rig.RunUntil(() => HotUpdateProbe.RetryCount <= 0);
        rig.RunUntil(() => rig.PopUp is not null);
        Assert.Equal("NETWORK_ERROR", rig.PopUp);
        Assert.Equal(["Cannot write cc/7/codes.ab: No space left on device"], rig.Log.TextsAt(LogLevel.Error).Where(t => t.StartsWith("Cannot write", StringComparison.Ordinal)));
        Assert.False(File.Exists(bundle));
        Assert.Empty(Partials(w));

        full = false;
        rig.RunUntil(() => File.Exists(Path.Combine(w, "ClientCodeVersion.spec")));
        Assert.True(File.Exists(bundle));
        Assert.Equal("7", File.ReadAllText(Path.Combine(w, "ClientCodeVersion.spec")));
    }

    [Fact]
    public void A_version_record_that_cannot_be_written_is_said_once_and_the_run_goes_on_with_the_bundles_in_place()
    {
        using var rig = new HotUpdateRig(ServerCode("7"));
        var w = rig.DataDirectory;
        using (AtomicFile.FailWrites(path => path.EndsWith("ClientCodeVersion.spec", StringComparison.Ordinal) ? new UnauthorizedAccessException("Access to the path is denied.") : null))
        {
            rig.RunUntil(() => rig.State == CheckVersionDone);
        }

        Assert.Equal(["Cannot write ClientCodeVersion.spec: Access to the path is denied."], rig.Log.TextsAt(LogLevel.Error).Where(t => t.StartsWith("Cannot write", StringComparison.Ordinal)));
        Assert.False(File.Exists(Path.Combine(w, "ClientCodeVersion.spec")));
        Assert.True(File.Exists(Path.Combine(w, "cc", "7", "codes.ab")));
        Assert.Equal("Default.1.7.0", rig.SideText);
        Assert.Empty(Partials(w));
    }
}
