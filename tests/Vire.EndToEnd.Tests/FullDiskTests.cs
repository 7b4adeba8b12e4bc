namespace Vire.EndToEnd.Tests;

/// <summary>A writable data folder on a full file system: the player keeps running, says why once and keeps no partial file.</summary>
public sealed class FullDiskTests
{
    // Two starts in one namespace: the first on an 8 KiB file system, the second once it has room.
    private const string Script = """
        mount -t tmpfs -o size=8k tmpfs "$W" || exit 90
        "$VIRE" --headless --fps 240 --frames 720 --package "$P" --data "$W" > "$OUT/full.out" 2>&1
        echo $? > "$OUT/full.rc"
        find "$W" -type f > "$OUT/full.files"
        mount -o remount,size=64m "$W" || exit 91
        "$VIRE" --headless --fps 240 --frames 720 --package "$P" --data "$W" > "$OUT/freed.out" 2>&1
        echo $? > "$OUT/freed.rc"
        """;

    [SmallFileSystemFact]
    public void With_the_data_folder_full_the_code_download_fails_cleanly_and_after_space_is_freed_the_game_starts()
    {
        using var sample = new ServedSample(codeVersion: "2");
        var output = Path.Combine(sample.Work, "runs");
        Directory.CreateDirectory(output);

        var code = SmallFileSystem.Run(Script, new Dictionary<string, string>
        {
            ["W"] = sample.Data,
            ["VIRE"] = PlayerProcess.Executable,
            ["P"] = sample.Package,
            ["OUT"] = output,
        }, TimeSpan.FromMinutes(3));
        Assert.Equal(0, code);

        var full = File.ReadAllLines(Path.Combine(output, "full.out"));
        Assert.Equal("0", File.ReadAllText(Path.Combine(output, "full.rc")).Trim());
        Assert.Contains("[I] Player: stopping after 720 frames (frame limit)", full);
        Assert.DoesNotContain(full, l => l.Contains("Unhandled exception", StringComparison.Ordinal));

        // Each failed write is a failed download: the budget runs out and the restarts go on.
        Assert.Single(full, l => l == "[I] Pop-up: QuitPop NETWORK_ERROR");
        Assert.InRange(full.Count(l => l.StartsWith("[I] Download codes path = ", StringComparison.Ordinal)), 11, int.MaxValue);
        Assert.Single(full, l => l.StartsWith("[E] Cannot write cc/2/codes.ab: ", StringComparison.Ordinal));
        Assert.DoesNotContain(File.ReadAllLines(Path.Combine(output, "full.files")), f => f.EndsWith(".partial", StringComparison.Ordinal));
        Assert.DoesNotContain(full, l => l.StartsWith("[I] Game: entered", StringComparison.Ordinal));

        var freed = File.ReadAllLines(Path.Combine(output, "freed.out"));
        Assert.Equal("0", File.ReadAllText(Path.Combine(output, "freed.rc")).Trim());
        Assert.Single(freed, l => l.StartsWith(PlayerOutput.Entered, StringComparison.Ordinal));
        Assert.DoesNotContain(freed, l => l.StartsWith("[E] Cannot write", StringComparison.Ordinal));
    }
}
