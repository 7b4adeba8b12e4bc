using System.Diagnostics;
using System.Globalization;

namespace Vire.HostileCodeBenchmark;

/// <summary>
/// One headless run of the real player against a hostile server for a fixed time: the peak
/// resident memory of the process (the kernel's high-water mark, sampled as it runs), whether it
/// was stopped at the memory cap, and what of the code bundles it left in the data folder.
/// </summary>
internal sealed record HostileRun(double PeakMb, double Seconds, bool Capped, int HostileRequests, IReadOnlyList<string> KeptFiles)
{
    public static HostileRun Measure(string player, string package, string data, TimeSpan duration, double capMb, Func<int> hostileRequests)
    {
        if (Directory.Exists(data))
        {
            Directory.Delete(data, recursive: true);
        }

        var start = new ProcessStartInfo(player, ["--headless", "--package", package, "--data", data, "--fps", "60", "--frames", "1000000"])
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var clock = Stopwatch.StartNew();
        double peak = 0;
        var capped = false;
        while (clock.Elapsed < duration && !process.HasExited)
        {
            var (rss, hwm) = Memory(process.Id);
            peak = Math.Max(peak, hwm);
            if (rss > capMb)
            {
                // The machine is shared: a run past the cap has shown the fault well enough.
                capped = true;
                break;
            }

            Thread.Sleep(50);
        }

        peak = Math.Max(peak, Memory(process.Id).Hwm);
        var seconds = clock.Elapsed.TotalSeconds;
        if (!process.HasExited)
        {
            // Stopped as a person would stop it, so the player tears its stages down; killed only
            // when it does not end by itself.
            using (var term = Process.Start("kill", ["-TERM", process.Id.ToString(CultureInfo.InvariantCulture)]))
            {
                term.WaitForExit();
            }

            if (!process.WaitForExit(TimeSpan.FromSeconds(20)))
            {
                process.Kill();
            }
        }

        process.WaitForExit();
        var kept = Directory.Exists(Path.Combine(data, "cc"))
            ? Directory.EnumerateFiles(Path.Combine(data, "cc"), "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(data, f)).Order(StringComparer.Ordinal).ToList()
            : [];
        return new HostileRun(peak, seconds, capped, hostileRequests(), kept);
    }

    /// <summary>VmRSS and VmHWM of a running process, in MB (10^6 bytes); zeros once it is gone.</summary>
    private static (double Rss, double Hwm) Memory(int processId)
    {
        double rss = 0, hwm = 0;
        try
        {
            foreach (var line in File.ReadLines("/proc/" + processId + "/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                {
                    rss = Kb(line, "VmRSS:");
                }
                else if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                {
                    hwm = Kb(line, "VmHWM:");
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }

        return (rss, hwm);
    }

    private static double Kb(string line, string key) =>
        long.Parse(line[key.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024 / 1e6;
}
