using System.Reflection;

namespace Vire.StartupBenchmark;

/// <summary>The built programs the benchmark runs, from the configuration it was built with.</summary>
internal sealed record Binaries(string Player, string HelloWorld, string Probe)
{
    public static Binaries Find()
    {
        var root = RepositoryRoot();
        var configuration = typeof(Binaries).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "Configuration").Value!;
        var exe = OperatingSystem.IsWindows() ? ".exe" : string.Empty;
        string Output(string project, string file)
        {
            var path = Path.Combine(root, project, "bin", configuration, "net10.0", file);
            return File.Exists(path) ? path : throw new FileNotFoundException("Not built: " + path);
        }

        return new Binaries(
            Output(Path.Combine("src", "Vire.Desktop"), "vire" + exe),
            Output(Path.Combine("benchmarks", "Vire.HelloWorld"), "Vire.HelloWorld" + exe),
            Output(Path.Combine("benchmarks", "Vire.StartupProbe"), "Vire.StartupProbe.dll"));
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Vire.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("The repository root (with Vire.slnx) is not above " + AppContext.BaseDirectory);
    }
}
