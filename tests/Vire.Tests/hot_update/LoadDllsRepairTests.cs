/*
 * Starts LoadDlls with code version 7 recorded as installed and checks which stored files survive,
 * what is logged and whether the game is entered. The callback given to LoadDllsRig lays out the
 * data folder before the first frame: the record, and under cc/7 the bundles in the condition
 * under test. One host step covers all load tries and the clean-up after them; tests in which the
 * code runs take a second step to reach the game's entry. Rig lines carry their level in front, so
 * counting "[E]" counts the errors.
 */
using Vire.Samples;

namespace Vire.Tests.hot_update;

/// <summary>
/// What the data folder holds of the installed code version either loads or goes with its version
/// record, so that the next start fetches it: a bundle refused on its zip records alone, one that
/// passes its check yet does not load, a record whose bundle is nowhere, and a stored
/// configuration bundle that is not the signed one.
/// </summary>
[Collection("Launcher")]
public sealed class LoadDllsRepairTests
{
    /// <summary>
    /// Holds the installed version number as text. While it says 7 that version counts as
    /// installed, so it has to go together with a bad bundle for the next start to fetch again.
    /// </summary>
    private const string Record = "ClientCodeVersion.spec";

    /// <summary>
    /// A fixed pattern that needs no test file: each value wraps at 256, so index 9 gives 279,
    /// stored as 23.
    /// </summary>
    private static readonly byte[] Config = [.. Enumerable.Range(0, 700).Select(i => (byte)(i * 31))];

    [Theory]
    [MemberData(nameof(BentCodeBundle.Cases), MemberType = typeof(BentCodeBundle))]
    public void A_stored_bundle_whose_zip_sizes_are_bent_is_refused_never_loaded_and_removed_with_its_record(string entry, string place, string kind)
    {
        using var rig = new LoadDllsRig("7", r =>
        {
            var path = Installed(r, "codes.ab");
            // A genuine bundle is written first and then bent, so the refusal comes from the
            // changed zip records and not from a badly built bundle.
            r.WriteBundle(path, SampleCode.ModuleImages(), "7");
            File.WriteAllBytes(path, BentCodeBundle.Of(File.ReadAllBytes(path), entry, place, kind));
            r.WriteData(Record, "7");
        });
        rig.Host.Step();

        // All five tries happen within the one step and each must name the bent entry, so the
        // refusal is the expected one.
        Assert.Equal(5, rig.Lines.Count(l => l.StartsWith("[E] Code refused: ", StringComparison.Ordinal) && l.Contains("\"" + entry + "\"", StringComparison.Ordinal)));
        // Refusal has to come before loading: no module may be loaded, not even one whose own
        // entry is intact.
        Assert.Equal(0, rig.Count("[I] Load "));
        Assert.Empty(rig.Host.Player.Code.Modules);
        Assert.Equal("LOADDLL_ERROR", rig.PopUp);
        // The clean-up is logged once, after the tries, not once for each of them.
        Assert.Equal(1, rig.Count("[E] LoadDlls: the refused code bundle of version 7 and its version record are removed; the next start fetches it again"));
        Assert.False(File.Exists(Installed(rig, "codes.ab")));
        Assert.False(File.Exists(Path.Combine(rig.DataDirectory, Record)));
    }

    [Fact]
    public void A_stored_bundle_that_passes_its_check_but_whose_modules_do_not_load_is_removed_with_its_record()
    {
        using var rig = new LoadDllsRig("7", r =>
        {
            // Signed, so it passes; but "Game.dll" is no module image.
            r.WriteBundle(Installed(r, "codes.ab"), [.. SampleCode.ModuleImages().Take(3), ("Game.dll", [0x4D, 0x5A, 1, 2, 3])], "7");
            r.WriteData(Record, "7");
        });
        rig.Host.Step();

        // No refusal shows that the bundle got past the check, so the five errors below come from
        // loading itself.
        Assert.Equal(0, rig.Count("[E] Code refused: "));
        Assert.Equal(5, rig.Count("[E] TryLoadDlls Error "));
        // Only Game.dll is ruled out, because the three real modules ahead of it in the bundle may
        // well load.
        Assert.Equal(0, rig.Count("[I] Load Game.dll Done"));
        Assert.Equal("LOADDLL_ERROR", rig.PopUp);
        LogAssert.InOrder(rig.Lines, "[E] TryLoadDlls Error *", "[E] LoadDlls: the unloadable code bundle of version 7 and its version record are removed; the next start fetches it again");
        Assert.False(File.Exists(Installed(rig, "codes.ab")));
        Assert.False(File.Exists(Path.Combine(rig.DataDirectory, Record)));
    }

    /// <summary>
    /// The record goes only if version 7 is in neither place. When the package holds it the record
    /// stays, though the package's code 0 runs in this start in all three cases.
    /// </summary>
    [Theory]
    [InlineData("no cc folder", true)]
    [InlineData("no cc/7 folder", true)]
    [InlineData("the package holds version 7", false)]
    public void A_version_record_whose_bundle_is_nowhere_is_removed_and_the_package_code_runs(string state, bool removed)
    {
        using var rig = new LoadDllsRig("7", r =>
        {
            r.WriteData(Record, "7");
            // "no cc folder" matches neither branch, so the data folder gets nothing but the
            // record.
            if (state == "no cc/7 folder")
            {
                // Creates cc without cc/7, and shows that another version's folder does not stand
                // in for the missing one.
                r.WriteData("cc/6/codes.ab", "another version's folder");
            }
            else if (state == "the package holds version 7")
            {
                r.WriteBundle(Path.Combine(r.PackageDirectory, "cc", "7", "codes.ab"), SampleCode.ModuleImages(), "7");
            }
        });
        rig.Host.Step();
        rig.Host.Step();

        LogAssert.InOrder(rig.Lines, ["[I] LoadStart codeVersion = 7", "[E] LoadDllAssetBundle: the code bundle of version 7 in the data folder cannot be opened; the package's code 0 runs", "[I] Load Game.dll Done", "[I] Game: entered*"]);
        Assert.Equal(removed ? 1 : 0, rig.Count("[E] LoadDlls: the code bundle of version 7 is in neither the data folder nor the package; its version record is removed and the next start fetches it again"));
        Assert.Equal(!removed, File.Exists(Path.Combine(rig.DataDirectory, Record)));
        // The failed open is an error in every case; removing the record adds the second.
        Assert.Equal(removed ? 2 : 1, rig.Count("[E]"));
    }

    [Theory]
    [InlineData("genuine")]
    [InlineData("garbage")]
    [InlineData("cut")]
    [InlineData("empty")]
    [InlineData("missing")]
    public void A_stored_configuration_bundle_that_is_not_the_signed_one_is_removed_with_the_record_and_the_code_still_loads(string kind)
    {
        using var rig = new LoadDllsRig("7", r =>
        {
            // Config is passed in so that the signed bundle vouches for it; configs.ab is written
            // separately below and can therefore differ from what was signed.
            r.WriteBundle(Installed(r, "codes.ab"), SampleCode.ModuleImages(), "7", configBundle: Config);
            r.WriteData(Record, "7");
            if (kind != "missing")
            {
                // "garbage" changes every byte but keeps the length of 700, while "cut" keeps the
                // first 500 bytes unchanged, so neither a length check nor a comparison of the
                // opening bytes would catch both. "genuine" takes the default arm.
                File.WriteAllBytes(Installed(r, "configs.ab"), kind switch
                {
                    "garbage" => [.. Config.Select(b => (byte)(b ^ 0x5A))],
                    "cut" => Config[..500],
                    "empty" => [],
                    _ => Config,
                });
            }
        });
        rig.Host.Step();
        rig.Host.Step();

        var damaged = kind != "genuine";
        Assert.Equal(damaged ? 1 : 0, rig.Count("[E] LoadDlls: the configuration bundle of version 7 in the data folder is not the signed one ("));
        // Counting all errors as well shows that the damage causes no other complaint, such as a
        // failed code load.
        Assert.Equal(damaged ? 1 : 0, rig.Count("[E]"));
        if (damaged)
        {
            // The text in brackets is left open; only the start and the end of the line are fixed
            // for all kinds of damage.
            Assert.EndsWith("); it and its version record are removed; the next start fetches it again", rig.Lines.Single(l => l.StartsWith("[E] LoadDlls: the configuration", StringComparison.Ordinal)));
        }

        Assert.Equal(!damaged, File.Exists(Installed(rig, "configs.ab")));
        // The record goes even though the code bundle is good, since otherwise the next start
        // would not fetch the configuration again.
        Assert.Equal(!damaged, File.Exists(Path.Combine(rig.DataDirectory, Record)));

        // The code bundle itself is the signed one: it stays and its code runs.
        Assert.True(File.Exists(Installed(rig, "codes.ab")));
        LogAssert.InOrder(rig.Lines, ["[I] LoadStart codeVersion = 7", "[I] Load Game.dll Done", "[I] Game: entered*"]);
    }

    /// <summary>
    /// The folder is fixed to version 7, so it matches only rigs and records that use "7".
    /// </summary>
    private static string Installed(LoadDllsRig rig, string name) => Path.Combine(rig.DataDirectory, "cc", "7", name);
}
