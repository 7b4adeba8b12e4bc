using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Vire.Samples;
using Vire.Testing;

namespace Vire.DownloadBenchmark;

/// <summary>
/// Whole-process runs of the player against a server that lets it down: a catalog trickled 100
/// bytes every 8 s, with a run of 600 frames at 60 fps that must end by itself (the catalog
/// step's wait on the main thread is bounded), and the content version failing for 50 s with
/// unpaced frames behind the network error pop-up (W's log files must stay bounded); and a
/// catalog sent slowly, over several starts on one data folder.
/// </summary>
internal static partial class FailureRuns
{
    private const double MiB = 1 << 20;

    public static void TrickledCatalog(string player, BundleSet set, int runs, string scratch)
    {
        Console.WriteLine();
        Console.WriteLine("A catalog trickled 100 bytes every 8 s: 600 frames at 60 fps, headless, each run a fresh process");
        Console.WriteLine("run  process s  catalog step ms  catalog named in an error line");
        using var server = new TricklingServer(set.ServerRoot, "/1/" + SampleContent.ServerFolderName + "/" + SampleContent.CatalogFileName, 100, TimeSpan.FromSeconds(8));
        File.WriteAllText(Path.Combine(set.PackageDirectory, "Remote"), server.BaseUrl);
        var results = new List<(double Seconds, double StepMs)>();
        for (var i = 1; i <= runs; i++)
        {
            var lines = new List<string>();
            var seconds = Run(player, set, Path.Combine(scratch, "trickled"), ["--frames", "600"], TimeSpan.FromMinutes(10), lines.Add);
            var step = lines.Select(l => StepLine().Match(l)).FirstOrDefault(m => m.Success) is { } match
                ? double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture)
                : double.NaN;
            var named = lines.Any(l => l.StartsWith("[E] Content: the catalog \"main\" cannot be fetched from the server: ", StringComparison.Ordinal));
            results.Add((seconds, step));
            Console.WriteLine($"{i,3}  {seconds,9:F1}  {step,15:F0}  {(named ? "yes" : "no")}");
        }

        Console.WriteLine($"median process {Median(results.Select(r => r.Seconds)):F1} s (target: ends by itself within 45 s), catalog step {Median(results.Select(r => r.StepMs)):F0} ms");
    }

    /// <summary>
    /// Starts of the player, on one data folder, against a server that sends the catalog at a
    /// slow rate and honours a range: 300 B/s (the catalog takes a little more than the catalog
    /// step's 30 s bound) and a rate that needs about 2.5 times the bound. Up to four starts, each
    /// of 600 frames at 60 fps; a start is done when its catalog arrived and its content was downloaded.
    /// </summary>
    public static void SlowCatalog(string player, BundleSet set, int runs, string scratch)
    {
        const int Starts = 4;
        var catalog = new FileInfo(Path.Combine(set.ContentFolder, SampleContent.CatalogFileName)).Length;
        foreach (var rate in new[] { 300.0, catalog / 75.0 })
        {
            // 100-byte pieces at most, paced to the rate.
            var piece = (int)Math.Min(100, Math.Ceiling(rate / 4));
            var pause = TimeSpan.FromSeconds(piece / rate);
            using var server = new TricklingServer(set.ServerRoot, "/1/" + SampleContent.ServerFolderName + "/" + SampleContent.CatalogFileName, piece, pause);
            File.WriteAllText(Path.Combine(set.PackageDirectory, "Remote"), server.BaseUrl);
            Console.WriteLine();
            Console.WriteLine($"A catalog of {catalog} bytes at {rate:F0} B/s ({piece} bytes every {pause.TotalMilliseconds:F0} ms, {catalog / rate / 30:F1} times the 30 s bound), a server that honours a range; up to {Starts} starts of 600 frames at 60 fps on one data folder");
            Console.WriteLine("run  start  process s  catalog step ms  catalog cut (error line)  content downloaded");
            var arrivals = new List<int>();
            for (var i = 1; i <= runs; i++)
            {
                var data = Path.Combine(scratch, "slow");
                if (Directory.Exists(data))
                {
                    Directory.Delete(data, recursive: true);
                }

                var arrived = 0;
                for (var start = 1; start <= Starts && arrived == 0; start++)
                {
                    var lines = new List<string>();
                    var seconds = Run(player, set, data, ["--frames", "600", "--download-answer", "yes"], TimeSpan.FromMinutes(10), lines.Add, keepData: true, fresh: false);
                    var step = lines.Select(l => StepLine().Match(l)).FirstOrDefault(m => m.Success) is { } match
                        ? double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture)
                        : double.NaN;
                    var cut = lines.Any(l => l.StartsWith("[E] Content: the catalog \"main\" cannot be fetched from the server: ", StringComparison.Ordinal));
                    var downloaded = lines.Contains("[I] 下载成功");
                    arrived = downloaded && !cut ? start : 0;
                    Console.WriteLine($"{i,3}  {start,5}  {seconds,9:F1}  {step,15:F0}  {(cut ? "yes" : "no"),24}  {(downloaded ? "yes" : "no")}");
                }

                arrivals.Add(arrived);
                Directory.Delete(data, recursive: true);
            }

            Console.WriteLine($"arrived and downloaded by start {string.Join(", ", arrivals.Select(a => a == 0 ? "never (of " + Starts + ")" : a.ToString(CultureInfo.InvariantCulture)))}");
        }
    }

    public static void FailingLog(string player, BundleSet set, int runs, string scratch)
    {
        // The content version fails at every try: the fetch restarts at once, behind the pop-up.
        File.Delete(Path.Combine(set.ServerRoot, "ClientVersion.spec"));
        Console.WriteLine();
        Console.WriteLine("The content version failing for 50 s with unpaced frames (--fps 0), headless; W's log files");
        Console.WriteLine("run  all files MiB  largest MiB  files  latest failure in player.log");
        var totals = new List<double>();
        for (var i = 1; i <= runs; i++)
        {
            var data = Path.Combine(scratch, "failing");
            Run(player, set, data, ["--fps", "0", "--frames", "2000000000"], TimeSpan.FromSeconds(50), _ => { }, keepData: true);
            var files = Directory.GetFiles(data, "player*.log");
            var sizes = files.Select(f => new FileInfo(f).Length / MiB).ToList();
            var latest = File.ReadLines(Path.Combine(data, "player.log")).Any(l => l.Contains("LoadServerVersion exception = ", StringComparison.Ordinal));
            totals.Add(sizes.Sum());
            Console.WriteLine($"{i,3}  {sizes.Sum(),13:F1}  {sizes.Max(),11:F1}  {files.Length,5}  {(latest ? "yes" : "no")}");
            Directory.Delete(data, recursive: true);
        }

        Console.WriteLine($"median all files {Median(totals):F1} MiB (target: under 64 MiB together)");
    }

    /// <summary>Runs the player until it ends or <paramref name="limit"/> passes (then kills it); the seconds it ran.</summary>
    private static double Run(string player, BundleSet set, string data, string[] options, TimeSpan limit, Action<string> line, bool keepData = false, bool fresh = true)
    {
        if (fresh && Directory.Exists(data))
        {
            Directory.Delete(data, recursive: true);
        }

        var start = new ProcessStartInfo(player, ["--headless", "--package", set.PackageDirectory, "--data", data, .. options])
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        var clock = Stopwatch.StartNew();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } text)
            {
                line(text);
            }
        };
        process.ErrorDataReceived += (_, _) => { };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(limit))
        {
            process.Kill();
        }

        process.WaitForExit();
        var seconds = clock.Elapsed.TotalSeconds;
        if (!keepData)
        {
            Directory.Delete(data, recursive: true);
        }

        return seconds;
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
    }

    [GeneratedRegex(@"^\[I\] Catalog 更新成功 耗时：(\d+)ms$")]
    private static partial Regex StepLine();
}
