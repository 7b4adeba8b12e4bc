/*
 * Checks how the stage reads its local files: the package's version, profile, server address and
 * package kind, and the writable code and content versions. Each test changes those files in the
 * rig's prepare callback, before the player starts, because the stage reads them in its first
 * steps. It then steps frames to a known state and compares log lines, side text, analytics events
 * and server requests. A missing package file reads as -1, whereas a missing writable version
 * counts as 0.
 */
using Vire.Platform.Logging;
using Vire.Samples;
using static Vire.HotUpdateType;

namespace Vire.Tests.hot_update;

[Collection("Launcher")]
public sealed class HotUpdateLocalVersionTests
{
    [Fact]
    public void On_a_first_start_the_writable_versions_stay_0_with_their_not_found_lines()
    {
        using var rig = new HotUpdateRig();
        var w = rig.DataDirectory;

        rig.RunUntil(() => rig.State == LoadingVersion);

        var lines = rig.Log.Lines;
        Assert.Contains(new LogLine(LogLevel.Error, "GetTextAsync jar:file://" + w + "/ClientCodeVersion.spec Not Exist"), lines);
        Assert.Contains(new LogLine(LogLevel.Info, "LoadClientCodeVersion: File not found " + w + "/ClientCodeVersion.spec"), lines);
        Assert.Contains(new LogLine(LogLevel.Info, "_clientCodeVersion = 0"), lines);
        Assert.Contains(new LogLine(LogLevel.Error, "GetTextAsync jar:file://" + w + "/ClientVersion.spec Not Exist"), lines);
        Assert.Contains(new LogLine(LogLevel.Info, "LoadClientVersion: File not found " + w + "/ClientVersion.spec"), lines);
        Assert.Contains(new LogLine(LogLevel.Info, "LocalVersion = 0"), lines);
        Assert.Contains(new LogLine(LogLevel.Info, "Profile = Default"), lines);
        Assert.Equal("HOT_TEXT", rig.BottomText);
    }

    [Fact]
    public void A_writable_version_file_holding_minus_1_counts_as_missing()
    {
        using var rig = new HotUpdateRig(prepare: r =>
        {
            r.WriteData("ClientCodeVersion.spec", "-1");
            r.WriteData("ClientVersion.spec", "-1");
        });

        rig.RunUntil(() => rig.State == CheckVersionDone);

        // The file exists, yet its content of -1 gives the same line as an absent file.
        Assert.Equal(1, rig.Count("LoadClientCodeVersion: File not found "));
        Assert.Equal(1, rig.Count("LoadClientVersion: File not found "));
        // The parts are profile, package, code and content version. Both writable versions fell
        // back to 0, so no -1 shows up here.
        Assert.Equal("Default.1.0.0", rig.SideText);
        Assert.DoesNotContain(DownloadCode, rig.Trace);
    }

    /// <summary>
    /// A null profile stands for a deleted Profile file, which then reads as -1 and becomes the
    /// first part of the side text.
    /// </summary>
    [Theory]
    [InlineData("dev", "dev.3.5.0")]
    [InlineData(null, "-1.3.5.0")]
    public void The_side_text_shows_profile_package_code_and_content_versions(string? profile, string side)
    {
        using var rig = new HotUpdateRig(
            new SampleBuildOptions { OutputDirectory = "-", Remote = "http://127.0.0.1", PackageVersion = 3, CodeVersion = "5" },
            r =>
            {
                var path = Path.Combine(r.PackageDirectory, "Profile");
                if (profile is null)
                {
                    File.Delete(path);
                }
                else
                {
                    File.WriteAllText(path, profile);
                }

                // Matches the server's code version of 5, and supplies the third part of the text,
                // as in dev.3.5.0.
                r.WriteData("ClientCodeVersion.spec", "5");
            });

        rig.RunUntil(() => rig.State == CheckVersionDone);

        Assert.Equal(side, rig.SideText);
        Assert.Contains("SetText = " + side, rig.Log.Texts);
        Assert.Equal(profile is null ? 1 : 0, rig.Count("LoadProfileType: File not found " + rig.P + "/Profile"));
        Assert.Contains("Profile = " + (profile ?? "-1"), rig.Log.Texts);
    }

    [Fact]
    public void A_missing_package_version_reads_as_minus_1_and_stops_with_PACK_ERROR()
    {
        using var rig = new HotUpdateRig(prepare: r => File.Delete(Path.Combine(r.PackageDirectory, "PackageVersion.spec")));

        rig.RunUntil(() => rig.State == Fail);

        // Logged as an error, unlike the writable versions, whose absence is normal on a first
        // start.
        Assert.Contains(new LogLine(LogLevel.Error, "LoadPackageVersion: File not found " + rig.P + "/PackageVersion.spec"), rig.Log.Lines);
        // The -1 goes into the event as the package part, followed by code 0 and content 0.
        // Comparing the whole list shows that no other event was reported.
        Assert.Equal(["update_start update_version=-1.0.0:String"], rig.Events);
        Assert.Equal("PACK_ERROR", rig.PopUp);
    }

    [Fact]
    public void A_package_version_that_is_not_a_number_keeps_0_and_the_parse_error_is_logged()
    {
        // The file is present but cannot be parsed, so the version keeps its initial 0 instead of
        // becoming -1; the stage still ends in Fail.
        using var rig = new HotUpdateRig(prepare: r => r.WritePackage("PackageVersion.spec", "one"));

        rig.RunUntil(() => rig.State == Fail);

        Assert.Contains(rig.Log.TextsAt(LogLevel.Error), t => t.Contains(nameof(FormatException), StringComparison.Ordinal));
        Assert.Equal(["update_start update_version=0.0.0:String"], rig.Events);
    }

    [Fact]
    public void A_missing_server_address_fails_every_remote_fetch()
    {
        using var rig = new HotUpdateRig(prepare: r => File.Delete(Path.Combine(r.PackageDirectory, "Remote")));

        // The budget starts at 10, so 9 marks the first failed fetch.
        rig.RunUntil(() => HotUpdateProbe.RetryCount == 9);

        Assert.Contains(new LogLine(LogLevel.Error, "LoadRemoteLoadPath: File not found " + rig.P + "/Remote"), rig.Log.Lines);
        // The missing address reads as -1 and is put in front of the path as it stands, so the
        // request never reaches the server and the stage remains in Start.
        Assert.Contains(rig.Log.Texts, t => t.StartsWith("LoadServerPackVersion = -1/PackageVersion.spec?t=", StringComparison.Ordinal));
        Assert.Equal(Start, rig.State);
        Assert.Empty(rig.Server.Requests);
    }

    /// <summary>
    /// Surrounding blanks and line breaks are ignored: "2\n" counts as 2 and leads to Start, " 1 "
    /// as 1 and leads to DownloadResDone. Other numbers, words and a missing file leave the state
    /// at None.
    /// </summary>
    [Theory]
    [InlineData("2\n", nameof(Start))]
    [InlineData(" 1 ", nameof(DownloadResDone))]
    [InlineData("3", nameof(None))]
    [InlineData("two", nameof(None))]
    [InlineData(null, nameof(None))]
    public void The_package_kind_decides_the_road_and_a_bad_one_leaves_the_stage_waiting(string? hotType, string expectedState)
    {
        var expected = Enum.Parse<HotUpdateType>(expectedState);
        using var rig = new HotUpdateRig(prepare: r =>
        {
            var path = Path.Combine(r.PackageDirectory, "HotType");
            if (hotType is null)
            {
                File.Delete(path);
            }
            else
            {
                File.WriteAllText(path, hotType);
            }
        });

        // A bad kind never leaves None, so waiting on the state alone would run out of frames; the
        // log line ends the wait in that case.
        rig.RunUntil(() => rig.State != None || rig.Count("HotUpdate: no valid package kind in " + rig.P + "/HotType") == 1);
        Assert.Equal(expected, rig.State);
        if (expected == None)
        {
            // Twenty more frames show that the stage really stays put, with no pop-up and no
            // request.
            rig.Steps(20);
            Assert.Equal(None, rig.State);
            Assert.Null(rig.PopUp);
            Assert.Empty(rig.Server.Requests);
        }
    }
}
