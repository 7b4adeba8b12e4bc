namespace Vire.EndToEnd.Tests;

/// <summary>
/// A downloaded code bundle that can no longer be opened (emptied, cut short) is not run for
/// ever in place of the installed version: the start that finds it runs the package's code and
/// removes it, and the next start downloads it again.
/// </summary>
public sealed class InstalledCodeRepairTests
{
    private const string CannotBeOpened = "[E] LoadDllAssetBundle: the code bundle of version 2 in the data folder cannot be opened; the package's code 0 runs";

    [Theory]
    [InlineData("emptied")]
    [InlineData("cut short")]
    public void An_installed_code_bundle_that_cannot_be_opened_is_downloaded_again_by_the_next_start(string kind)
    {
        using var sample = new ServedSample(codeVersion: "2");
        var installed = Path.Combine(sample.Data, "cc", "2", "codes.ab");
        var first = sample.RunUntilEntered();
        Assert.True(first.Has(PlayerOutput.Entered), string.Join("\n", first.Output));
        var genuine = File.ReadAllBytes(installed);
        File.WriteAllBytes(installed, kind == "emptied" ? [] : genuine[..3000]);

        var fallback = sample.RunUntilEntered();

        Assert.True(fallback.Has(CannotBeOpened), string.Join("\n", fallback.Output));
        Assert.Equal(1, fallback.Count("[E] LoadDlls: the unopenable code bundle of version 2 and its version record are removed; the next start fetches it again"));
        Assert.True(fallback.Has(PlayerOutput.Entered));
        Assert.False(File.Exists(installed));
        Assert.False(File.Exists(Path.Combine(sample.Data, "ClientCodeVersion.spec")));

        var repaired = CodeRepair.AssertRunsVersion2(sample, genuine);

        Assert.False(repaired.Has(CannotBeOpened));
    }
}
