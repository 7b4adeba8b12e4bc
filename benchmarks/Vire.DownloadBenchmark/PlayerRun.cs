/*
 * Starts the player on an empty data folder and times it from outside, by the moment each known
 * log line arrives on its standard output. The output handler fills the captured times and sets an
 * event; Measure waits for that event, stops the process, and throws unless all three times were
 * seen. The data folder is deleted after a successful run.
 */
using System.Diagnostics;

namespace Vire.DownloadBenchmark;

/// <summary>
/// One headless run of the real player that answers the download pop-up with yes: the time from
/// the answer to the download's success line, the time from start to "Game: entered", and the
/// peak resident memory of the process up to then (the kernel's high-water mark).
/// </summary>
internal sealed record PlayerRun(double DownloadSeconds, double EnteredSeconds, double PeakMb, int CachedFiles)
{
    /// <summary>
    /// These texts have to match the player's output, level prefix included; the first two are
    /// compared as whole lines, the third as a prefix.
    /// </summary>
    private const string Answered = "[I] Player: answering the download pop-up with Download";
    private const string Downloaded = "[I] 下载成功";
    private const string Entered = "[I] Game: entered";

    public static PlayerRun Measure(string player, BundleSet set, string data)
    {
        // Bundles cached by an earlier run would leave nothing to download, and then no pop-up to
        // answer.
        if (Directory.Exists(data))
        {
            Directory.Delete(data, recursive: true);
        }

        var start = new ProcessStartInfo(player, ["--headless", "--package", set.PackageDirectory, "--data", data, "--download-answer", "yes", "--frames", "100000"])
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // Started before the process, so EnteredSeconds includes process start-up; DownloadSeconds
        // is a difference of two readings and does not.
        var clock = Stopwatch.StartNew();
        double answered = double.NaN, downloaded = double.NaN, entered = double.NaN, peak = double.NaN;
        using var process = new Process { StartInfo = start };
        var done = new ManualResetEventSlim();
        var errors = new List<string>();
        process.OutputDataReceived += (_, e) =>
        {
            // Null marks the end of the output: a player that exits early releases the wait here,
            // and the NaN times left over make Measure throw.
            if (e.Data is not { } line)
            {
                done.Set();
                return;
            }

            var now = clock.Elapsed.TotalSeconds;
            if (line == Answered)
            {
                answered = now;
            }
            else if (line == Downloaded)
            {
                downloaded = now;
            }
            else if (line.StartsWith(Entered, StringComparison.Ordinal))
            {
                entered = now;
                // Read while the player still runs, because its /proc entry goes away with the
                // process. The frame limit of 100000 leaves it running after this line.
                peak = HighWaterMarkMb(process.Id);
                done.Set();
            }
            else if (line.StartsWith("[I] Pop-up: QuitPop", StringComparison.Ordinal))
            {
                // A fatal pop-up: the run will not reach the game.
                errors.Add(line);
                done.Set();
            }
            else if (line.StartsWith("[E]", StringComparison.Ordinal) && !line.Contains("Not Exist", StringComparison.Ordinal))
            {
                // Kept only for the exception's message; an error line alone does not fail the
                // run.
                errors.Add(line);
            }
        };
        // Standard error is drained and dropped, so a full pipe cannot stall the player.
        process.ErrorDataReceived += (_, _) => { };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var finished = done.Wait(TimeSpan.FromMinutes(5));
        if (!process.HasExited)
        {
            process.Kill();
        }

        // This overload also waits until the redirected output has been handled, so the times are
        // final when checked below.
        process.WaitForExit();
        if (!finished || double.IsNaN(entered) || double.IsNaN(answered) || double.IsNaN(downloaded))
        {
            throw new InvalidOperationException("The player did not download and enter the game; errors: " + string.Join(" | ", errors.TakeLast(5)));
        }

        // Counted before the folder is deleted; names ending in ".partial" are left out.
        var cached = Directory.EnumerateFiles(Path.Combine(data, "content-cache")).Count(f => !f.EndsWith(".partial", StringComparison.Ordinal));
        Directory.Delete(data, recursive: true);
        return new PlayerRun(downloaded - answered, entered, peak, cached);
    }

    /// <summary>VmHWM of a running process, in MB (10^6 bytes, as the figures are).</summary>
    private static double HighWaterMarkMb(int processId)
    {
        // The line looks like "VmHWM:   204800 kB"; its first field × 1024 / 10^6 gives 209.7 MB.
        // NaN is returned when no such line exists.
        foreach (var line in File.ReadLines("/proc/" + processId + "/status"))
        {
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
            {
                var kb = long.Parse(line["VmHWM:".Length..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
                return kb * 1024 / 1e6;
            }
        }

        return double.NaN;
    }
}
