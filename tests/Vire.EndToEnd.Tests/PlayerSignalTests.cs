namespace Vire.EndToEnd.Tests;

public sealed class PlayerSignalTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    [SignalFact(RunningPlayer.SigTerm)]
    public void SIGTERM_stops_a_run_on_the_embedded_sample_server_at_the_end_of_a_frame_with_exit_code_143() =>
        AssertStopsOn(RunningPlayer.SigTerm, 143);

    [SignalFact(RunningPlayer.SigInt)]
    public void Ctrl_C_stops_a_run_at_the_end_of_a_frame_with_exit_code_130() =>
        AssertStopsOn(RunningPlayer.SigInt, 130);

    [SignalFact(RunningPlayer.SigTerm)]
    public void A_second_signal_ends_a_player_whose_frame_is_stuck_in_the_catalog_steps_blocking_wait()
    {
        using var data = new TemporaryFolder("vire-e2e-");
        PlayerProcess.Run("--headless", "--frames", "1", "--data", data.Path);
        var site = Path.Combine(data.Path, "sample-site");
        using var server = new StallingServer(Path.Combine(site, "server"), "/0/content/catalog_main.hash");
        File.WriteAllText(Path.Combine(site, "package", "Remote"), server.BaseUrl);

        using var player = RunningPlayer.Start("--headless", "--package", Path.Combine(site, "package"), "--data", data["stuck"]);
        player.WaitForLine(l => l == "[I] CheckForCatalogUpdates Start");

        // The first signal waits for a frame end that does not come; the next one ends the
        // process. Signals sent before the first is taken may merge into it, so keep sending.
        var sent = 0;
        do
        {
            player.Signal(RunningPlayer.SigTerm);
            sent++;
        }
        while (!player.EndsWithin(TimeSpan.FromMilliseconds(200)) && sent < 50);

        var run = player.WaitForExit(Limit);
        Assert.True(sent >= 2, "the first signal ended the process without waiting for the frame to end");
        Assert.Equal(143, run.ExitCode);
        Assert.DoesNotContain(run.Output, l => l.StartsWith("[I] Player: stopping after ", StringComparison.Ordinal));
        Assert.DoesNotContain("[I] CheckForCatalogUpdates End", run.Output);
    }

    private static void AssertStopsOn(int signal, int exitCode)
    {
        using var data = new TemporaryFolder("vire-e2e-");
        using var player = RunningPlayer.Start("--headless", "--data", data.Path);

        // The frame loop runs once the player has said where it runs.
        player.WaitForLine(l => l.StartsWith("[I] Player: platform ", StringComparison.Ordinal));
        player.Signal(signal);
        var run = player.WaitForExit(Limit);

        Assert.Equal(exitCode, run.ExitCode);
        Assert.Equal(string.Empty, run.Errors);
        var stop = Assert.Single(run.Output, l => l.StartsWith("[I] Player: stopping after ", StringComparison.Ordinal));
        Assert.Matches(@"^\[I\] Player: stopping after \d+ frames \(signal\)$", stop);

        // The log file has every line up to the stop, so it was written through before the end.
        Assert.EndsWith(stop, File.ReadLines(data["player.log"]).Last(), StringComparison.Ordinal);
    }
}
