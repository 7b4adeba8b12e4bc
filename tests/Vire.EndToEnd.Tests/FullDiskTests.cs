namespace Vire.EndToEnd.Tests;

/// <summary>A writable data folder on a full file system: the player keeps running, says why once and keeps no partial file.</summary>
public sealed class FullDiskTests
{
    private const string CodeDownload = "[I] Download codes path = ";

    [SmallFileSystemFact]
    public void With_the_data_folder_full_the_code_download_fails_cleanly_and_after_space_is_freed_the_game_starts()
    {
        using var sample = new ServedSample(codeVersion: "2");

        // Two starts on one data folder: the first on an 8 KiB file system, the second once it has room.
        using var disk = SmallFileSystem.Mount(sample.Data, "8k");

        // Each failed write is a failed download: the budget runs out and the restarts go on
        // behind the pop-up, so the run goes until one has.
        var full = Run(disk, sample, Until.LineAfter(PlayerOutput.NetworkError, CodeDownload));
        var files = disk.Files();

        Assert.Equal(RunningPlayer.StoppedExitCode, full.ExitCode);
        Assert.Matches(@"^\[I\] Player: stopping after \d+ frames \(signal\)$", full.Output[^1]);
        Assert.DoesNotContain(full.Output, l => l.Contains("Unhandled exception", StringComparison.Ordinal));
        Assert.DoesNotContain("Unhandled exception", full.Errors, StringComparison.Ordinal);
        Assert.Single(full.Output, l => l == PlayerOutput.NetworkError);
        Assert.InRange(full.Count(CodeDownload), 11, int.MaxValue);
        Assert.Single(full.Output, l => l.StartsWith("[E] Cannot write cc/2/codes.ab: ", StringComparison.Ordinal));
        Assert.DoesNotContain(files, f => f.EndsWith(".partial", StringComparison.Ordinal));
        Assert.False(full.Has(PlayerOutput.Entered));

        disk.Resize("64m");
        var freed = Run(disk, sample, Until.Line(PlayerOutput.Entered));

        Assert.Equal(RunningPlayer.StoppedExitCode, freed.ExitCode);
        Assert.Single(freed.Output, l => l.StartsWith(PlayerOutput.Entered, StringComparison.Ordinal));
        Assert.False(freed.Has("[E] Cannot write"));
    }

    private static PlayerProcess.Result Run(SmallFileSystem disk, ServedSample sample, Until until)
    {
        using var player = RunningPlayer.Start(disk.Inside(PlayerProcess.StartInfo(sample.PlayerArguments)));
        return player.StopWhen(until);
    }
}
