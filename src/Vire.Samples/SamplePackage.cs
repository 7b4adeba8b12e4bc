using System.Globalization;
using System.Text;
using Vire.Platform.Files;

namespace Vire.Samples;

/// <summary>
/// Builds the sample game's package data folder and content server root: the package kind,
/// the version files, the server address and the code and configuration bundles, plus the
/// files of the sample's own "package" folder.
/// </summary>
public static partial class SamplePackage
{
    public const string PackageFolderName = "package";
    public const string ServerFolderName = "server";

    /// <summary>The file of a package that names its kind; every package holds it.</summary>
    public const string KindFileName = "HotType";

    public const string CodeBundleName = "codes.ab";
    public const string ConfigBundleName = "configs.ab";

    /// <summary>The code version of the bundles every package carries itself.</summary>
    public const string PackageCodeVersion = "0";

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>
    /// Writes OutputDirectory/package and OutputDirectory/server, replacing the files it
    /// writes and leaving others in place. Raises <see cref="ArgumentException"/> for an
    /// option it cannot use.
    /// </summary>
    public static SampleLayout Build(SampleBuildOptions options)
    {
        Validate(options);
        var output = Path.GetFullPath(options.OutputDirectory);
        var package = Path.Combine(output, PackageFolderName);
        var server = Path.Combine(output, ServerFolderName);
        Directory.CreateDirectory(package);
        Directory.CreateDirectory(server);

        var sample = options.SampleDirectory ?? FindSampleDirectory();
        if (sample is not null && Directory.Exists(Path.Combine(sample, PackageFolderName)))
        {
            CopyFolder(Path.Combine(sample, PackageFolderName), package);
        }

        var packageVersion = options.PackageVersion.ToString(CultureInfo.InvariantCulture);
        WriteText(Path.Combine(package, KindFileName), options.HotType.ToString(CultureInfo.InvariantCulture));
        WriteText(Path.Combine(package, "Remote"), NormaliseRemote(options.Remote));
        WriteText(Path.Combine(package, "PackageVersion.spec"), packageVersion);
        WriteText(Path.Combine(package, "Profile"), options.Profile);
        using var signingKey = SampleCode.SigningKey(options.CodeSigningKey, output);
        var modules = SampleCode.ModuleImages();
        SampleCode.WritePublicKey(package, signingKey);
        WriteCodeBundles(Path.Combine(package, "cc", PackageCodeVersion), PackageCodeVersion, modules, signingKey);

        WriteText(Path.Combine(server, "PackageVersion.spec"), packageVersion);
        WriteText(Path.Combine(server, "CodeVersion.spec"), options.CodeVersion);
        WriteText(Path.Combine(server, "ClientVersion.spec"), options.ContentVersion);
        WriteCodeBundles(Path.Combine(server, options.CodeVersion, "cc"), options.CodeVersion, modules, signingKey);
        SampleContent.Write(options, package, server, modules, signingKey);
        return new SampleLayout(package, server);
    }

    /// <summary>The address as the package file holds it: no trailing slash, since file names are joined with "/".</summary>
    internal static string NormaliseRemote(string remote) => remote.TrimEnd('/');

    /// <summary>Raises <see cref="ArgumentException"/> for an option <see cref="Build"/> cannot use, before anything is written.</summary>
    public static void Validate(SampleBuildOptions options)
    {
        if (string.IsNullOrWhiteSpace(options.OutputDirectory))
        {
            throw new ArgumentException("The output folder is missing.");
        }

        // The player fetches from the server over http or https only.
        if (!Uri.TryCreate(options.Remote, UriKind.Absolute, out var remote) || remote.Scheme is not ("http" or "https") || options.Remote.Any(char.IsWhiteSpace))
        {
            throw new ArgumentException("The remote address \"" + options.Remote + "\" is not an http or https address without white space.");
        }

        if (options.HotType is not (1 or 2))
        {
            throw new ArgumentException("The package kind must be 1 (full) or 2 (hot update), not " + options.HotType + ".");
        }

        if (!IsPlainName(options.CodeVersion))
        {
            throw new ArgumentException("The code version \"" + options.CodeVersion + "\" is not a plain folder name.");
        }

        if (options.ContentVersion.Length == 0 || options.ContentVersion.Any(char.IsWhiteSpace))
        {
            throw new ArgumentException("The content version must be a text without white space.");
        }

        if (options.Profile.Any(char.IsControl))
        {
            throw new ArgumentException("The profile must be a single line.");
        }

        SampleContent.Validate(options);
    }

    private static bool IsPlainName(string name) =>
        name.Length > 0 && name != "." && name != ".." && name.Trim() == name
        && name.IndexOfAny([.. Path.GetInvalidFileNameChars(), '/', '\\', ':']) < 0
        && !name.Any(char.IsControl);

    private static void WriteCodeBundles(string folder, string codeVersion, IReadOnlyList<(string File, byte[] Image)> modules, System.Security.Cryptography.ECDsa signingKey)
    {
        // The configuration bundle is the game's own business; this one carries just its version.
        // Its bytes are signed in the code bundle's manifest, so the download can check them.
        var version = Utf8.GetBytes(codeVersion);
        var config = Path.Combine(folder, ConfigBundleName);
        BundleWriter.Write(config, [("version.txt", version)]);
        SampleCode.WriteCodeBundle(Path.Combine(folder, CodeBundleName), modules, codeVersion, signingKey, File.ReadAllBytes(config));
    }

    private static void WriteText(string path, string text) => AtomicFile.WriteAllBytes(path, Utf8.GetBytes(text));

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            AtomicFile.Write(target, stream =>
            {
                using var source = File.OpenRead(file);
                source.CopyTo(stream);
            });
        }
    }

    /// <summary>
    /// The sample folder ("sample" with a "package" folder inside) beside the tool or in a
    /// folder above it or above the working folder, such as the repository root; null when none.
    /// </summary>
    public static string? FindSampleDirectory()
    {
        foreach (var start in (string[])[AppContext.BaseDirectory, Environment.CurrentDirectory])
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "sample");
                if (Directory.Exists(Path.Combine(candidate, PackageFolderName)))
                {
                    return candidate;
                }
            }
        }

        return null;
    }
}
