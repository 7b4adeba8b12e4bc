using System.Diagnostics;

namespace Vire.EndToEnd.Tests;

public sealed class PlayerSignalTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    [Fact]
    public void A_termination_signal_ends_a_run_on_the_embedded_sample_server()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        using var data = new TemporaryFolder("vire-e2e-");
        var start = new ProcessStartInfo(PlayerProcess.Executable)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetTempPath(),
        };
        foreach (var arg in new[] { "--headless", "--data", data.Path })
        {
            start.ArgumentList.Add(arg);
        }

        using var player = Process.Start(start)!;
        try
        {
            // The frame loop runs once the first frame has logged the launcher's start.
            var running = false;
            while (!running && player.StandardOutput.ReadLine() is { } line)
            {
                running = line.StartsWith("[I] Player: platform ", StringComparison.Ordinal);
            }

            Assert.True(running, "the player ended before its frame loop ran");
            _ = player.StandardOutput.ReadToEndAsync();
            _ = player.StandardError.ReadToEndAsync();
            using (var kill = Process.Start("kill", ["-TERM", player.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
            {
                kill.WaitForExit();
            }

            Assert.True(player.WaitForExit(Limit), "the player ignored SIGTERM");
        }
        finally
        {
            if (!player.HasExited)
            {
                player.Kill(entireProcessTree: true);
            }
        }
    }
}
