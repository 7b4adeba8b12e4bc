/*
 * Runs curl as a child process on the config a BundleSet wrote, in an emptied output folder, and
 * turns its run time and the report of /usr/bin/time into one record, throwing unless every bundle
 * arrived.
 */
using System.Diagnostics;
using System.Globalization;

namespace Vire.DownloadBenchmark;

/// <summary>curl fetching the same bundles, 32 at a time, each written to a file; its time and peak memory.</summary>
internal sealed record CurlRun(double Seconds, double PeakMb)
{
    public static CurlRun Measure(BundleSet set, string output)
    {
        if (Directory.Exists(output))
        {
            Directory.Delete(output, recursive: true);
        }

        Directory.CreateDirectory(output);
        // Without this program curl is started directly and PeakMb becomes NaN.
        var timer = File.Exists("/usr/bin/time") ? "/usr/bin/time" : null;
        string[] curl = ["curl", "--parallel", "--parallel-max", "32", "--silent", "--show-error", "--fail", "--config", set.CurlConfig];
        var start = new ProcessStartInfo(timer ?? curl[0], timer is null ? curl[1..] : ["-f", "%M", .. curl])
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            WorkingDirectory = output,
        };
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        // Read to the end before waiting, since a full pipe would block the child and the wait
        // would not return.
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        var seconds = clock.Elapsed.TotalSeconds;
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException("curl failed: " + errors);
        }

        // "%M" prints kilobytes after anything curl wrote, hence the last line; 20000 gives 20.48
        // MB.
        var peak = timer is not null && long.TryParse(errors.Trim().Split('\n')[^1], NumberStyles.None, CultureInfo.InvariantCulture, out var kb) ? kb * 1024 / 1e6 : double.NaN;
        var files = Directory.EnumerateFiles(output).Count();
        Directory.Delete(output, recursive: true);
        return files == set.BundleCount ? new CurlRun(seconds, peak) : throw new InvalidOperationException("curl wrote " + files + " of " + set.BundleCount + " files");
    }
}
