using System.Reflection;

namespace Vire.Benchmarking;

/// <summary>
/// The programs of this repository a benchmark runs as processes of their own, taken from the
/// configuration the benchmark itself was built with, so a Release benchmark never times a Debug player.
/// </summary>
internal static class BuiltPrograms
{
    /// <summary>The built file <paramref name="name"/> of <paramref name="project"/> (a folder below the repository root).</summary>
    public static string Find(string project, string name)
    {
        var configuration = Assembly.GetEntryAssembly()!.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "Configuration").Value!;
        var path = Path.Combine(RepositoryRoot(), project, "bin", configuration, "net10.0", name);
        return File.Exists(path) ? path : throw new FileNotFoundException("Build it first (dotnet build Vire.slnx -c " + configuration + "): " + path);
    }

    private static string RepositoryRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Vire.slnx")))
            {
                return folder.FullName;
            }
        }

        throw new DirectoryNotFoundException("The repository root (with Vire.slnx) is not above " + AppContext.BaseDirectory);
    }
}
