/*
 * Drives the whole comparison from the command line: it finds the built programs, settles on a
 * port, builds the chosen bundle sets, starts one static server over them and runs the chosen
 * measurements one after another. Ports and sets stay in the work folder between runs, which
 * spares rebuilding them. Frames starts this same program again with "--frame-child", and that
 * child prints a single result line for the parent to parse. Each measurement prints its runs and
 * then their medians.
 */
using System.Diagnostics;
using System.Globalization;
using Vire.Benchmarking;

namespace Vire.DownloadBenchmark;

/// <summary>
/// The content download benchmark: the real player, headless and answering the pop-up with yes,
/// against curl fetching the same files; peak memory for one small and one huge bundle; and the
/// frame times of the size query and the confirmation at 4,000 bundles. See docs/benchmarks.md.
/// </summary>
internal static class Program
{
    private const string Usage = "usage: Vire.DownloadBenchmark [--runs N] [--server auto|nginx|tools] [--work DIR] [--only throughput,memory,frames,catalog,slow-catalog,log]";

    /// <summary>
    /// Typed long, so that products such as 128 * MiB go into the shapes as long sizes.
    /// </summary>
    private const long KiB = 1024, MiB = 1024 * KiB, GiB = 1024 * MiB;

    private static int Main(string[] args)
    {
        // Child mode comes before option parsing and needs no server or set of its own. WriteLine
        // prints FrameRun's own ToString, the "a b;c;d" form that Parse reads back, so it has to
        // stay the last line of the output.
        if (args is ["--frame-child", var package, var data])
        {
            Console.WriteLine(FrameRun.Measure(package, data));
            return 0;
        }

        var runs = 5;
        var server = "auto";
        var work = Path.Combine(Path.GetTempPath(), "vire-download-bench");
        // "catalog", "slow-catalog" and "log" run only when named with --only, which replaces this
        // list and does not add to it.
        string[] only = ["throughput", "memory", "frames"];
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // A value that is missing, not a number or below 1 fails the guard and ends in the
                // default case, with the usage text and exit code 2. The runs > 0 check matters
                // later, as Median cannot take an empty list.
                case "--runs" when i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out runs) && runs > 0:
                    i++;
                    break;
                case "--server" when i + 1 < args.Length && args[i + 1] is "auto" or "nginx" or "tools":
                    server = args[++i];
                    break;
                case "--work" when i + 1 < args.Length:
                    work = Path.GetFullPath(args[++i]);
                    break;
                case "--only" when i + 1 < args.Length:
                    only = args[++i].Split(',');
                    break;
                default:
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }

        // Find throws when a program is not built, so a missing build shows up before any set is
        // written.
        var player = BuiltPrograms.Find(Path.Combine("src", "Vire.Desktop"), "vire");
        var tools = BuiltPrograms.Find(Path.Combine("src", "Vire.Tools"), "vire-tools");
        if (server == "auto")
        {
            server = StaticServer.FindNginx() is null ? "tools" : "nginx";
        }

        var sets = Path.Combine(work, "sets");
        Directory.CreateDirectory(sets);
        // The sets' packages name the server's address, so a later run reuses the port to reuse the sets.
        var portFile = Path.Combine(work, "port");
        // The kept port is taken only if the file exists, holds a number and the port is free now.
        // Any other port changes the address in every set's stamp, so the sets, more than 2 GiB by
        // default, would be written anew.
        var port = File.Exists(portFile) && int.TryParse(File.ReadAllText(portFile), CultureInfo.InvariantCulture, out var kept) && StaticServer.IsFree(kept)
            ? kept
            : StaticServer.FreePort();
        File.WriteAllText(portFile, port.ToString(CultureInfo.InvariantCulture));
        var address = "http://127.0.0.1:" + port;
        // The name is both the folder below the served root and the path segment in the set's
        // URLs, so names have to be distinct and fit for a URL.
        BundleSet Set(string name, params (int, long)[] shape)
        {
            var set = new BundleSet(name, Path.Combine(sets, name), shape);
            set.EnsureBuilt(address);
            return set;
        }

        // Null stands for "not chosen" from here on, and each block below tests it. An unchosen
        // set is neither built nor run.
        var throughput = only.Contains("throughput") ? Set("throughput", (2000, 64 * KiB), (8, 128 * MiB)) : null;
        var small = only.Contains("memory") ? Set("one-64MiB", (1, 64 * MiB)) : null;
        var huge = only.Contains("memory") ? Set("one-1GiB", (1, GiB)) : null;
        var frames = only.Contains("frames") ? Set("frames-4000", (4000, 4 * KiB)) : null;
        // These three have no extra bundles, only the sample's own content. FailureRuns changes
        // files inside them, such as the package's Remote or the version file, so they are kept
        // apart from the sets above.
        var trickled = only.Contains("catalog") ? Set("trickled-catalog") : null;
        var slow = only.Contains("slow-catalog") ? Set("slow-catalog") : null;
        var failing = only.Contains("log") ? Set("failing-version") : null;

        // Started once the sets are built and stopped when Main leaves; the player and curl runs
        // of Throughput and Memory fetch from it.
        using var served = StaticServer.Start(server, sets, work, port, tools);
        Console.WriteLine($"Server: {served.Kind} at {served.Address}; {Environment.ProcessorCount} processors; {runs} runs of each");
        var scratch = Path.Combine(work, "scratch");
        if (throughput is not null)
        {
            Throughput(player, throughput, runs, scratch);
        }

        if (small is not null && huge is not null)
        {
            Memory(player, small, huge, runs, scratch);
        }

        if (frames is not null)
        {
            Frames(frames, runs, scratch);
        }

        if (trickled is not null)
        {
            FailureRuns.TrickledCatalog(player, trickled, runs, scratch);
        }

        if (slow is not null)
        {
            FailureRuns.SlowCatalog(player, slow, runs, scratch);
        }

        if (failing is not null)
        {
            FailureRuns.FailingLog(player, failing, runs, scratch);
        }

        return 0;
    }

    /// <summary>
    /// Player and curl take turns within each run, so a slow spell of the machine tends to touch
    /// both sides of a ratio. Both work under the same scratch folder, and each Measure clears its
    /// own subfolder before and after.
    /// </summary>
    private static void Throughput(string player, BundleSet set, int runs, string scratch)
    {
        Console.WriteLine();
        Console.WriteLine($"Throughput: {set.Describe()} = {set.TotalBytes / 1e9:F2} GB in {set.BundleCount} files; player and curl --parallel (32) interleaved");
        Console.WriteLine("run  player s  curl s  ratio  player peak MB  curl peak MB");
        var results = new List<(PlayerRun Player, CurlRun Curl)>();
        for (var i = 1; i <= runs; i++)
        {
            var p = PlayerRun.Measure(player, set, Path.Combine(scratch, "player"));
            var c = CurlRun.Measure(set, Path.Combine(scratch, "curl"));
            results.Add((p, c));
            Console.WriteLine($"{i,3}  {p.DownloadSeconds,8:F2}  {c.Seconds,6:F2}  {p.DownloadSeconds / c.Seconds,5:F2}  {p.PeakMb,14:F0}  {c.PeakMb,12:F0}");
        }

        var ours = Median(results.Select(r => r.Player.DownloadSeconds));
        var curl = Median(results.Select(r => r.Curl.Seconds));
        // Two ratios are printed because they can differ. With player times 2, 3, 10 and curl
        // times 1, 3, 4, the ratios per run are 2, 1 and 2.5, median 2, while the medians 3 and 3
        // give 1. The curl peak prints as NaN when /usr/bin/time is absent.
        Console.WriteLine($"median player {ours:F2} s, curl {curl:F2} s, ratio {Median(results.Select(r => r.Player.DownloadSeconds / r.Curl.Seconds)):F2} (of medians {ours / curl:F2}); "
            + $"peak player {Median(results.Select(r => r.Player.PeakMb)):F0} MB, curl {Median(results.Select(r => r.Curl.PeakMb)):F0} MB; "
            + $"player start to \"Game: entered\" {Median(results.Select(r => r.Player.EnteredSeconds)):F2} s");
    }

    /// <summary>
    /// Compares a 64 MiB bundle with one sixteen times as large: a player that held a whole bundle
    /// in memory would show most of the extra 960 MiB in the difference. That difference is taken
    /// between the two medians, not run by run.
    /// </summary>
    private static void Memory(string player, BundleSet small, BundleSet huge, int runs, string scratch)
    {
        Console.WriteLine();
        Console.WriteLine("Peak memory of the player downloading one bundle (MB)");
        var peaks = new List<(double Small, double Huge)>();
        for (var i = 1; i <= runs; i++)
        {
            var s = PlayerRun.Measure(player, small, Path.Combine(scratch, "player"));
            var h = PlayerRun.Measure(player, huge, Path.Combine(scratch, "player"));
            peaks.Add((s.PeakMb, h.PeakMb));
            Console.WriteLine($"{i,3}  {small.Describe()}: {s.PeakMb:F0} ({s.DownloadSeconds:F2} s)   {huge.Describe()}: {h.PeakMb:F0} ({h.DownloadSeconds:F2} s)");
        }

        var a = Median(peaks.Select(p => p.Small));
        var b = Median(peaks.Select(p => p.Huge));
        Console.WriteLine($"median {small.Describe()} {a:F0} MB, {huge.Describe()} {b:F0} MB, difference {b - a:F0} MB");
    }

    private static void Frames(BundleSet set, int runs, string scratch)
    {
        Console.WriteLine();
        Console.WriteLine($"Frame times with {set.BundleCount} bundles to download (ms; each run a fresh process)");
        var results = new List<FrameRun>();
        for (var i = 1; i <= runs; i++)
        {
            var data = Path.Combine(scratch, "frames");
            // Cleared before each run, since bundles cached by the last one would shrink the size
            // query and the download being timed.
            if (Directory.Exists(data))
            {
                Directory.Delete(data, recursive: true);
            }

            // Run as "dotnet <dll>" the host is dotnet itself; the child needs the assembly named.
            var host = Environment.ProcessPath!;
            string[] prefix = Path.GetFileNameWithoutExtension(host) == "dotnet" ? [typeof(Program).Assembly.Location] : [];
            var start = new ProcessStartInfo(host, [.. prefix, "--frame-child", set.PackageDirectory, data])
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
            };
            using var child = Process.Start(start)!;
            // Only standard output is redirected, so reading it to the end before waiting cannot
            // deadlock on a second pipe.
            var output = child.StandardOutput.ReadToEnd();
            child.WaitForExit();
            // Other output may come before the result, so the last non-empty line is taken; no
            // output at all gives an empty string, which the check for ';' rejects.
            var line = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault() ?? string.Empty;
            if (child.ExitCode != 0 || !line.Contains(';', StringComparison.Ordinal))
            {
                // At most the last 2000 characters are shown; Math.Min keeps the range valid for
                // shorter output.
                throw new InvalidOperationException("The frame run failed: " + output[^Math.Min(output.Length, 2000)..]);
            }

            var run = FrameRun.Parse(line);
            results.Add(run);
            Console.WriteLine($"{i,3}  size-query frames {string.Join(", ", run.SizeQueryMs.Select(m => m.ToString("F1", CultureInfo.InvariantCulture)))}   confirm frame {run.ConfirmMs:F1}   longest download frame {run.DownloadMaxMs:F1}");
        }

        // The first figure is a median of maxima: each run gives its slowest size-query frame, and
        // the middle one of those is printed.
        Console.WriteLine($"median longest size-query frame {Median(results.Select(r => r.SizeQueryMaxMs)):F1} ms, confirm frame {Median(results.Select(r => r.ConfirmMs)):F1} ms, longest download frame {Median(results.Select(r => r.DownloadMaxMs)):F1} ms (target < 16.7 ms)");
    }

    /// <summary>
    /// An odd count takes the middle value, index 2 of 5. An even count averages the two around the
    /// middle, so 1, 2, 3, 4 gives 2.5. An empty sequence would index below zero and throw.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
    }
}
