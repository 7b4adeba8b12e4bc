using System.Globalization;
using Vire.Benchmarking;
using Vire.Samples;
using Vire.Testing;

namespace Vire.HostileCodeBenchmark;

/// <summary>
/// The player's peak memory while a hostile server answers the code download: a zip bomb as
/// "codes.ab", an endless "codes.ab", an endless "configs.ab". Each run lasts the given time, over
/// which the download fails and restarts again and again; it reports the peak resident memory and
/// the files left in the data folder's "cc" folder. "bent" and "repair" count instead what
/// starts after a bundle bent in its zip sizes (served or stored), or after W's code files were
/// removed or damaged, ended in. See docs/benchmarks.md.
/// </summary>
internal static class Program
{
    private const string Usage = "usage: Vire.HostileCodeBenchmark [--seconds N] [--cap-mb N] [--work DIR] [--only bomb,endless-codes,endless-configs,bent,repair]";

    private const string CodeVersion = "2";

    private static int Main(string[] args)
    {
        var seconds = 40;
        var capMb = 3000.0;
        var work = Path.Combine(Path.GetTempPath(), "vire-hostile-code-bench");
        string[] only = ["bomb", "endless-codes", "endless-configs", "bent", "repair"];
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--seconds" when i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out seconds) && seconds > 0:
                    i++;
                    break;
                case "--cap-mb" when i + 1 < args.Length && double.TryParse(args[i + 1], CultureInfo.InvariantCulture, out capMb) && capMb > 0:
                    i++;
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

        var player = BuiltPrograms.Find(Path.Combine("src", "Vire.Desktop"), "vire");
        var site = Path.Combine(work, "site");
        var server = Path.Combine(site, SamplePackage.ServerFolderName);
        Directory.CreateDirectory(server);
        Console.WriteLine("player: " + player);
        Console.WriteLine($"each run: {seconds} s, stopped once its resident memory passes {capMb:F0} MB");
        Console.WriteLine("scenario          peak MB   seconds  capped  hostile requests  kept in W/cc");
        foreach (var scenario in only)
        {
            if (scenario is "bent" or "repair")
            {
                Bent(player, work, server, site, scenario == "repair");
                continue;
            }

            var (path, body) = scenario switch
            {
                "bomb" => ("/" + CodeVersion + "/cc/codes.ab", (byte[]?)Bomb(work)),
                "endless-codes" => ("/" + CodeVersion + "/cc/codes.ab", null),
                "endless-configs" => ("/" + CodeVersion + "/cc/configs.ab", null),
                _ => throw new ArgumentException("no scenario " + scenario),
            };
            using var hostile = new HostileCodeServer(server, path, body);
            var layout = SamplePackage.EnsureBuilt(site, hostile.BaseUrl, new SampleBuildOptions { OutputDirectory = site, Remote = hostile.BaseUrl, CodeVersion = CodeVersion });
            var run = HostileRun.Measure(player, layout.PackageDirectory, Path.Combine(work, "data"), TimeSpan.FromSeconds(seconds), capMb, () => hostile.HostileRequests);
            var kept = run.KeptFiles.Count == 0 ? "nothing" : string.Join(", ", run.KeptFiles);
            Console.WriteLine($"{scenario,-16} {run.PeakMb,8:F0} {run.Seconds,9:F1}  {(run.Capped ? "yes" : "no"),6} {run.HostileRequests,17}  {kept}");
        }

        return 0;
    }

    /// <summary>
    /// Bundles whose zip size fields alone are bent, every packed byte as signed: a module's
    /// directory entry giving a 64-bit unpacked size of −1, and the manifest's giving a packed
    /// size of 2^63−1. Served: one start gets the bent answer, then two starts run against the
    /// healthy server. Stored: after a healthy start the bundle in W is bent, then three starts
    /// run. It prints what each start after the bending ended in. With <paramref name="repair"/>,
    /// instead of a bent bundle: W's "cc" folder removed, or its "configs.ab" overwritten with
    /// garbage, after a healthy start; then three starts, and whether W's "configs.ab" is the
    /// genuine one after each.
    /// </summary>
    private static void Bent(string player, string work, string server, string site, bool repair)
    {
        // Built against a placeholder address first; the genuine bundle does not depend on it.
        SamplePackage.EnsureBuilt(site, "http://127.0.0.1", new SampleBuildOptions { OutputDirectory = site, Remote = "http://127.0.0.1", CodeVersion = CodeVersion });
        var genuine = File.ReadAllBytes(Path.Combine(server, CodeVersion, "cc", "codes.ab"));
        var data = Path.Combine(work, "data");
        string Start(string? hostilePath, byte[] body)
        {
            using var hostile = new HostileCodeServer(server, hostilePath ?? "/none", body);
            var layout = SamplePackage.EnsureBuilt(site, hostile.BaseUrl, new SampleBuildOptions { OutputDirectory = site, Remote = hostile.BaseUrl, CodeVersion = CodeVersion });
            return BentRun.Start(player, layout.PackageDirectory, data, CodeVersion);
        }

        if (repair)
        {
            var genuineConfig = File.ReadAllBytes(Path.Combine(server, CodeVersion, "cc", "configs.ab"));
            var storedConfig = Path.Combine(data, "cc", CodeVersion, "configs.ab");
            foreach (var damage in (string[])["cc removed", "configs.ab garbage"])
            {
                if (Directory.Exists(data))
                {
                    Directory.Delete(data, recursive: true);
                }

                _ = Start(null, genuine);
                if (damage == "cc removed")
                {
                    Directory.Delete(Path.Combine(data, "cc"), recursive: true);
                }
                else
                {
                    File.WriteAllBytes(storedConfig, [.. genuineConfig.Select(b => (byte)~b)]);
                }

                var outcomes = Enumerable.Range(0, 3).Select(_ => Start(null, genuine) + (File.Exists(storedConfig) && File.ReadAllBytes(storedConfig).AsSpan().SequenceEqual(genuineConfig) ? ", configs.ab genuine" : ", configs.ab not genuine")).ToList();
                Console.WriteLine($"{damage}, then three starts: {outcomes.Count(o => o.StartsWith("v" + CodeVersion + " entered", StringComparison.Ordinal) && o.EndsWith(", configs.ab genuine", StringComparison.Ordinal))}/3 ran v{CodeVersion} with the genuine configs.ab; starts: {string.Join(" | ", outcomes)}");
            }

            return;
        }

        foreach (var (entry, kind) in ((string, string)[])[("game.dll", "negative"), ("manifest.json", "huge")])
        {
            var bent = BentCodeBundle.Of(genuine, entry, "directory", kind);
            foreach (var stored in (bool[])[false, true])
            {
                if (Directory.Exists(data))
                {
                    Directory.Delete(data, recursive: true);
                }

                List<string> outcomes;
                if (stored)
                {
                    _ = Start(null, bent);
                    File.WriteAllBytes(Path.Combine(data, "cc", CodeVersion, "codes.ab"), bent);
                    outcomes = [Start(null, bent), Start(null, bent), Start(null, bent)];
                }
                else
                {
                    outcomes = [Start("/" + CodeVersion + "/cc/codes.ab", bent), Start(null, bent), Start(null, bent)];
                }

                var failures = outcomes.Count(o => o.StartsWith("LOADDLL_ERROR", StringComparison.Ordinal));
                var how = stored ? "stored in W, then three starts" : "served once, then two healthy starts";
                Console.WriteLine($"bent {entry} {kind}, {how}: {failures}/3 LOADDLL_ERROR; starts: {string.Join(" | ", outcomes)}");
            }
        }
    }

    /// <summary>The genuine "codes.ab" with two runs of 1 GiB of zeros its manifest does not list, made once.</summary>
    private static byte[] Bomb(string work)
    {
        var path = Path.Combine(work, "bomb.ab");
        if (!File.Exists(path))
        {
            // Built against a placeholder address; the genuine entries do not depend on it.
            var site = Path.Combine(work, "site");
            var layout = SamplePackage.EnsureBuilt(site, "http://127.0.0.1", new SampleBuildOptions { OutputDirectory = site, Remote = "http://127.0.0.1", CodeVersion = CodeVersion });
            var genuine = File.ReadAllBytes(Path.Combine(layout.ServerRoot, CodeVersion, "cc", "codes.ab"));
            File.WriteAllBytes(path, CodeBundleBomb.WithUnlistedRuns(genuine, runs: 2, runBytes: 1L << 30));
        }

        var bomb = File.ReadAllBytes(path);
        Console.WriteLine($"bomb: {bomb.Length / 1e6:F1} MB on the wire, 2 GiB unpacked");
        return bomb;
    }
}
