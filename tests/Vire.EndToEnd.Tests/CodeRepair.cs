namespace Vire.EndToEnd.Tests;

/// <summary>What every repaired start must show: the end-to-end repair tests share it.</summary>
internal static class CodeRepair
{
    /// <summary>A start against the (now healthy) server runs version 2, with the genuine bundle in W and version 2 recorded; what it printed.</summary>
    public static PlayerProcess.Result AssertRunsVersion2(ServedSample sample, byte[] genuine)
    {
        var healthy = sample.RunUntilEntered();

        Assert.True(healthy.Has("[I] Download codes path = "), string.Join("\n", healthy.Output));
        Assert.True(healthy.Has("[I] LoadStart codeVersion = 2"));
        Assert.Single(healthy.Output, l => l.StartsWith(PlayerOutput.Entered, StringComparison.Ordinal));
        Assert.False(healthy.Has("[E] Code refused: "));
        Assert.False(healthy.Has("[E] LoadDlls: "));
        Assert.Equal(genuine, File.ReadAllBytes(Path.Combine(sample.Data, "cc", "2", "codes.ab")));
        Assert.Equal("2", File.ReadAllText(Path.Combine(sample.Data, "ClientCodeVersion.spec")));
        return healthy;
    }
}
