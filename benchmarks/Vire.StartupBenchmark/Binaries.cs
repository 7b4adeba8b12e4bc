using Vire.Benchmarking;

namespace Vire.StartupBenchmark;

/// <summary>The built programs the benchmark runs, from the configuration it was built with.</summary>
internal sealed record Binaries(string Player, string HelloWorld, string Probe)
{
    public static Binaries Find()
    {
        var exe = OperatingSystem.IsWindows() ? ".exe" : string.Empty;
        return new Binaries(
            BuiltPrograms.Find(Path.Combine("src", "Vire.Desktop"), "vire" + exe),
            BuiltPrograms.Find(Path.Combine("benchmarks", "Vire.HelloWorld"), "Vire.HelloWorld" + exe),
            BuiltPrograms.Find(Path.Combine("benchmarks", "Vire.StartupProbe"), "Vire.StartupProbe.dll"));
    }
}
