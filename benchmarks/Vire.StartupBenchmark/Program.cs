using System.Globalization;
using Vire.Samples;

namespace Vire.StartupBenchmark;

/// <summary>
/// The player's start-up, measured on whole processes: for a run with nothing to update against
/// a loopback content server at 60 frames per second, the frames each start-up stage took beside
/// the frames its rules require, the frames and time to "Game: entered", and the time to the first
/// frame beside a hello-world program's, as ratios taken in the same rounds (with a display, also
/// the first frame in a window). Median of the runs.
/// Run after a Release build: dotnet run -c Release --project benchmarks/Vire.StartupBenchmark
/// [-- --runs N] [--player PATH]; --player measures another build of the player, such as one
/// from before a change.
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var runs = Option(args, "--runs") is { } count ? int.Parse(count, CultureInfo.InvariantCulture) : 5;
        var binaries = Binaries.Find();
        if (Option(args, "--player") is { } player)
        {
            binaries = binaries with { Player = Path.GetFullPath(player) };
        }

        var root = Directory.CreateTempSubdirectory("vire-startup-").FullName;
        try
        {
            await using var site = await SampleSite.StartAsync(Path.Combine(root, "site"));
            var modes = new[]
            {
                new Mode("--package", ["--package", site.PackageDirectory, "--data", Path.Combine(root, "data-package")]),
                new Mode("embedded default", ["--data", Path.Combine(root, "data-embedded")]),
            };
            var bench = new StartupRuns(binaries, runs, Path.Combine(root, "probe"));
            Console.WriteLine($"Start-up of {binaries.Player}, {runs} runs of each, headless, nothing to update, loopback server");
            Console.WriteLine();
            bench.WarmUp(modes);
            foreach (var mode in modes)
            {
                Report.Frames(mode, bench.Traces(mode));
            }

            // With a display, one frame in a window too: opening it (and trying a window with the
            // graphics library's GL context before that) is part of a windowed start.
            Mode[] firstFrameModes = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
                ? modes
                : [.. modes, modes[0] with { Name = "--package, window", Window = true }];
            Report.FirstFrame(firstFrameModes, bench.FirstFrames(firstFrameModes));
            return 0;
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static string? Option(string[] args, string name)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    }
}
