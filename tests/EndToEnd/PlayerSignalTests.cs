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

    private static void AssertStopsOn(int signal, int exitCode)
    {
        using var data = new TemporaryFolder();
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
