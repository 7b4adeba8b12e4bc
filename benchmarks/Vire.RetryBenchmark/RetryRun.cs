using System.Diagnostics;
using System.Globalization;
using Vire.Testing;

namespace Vire.RetryBenchmark;

/// <summary>
/// One headless run of the real player, at 60 fps with the frame probe loaded into it, against a
/// content server that fails one path: when the "NETWORK_ERROR" pop-up came, the requests the
/// server took in the 40 s after it, the bytes the process wrote in the 60 s after it (all its
/// writes, and those that reached the storage device), and the frames of those 60 s.
/// </summary>
internal sealed record RetryRun(double SecondsToPopUp, int Requests, int FailingRequests, double WrittenMb, double StoredMb, FrameFigures Frames)
{
    public static readonly TimeSpan RequestWindow = TimeSpan.FromSeconds(40);
    public static readonly TimeSpan ByteWindow = TimeSpan.FromSeconds(60);

    private const string PopUpLine = "[I] Pop-up: QuitPop NETWORK_ERROR";
    private static readonly TimeSpan PopUpLimit = TimeSpan.FromMinutes(3);

    public static RetryRun Measure(Programs programs, string package, string data, FaultServer server, string failingPath)
    {
        if (Directory.Exists(data))
        {
            Directory.Delete(data, recursive: true);
        }

        var probeOutput = Path.Combine(Path.GetDirectoryName(data)!, "probe.txt");
        File.Delete(probeOutput);
        var start = new ProcessStartInfo(programs.Player, ["--headless", "--package", package, "--data", data, "--fps", "60", "--frames", "100000000"])
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.Environment["DOTNET_STARTUP_HOOKS"] = programs.Probe;
        start.Environment["VIRE_STARTUP_PROBE"] = probeOutput;
        using var popUp = new ManualResetEventSlim();
        long popUpAt = 0;
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == PopUpLine && !popUp.IsSet)
            {
                Volatile.Write(ref popUpAt, Stopwatch.GetTimestamp());
                popUp.Set();
            }
        };
        process.ErrorDataReceived += (_, _) => { };
        var startedAt = Stopwatch.GetTimestamp();
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            if (!popUp.Wait(PopUpLimit))
            {
                throw new TimeoutException("The player showed no \"NETWORK_ERROR\" pop-up within " + PopUpLimit);
            }

            var shown = Volatile.Read(ref popUpAt);
            var requestsBefore = server.Requests;
            var ioBefore = Io(process.Id);
            SleepUntil(shown, RequestWindow);
            var requestsAfter = server.Requests;
            SleepUntil(shown, ByteWindow);
            var ioAfter = Io(process.Id);
            Stop(process);
            var window = requestsAfter.Skip(requestsBefore.Count).ToList();
            return new RetryRun(
                Stopwatch.GetElapsedTime(startedAt, shown).TotalSeconds,
                window.Count,
                window.Count(r => r.EndsWith(" " + failingPath, StringComparison.Ordinal)),
                (ioAfter.Written - ioBefore.Written) / 1e6,
                (ioAfter.Stored - ioBefore.Stored) / 1e6,
                FrameFigures.Read(probeOutput, shown, ByteWindow));
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill();
            }
        }
    }

    private static void SleepUntil(long since, TimeSpan offset)
    {
        var left = offset - Stopwatch.GetElapsedTime(since);
        if (left > TimeSpan.Zero)
        {
            Thread.Sleep(left);
        }
    }

    /// <summary>Stopped as a person would stop it, so the probe writes its records on the way out; killed only when it does not end.</summary>
    private static void Stop(Process process)
    {
        using (var term = Process.Start("kill", ["-TERM", process.Id.ToString(CultureInfo.InvariantCulture)]))
        {
            term.WaitForExit();
        }

        if (!process.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            process.Kill();
        }

        process.WaitForExit();
    }

    /// <summary>The process's bytes written by its write calls (wchar) and sent to the storage device (write_bytes).</summary>
    private static (long Written, long Stored) Io(int processId)
    {
        long written = 0, stored = 0;
        foreach (var line in File.ReadLines("/proc/" + processId + "/io"))
        {
            if (line.StartsWith("wchar:", StringComparison.Ordinal))
            {
                written = long.Parse(line["wchar:".Length..].Trim(), CultureInfo.InvariantCulture);
            }
            else if (line.StartsWith("write_bytes:", StringComparison.Ordinal))
            {
                stored = long.Parse(line["write_bytes:".Length..].Trim(), CultureInfo.InvariantCulture);
            }
        }

        return (written, stored);
    }
}

/// <summary>The frames of a window of a run, from the probe's records: how many per second and how long they lasted.</summary>
internal sealed record FrameFigures(double PerSecond, double MedianMs, double P99Ms, double MaxMs)
{
    /// <summary>
    /// Reads the probe's "frame N timestamp ..." records (one per frame, taken in its update
    /// phase on the same monotonic clock as this process's) and times the frames that began in
    /// the window from <paramref name="from"/>.
    /// </summary>
    public static FrameFigures Read(string probeOutput, long from, TimeSpan window)
    {
        var end = from + (long)(window.TotalSeconds * Stopwatch.Frequency);
        var stamps = File.ReadLines(probeOutput)
            .Where(l => l.StartsWith("frame ", StringComparison.Ordinal))
            .Select(l => long.Parse(l.Split(' ')[2], CultureInfo.InvariantCulture))
            .Where(t => t >= from && t <= end)
            .ToArray();
        if (stamps.Length < 2)
        {
            return new FrameFigures(0, double.NaN, double.NaN, double.NaN);
        }

        var durations = stamps.Zip(stamps.Skip(1), (a, b) => (b - a) * 1000.0 / Stopwatch.Frequency).Order().ToArray();
        return new FrameFigures(
            stamps.Length / window.TotalSeconds,
            durations[durations.Length / 2],
            durations[Math.Min(durations.Length - 1, (int)(durations.Length * 0.99))],
            durations[^1]);
    }
}
