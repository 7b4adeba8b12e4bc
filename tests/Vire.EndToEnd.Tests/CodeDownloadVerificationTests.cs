namespace Vire.EndToEnd.Tests;

/// <summary>
/// The player keeps only code and configuration bundles that proved themselves: one that fails
/// its check is never kept, and the next start against a mended server reaches the game.
/// </summary>
public sealed class CodeDownloadVerificationTests
{
    [Theory]
    [MemberData(nameof(SpoiledCodeBundle.Kinds), MemberType = typeof(SpoiledCodeBundle))]
    public void A_refused_code_bundle_is_never_kept_and_the_next_start_against_a_healthy_server_enters_the_game(string kind)
    {
        using var sample = new ServedSample(codeVersion: "2");
        var served = Path.Combine(sample.ServerRoot, "2", "cc", "codes.ab");
        var genuine = File.ReadAllBytes(served);
        File.WriteAllBytes(served, SpoiledCodeBundle.Of(genuine, kind, "2", sample.KeyPath));

        var refused = sample.RunUntil(Until.Line(PlayerOutput.NetworkError));

        Assert.Equal(RunningPlayer.StoppedExitCode, refused.ExitCode);
        Assert.True(refused.Has("[E] Code refused: "), string.Join("\n", refused.Output));
        Assert.False(refused.Has(PlayerOutput.Entered));
        // Beside the log, W holds only the player's own record of what its start compiled.
        Assert.Equal(["player.log"], sample.DataFiles().Where(f => f != "startup.jitprofile"));
        Assert.False(Directory.Exists(Path.Combine(sample.Data, "cc")));

        File.WriteAllBytes(served, genuine);
        var healthy = sample.RunUntilEntered();

        Assert.Single(healthy.Output, l => l.StartsWith(PlayerOutput.Entered, StringComparison.Ordinal));
        Assert.False(healthy.Has("[E] Code refused: "));
        Assert.Equal(genuine, File.ReadAllBytes(Path.Combine(sample.Data, "cc", "2", "codes.ab")));
        Assert.Equal("2", File.ReadAllText(Path.Combine(sample.Data, "ClientCodeVersion.spec")));
    }

    [Theory]
    [InlineData("html")]
    [InlineData("empty")]
    [InlineData("cut short")]
    [InlineData("garbage")]
    public void A_configuration_bundle_that_is_not_the_signed_one_is_never_kept_and_the_next_start_keeps_the_genuine_one(string kind)
    {
        using var sample = new ServedSample(codeVersion: "2");
        var served = Path.Combine(sample.ServerRoot, "2", "cc", "configs.ab");
        var genuine = File.ReadAllBytes(served);
        File.WriteAllBytes(served, kind switch
        {
            "html" => "<!DOCTYPE html><html><body>Service temporarily unavailable</body></html>"u8.ToArray(),
            "empty" => [],
            "cut short" => genuine[..(genuine.Length - 1)],
            _ => System.Security.Cryptography.RandomNumberGenerator.GetBytes(genuine.Length),
        });
        var kept = Path.Combine(sample.Data, "cc", "2", "configs.ab");

        var refused = sample.RunUntil(Until.Line(PlayerOutput.NetworkError));

        Assert.True(refused.Has("[E] Code refused: \"configs.ab\" "), string.Join("\n", refused.Output));
        Assert.False(refused.Has(PlayerOutput.Entered));
        Assert.False(File.Exists(kept));
        Assert.False(File.Exists(Path.Combine(sample.Data, "ClientCodeVersion.spec")));
        Assert.DoesNotContain(sample.DataFiles(), f => f.EndsWith(".partial", StringComparison.Ordinal));

        File.WriteAllBytes(served, genuine);
        var healthy = sample.RunUntilEntered();

        Assert.Single(healthy.Output, l => l.StartsWith(PlayerOutput.Entered, StringComparison.Ordinal));
        Assert.False(healthy.Has("[E] Code refused: "));
        Assert.Equal(genuine, File.ReadAllBytes(kept));
        Assert.Equal("2", File.ReadAllText(Path.Combine(sample.Data, "ClientCodeVersion.spec")));
    }
}
