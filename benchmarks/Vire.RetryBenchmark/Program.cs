using System.Globalization;
using Vire.Benchmarking;
using Vire.Samples;
using Vire.Testing;

namespace Vire.RetryBenchmark;

/// <summary>The built player and the frame probe loaded into it.</summary>
internal sealed record Programs(string Player, string Probe);

/// <summary>
/// What the player does behind the "NETWORK_ERROR" pop-up once a failing server has spent its
/// retry budget: the requests it sends, the bytes it writes and how its frames run, beside a run
/// in which nothing goes on behind the pop-up. See docs/benchmarks.md.
/// </summary>
internal static class Program
{
    private const string Usage = "usage: Vire.RetryBenchmark [--player PATH] [--work DIR] [--only still,version,codes]";

    private const string CodeVersion = "2";

    private static int Main(string[] args)
    {
        string? player = null;
        var work = Path.Combine(Path.GetTempPath(), "vire-retry-bench");
        string[] only = ["still", "version", "codes"];
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--player" when i + 1 < args.Length:
                    player = Path.GetFullPath(args[++i]);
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

        var programs = new Programs(
            player ?? BuiltPrograms.Find(Path.Combine("src", "Vire.Desktop"), "vire"),
            BuiltPrograms.Find(Path.Combine("benchmarks", "Vire.StartupProbe"), "Vire.StartupProbe.dll"));
        var site = Path.Combine(work, "site");
        var root = Path.Combine(site, SamplePackage.ServerFolderName);
        Directory.CreateDirectory(root);
        using var server = FaultServer.Listen(root);
        var layout = SamplePackage.EnsureBuilt(site, server.Address, new SampleBuildOptions { OutputDirectory = site, Remote = server.Address, CodeVersion = CodeVersion });
        server.Serve().GetAwaiter().GetResult();

        Console.WriteLine("player: " + programs.Player);
        Console.WriteLine($"headless at 60 fps; requests in the {RetryRun.RequestWindow.TotalSeconds:F0} s after the pop-up, bytes written and frames in the {RetryRun.ByteWindow.TotalSeconds:F0} s after it");
        Console.WriteLine("scenario  pop-up s  requests  to failing  written MB  stored MB  frames/s  median ms  p99 ms  max ms");
        foreach (var scenario in only)
        {
            var (path, fault) = scenario switch
            {
                // The package version fails: the stage stops behind the pop-up and nothing runs on.
                "still" => ("/PackageVersion.spec", ServerFault.Drop),
                "version" => ("/ClientVersion.spec", ServerFault.Drop),
                "codes" => ("/" + CodeVersion + "/cc/codes.ab", ServerFault.Endless),
                _ => throw new ArgumentException("no scenario " + scenario),
            };
            server.ClearFaults();
            server.SetFault(path, fault);
            var run = RetryRun.Measure(programs, layout.PackageDirectory, Path.Combine(work, "data"), server, path);
            var frames = run.Frames;
            Console.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"{scenario,-8} {run.SecondsToPopUp,9:F1} {run.Requests,9} {run.FailingRequests,11} {run.WrittenMb,11:F1} {run.StoredMb,10:F1} {frames.PerSecond,9:F1} {frames.MedianMs,10:F2} {frames.P99Ms,7:F2} {frames.MaxMs,7:F1}"));
        }

        return 0;
    }
}
