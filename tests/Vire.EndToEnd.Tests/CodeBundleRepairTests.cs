namespace Vire.EndToEnd.Tests;

/// <summary>
/// A code bundle bent in its zip sizes alone, served or stored, is refused with a line and never
/// loaded, and leaves nothing that keeps a later start against a healthy server from running
/// version 2 with the genuine bundle. (The whole table runs in the stage tests; these are its
/// corners through the real player.)
/// </summary>
public sealed class CodeBundleRepairTests
{
    public static TheoryData<string, string, string> Bent => new()
    {
        { "game.dll", "directory", "negative" },
        { "game.dll", "directory", "huge" },
        { "game.dll", "both", "mismatched" },
        { "manifest.json", "directory", "huge" },
        { "manifest.sig", "local header", "negative" },
    };

    [Theory]
    [MemberData(nameof(Bent))]
    public void A_bent_bundle_served_is_refused_with_a_line_and_the_next_start_runs_version_2(string entry, string place, string kind)
    {
        using var sample = new ServedSample(codeVersion: "2");
        var served = Path.Combine(sample.ServerRoot, "2", "cc", "codes.ab");
        var genuine = File.ReadAllBytes(served);
        File.WriteAllBytes(served, BentCodeBundle.Of(genuine, entry, place, kind));

        var refused = sample.RunUntil(Until.Line(PlayerOutput.NetworkError));

        Assert.True(refused.Has("[E] Code refused: "), string.Join("\n", refused.Output));
        Assert.True(refused.Count("[I] Download codes path = ") - refused.Count("[E] Code refused: ") <= 1, "a restart without its line");
        Assert.False(refused.Has("[I] LoadStart"));
        Assert.False(Directory.Exists(Path.Combine(sample.Data, "cc")));

        File.WriteAllBytes(served, genuine);
        CodeRepair.AssertRunsVersion2(sample, genuine);
    }

    [Theory]
    [MemberData(nameof(Bent))]
    public void A_bent_bundle_stored_is_refused_never_loaded_and_the_next_start_fetches_the_genuine_one(string entry, string place, string kind)
    {
        using var sample = new ServedSample(codeVersion: "2");
        var installed = Path.Combine(sample.Data, "cc", "2", "codes.ab");
        sample.RunUntilEntered();
        var genuine = File.ReadAllBytes(installed);
        File.WriteAllBytes(installed, BentCodeBundle.Of(genuine, entry, place, kind));

        var refused = sample.RunUntil(Until.Line(PlayerOutput.LoadError));

        Assert.Equal(5, refused.Output.Count(l => l.StartsWith("[E] Code refused: ", StringComparison.Ordinal) && l.Contains("\"" + entry + "\"", StringComparison.Ordinal)));
        Assert.False(refused.Has("[I] Load "));
        Assert.False(refused.Has(PlayerOutput.Entered));
        Assert.Equal(1, refused.Count("[E] LoadDlls: the refused code bundle of version 2 and its version record are removed; the next start fetches it again"));

        CodeRepair.AssertRunsVersion2(sample, genuine);
    }
}

/// <summary>What the data folder holds of the installed version, removed or damaged after a healthy start, is repaired: the start that finds it removes the version record, the start after it fetches what is missing.</summary>
public sealed class InstalledVersionRepairTests
{
    [Fact]
    public void A_version_record_whose_cc_folder_is_gone_is_removed_and_the_start_after_fetches_version_2()
    {
        using var sample = new ServedSample(codeVersion: "2");
        sample.RunUntilEntered();
        var genuine = File.ReadAllBytes(Path.Combine(sample.Data, "cc", "2", "codes.ab"));
        Directory.Delete(Path.Combine(sample.Data, "cc"), recursive: true);

        var found = sample.RunUntilEntered();

        Assert.Equal(1, found.Count("[E] LoadDlls: the code bundle of version 2 is in neither the data folder nor the package; its version record is removed and the next start fetches it again"));
        Assert.True(found.Has(PlayerOutput.Entered));
        Assert.False(File.Exists(Path.Combine(sample.Data, "ClientCodeVersion.spec")));

        CodeRepair.AssertRunsVersion2(sample, genuine);
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("cut")]
    [InlineData("empty")]
    public void A_damaged_stored_configuration_bundle_is_removed_with_the_record_and_the_start_after_fetches_it(string kind)
    {
        using var sample = new ServedSample(codeVersion: "2");
        var stored = Path.Combine(sample.Data, "cc", "2", "configs.ab");
        sample.RunUntilEntered();
        var genuine = File.ReadAllBytes(stored);
        File.WriteAllBytes(stored, kind switch
        {
            "garbage" => System.Security.Cryptography.RandomNumberGenerator.GetBytes(genuine.Length),
            "cut" => genuine[..(genuine.Length / 2)],
            _ => [],
        });

        var found = sample.RunUntilEntered();

        Assert.Equal(1, found.Count("[E] LoadDlls: the configuration bundle of version 2 in the data folder is not the signed one ("));
        Assert.True(found.Has(PlayerOutput.Entered));
        Assert.False(File.Exists(stored));
        Assert.False(File.Exists(Path.Combine(sample.Data, "ClientCodeVersion.spec")));

        var repaired = sample.RunUntilEntered();

        Assert.True(repaired.Has("[I] Download config path = "), string.Join("\n", repaired.Output));
        Assert.False(repaired.Has("[I] Download codes path = "));
        Assert.True(repaired.Has("[I] LoadStart codeVersion = 2"));
        Assert.True(repaired.Has(PlayerOutput.Entered));
        Assert.False(repaired.Has("[E] LoadDlls: "));
        Assert.Equal(genuine, File.ReadAllBytes(stored));
    }
}
