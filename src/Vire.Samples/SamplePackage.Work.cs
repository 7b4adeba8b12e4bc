using System.Globalization;
using System.Text;

namespace Vire.Samples;

public static partial class SamplePackage
{
    private const string StampFileName = "sample-build.stamp";

    /// <summary>
    /// Builds the sample into <paramref name="workDirectory"/> unless an earlier call built it
    /// with the same options and the same tool; then only the server address is brought up to
    /// date, since a server on a free port gets a new one each run. For the player's embedded
    /// default. Not safe against two processes building the same folder at once.
    /// </summary>
    public static SampleLayout EnsureBuilt(string workDirectory, string remote, SampleBuildOptions? template = null)
    {
        var options = (template ?? new SampleBuildOptions { OutputDirectory = workDirectory, Remote = remote }) with
        {
            OutputDirectory = Path.GetFullPath(workDirectory),
            Remote = remote,
        };
        Validate(options);

        var stampPath = Path.Combine(options.OutputDirectory, StampFileName);
        var stamp = Stamp(options);
        var package = Path.Combine(options.OutputDirectory, PackageFolderName);
        var server = Path.Combine(options.OutputDirectory, ServerFolderName);
        if (File.Exists(stampPath) && File.ReadAllText(stampPath, Utf8) == stamp && Directory.Exists(package) && Directory.Exists(server))
        {
            var remotePath = Path.Combine(package, "Remote");
            var wanted = NormaliseRemote(remote);
            if (!File.Exists(remotePath) || File.ReadAllText(remotePath, Utf8) != wanted)
            {
                WriteText(remotePath, wanted);
            }

            return new SampleLayout(package, server);
        }

        // The stamp goes only after a complete build, so an interrupted one is redone.
        Directory.CreateDirectory(options.OutputDirectory);
        File.Delete(stampPath);
        var layout = Build(options);
        WriteText(stampPath, stamp);
        return layout;
    }

    private static string Stamp(SampleBuildOptions options)
    {
        var text = new StringBuilder();
        text.Append("tool ").Append(typeof(SamplePackage).Assembly.ManifestModule.ModuleVersionId.ToString("N")).Append('\n');
        text.Append("hot-type ").Append(options.HotType.ToString(CultureInfo.InvariantCulture)).Append('\n');
        text.Append("package-version ").Append(options.PackageVersion.ToString(CultureInfo.InvariantCulture)).Append('\n');
        text.Append("code-version ").Append(options.CodeVersion).Append('\n');
        text.Append("content-version ").Append(options.ContentVersion).Append('\n');
        text.Append("profile ").Append(options.Profile).Append('\n');
        text.Append("code-key ").Append(options.CodeSigningKey ?? "-").Append('\n');
        var sample = options.SampleDirectory ?? FindSampleDirectory();
        text.Append("sample ").Append(sample ?? "-").Append('\n');
        var sampleFiles = sample is null ? null : Path.Combine(sample, PackageFolderName);
        if (sampleFiles is not null && Directory.Exists(sampleFiles))
        {
            foreach (var file in Directory.EnumerateFiles(sampleFiles, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                var info = new FileInfo(file);
                text.Append("file ").Append(Path.GetRelativePath(sampleFiles, file)).Append(' ')
                    .Append(info.Length.ToString(CultureInfo.InvariantCulture)).Append(' ')
                    .Append(info.LastWriteTimeUtc.Ticks.ToString(CultureInfo.InvariantCulture)).Append('\n');
            }
        }

        return text.ToString();
    }
}
