using System.Security.Cryptography;
using System.Text;
using Vire.Platform.Content;
using Vire.Platform.Files;

namespace Vire.Samples;

/// <summary>
/// The sample's content: one catalog ("main") of bundles for the core labels, the platform
/// audio labels and the background labels. The package gets the catalog, the settings, the
/// bundles it carries (under each build target's folder, named by hash) and "hashfile"; the
/// server gets the catalog, its hash and every bundle under the content version's folder,
/// which addresses reach through the token "ServerVersion".
/// </summary>
public static partial class SampleContent
{
    public const string CatalogId = "main";
    public const string CatalogFileName = "catalog_main.json";
    public const string CatalogHashFileName = "catalog_main.hash";
    public const string HashFileName = "hashfile";
    public const string ServerFolderName = "content";

    /// <summary>The content version whose content the package carries.</summary>
    public const string PackageContentVersion = "0";

    /// <summary>The build target folders the package's bundles are written under.</summary>
    public static readonly string[] BuildTargets = ["Android", "NoTarget"];

    /// <summary>Labels fetched before the game starts, and those the game fetches in the background.</summary>
    public static readonly string[] CoreLabels = ["Config", "Must", "Dlls", "Common", "Map", "Scene", "Effect", "Role", "Shader", "WwiseBank", "EffectPublic"];
    public static readonly string[] BackgroundLabels = ["Game", "AudioBGM", "AudioEffect"];

    private const string Address = ContentSettings.RemotePlaceholder + "/ServerVersion/" + ServerFolderName + "/";

    /// <summary>
    /// Writes the content into the package folder and the server root. The module images go
    /// into content too, signed with <paramref name="codeKey"/>: for the package's code version
    /// in the package's content, for the server's code version in the server's.
    /// </summary>
    public static void Write(SampleBuildOptions options, string package, string server, IReadOnlyList<(string File, byte[] Image)> modules, ECDsa codeKey)
    {
        Validate(options);

        // Signed once per version: a signature differs from one signing to the next, and the
        // package's catalog must match the server catalog it was made from byte for byte.
        var packageCode = SampleCode.ContentModules(modules, SamplePackage.PackageCodeVersion, codeKey);
        var serverCode = options.CodeVersion == SamplePackage.PackageCodeVersion ? packageCode : SampleCode.ContentModules(modules, options.CodeVersion, codeKey);

        var runtime = Path.Combine(package, ContentSystem.RuntimeFolderName);
        var packageCatalog = Catalog(Bundles(PackageContentVersion, packageCode), out var packageBytes, inPackage: true);
        var carried = packageBytes.Where(b => b.Bundle.InPackage).ToList();
        foreach (var target in BuildTargets)
        {
            foreach (var (bundle, bytes) in carried)
            {
                WriteFile(Path.Combine(runtime, target, ContentHash.Compute(bytes).ToString()), bytes);
            }
        }

        WriteFile(Path.Combine(runtime, CatalogFileName), ContentBuild.Serialize(packageCatalog));
        WriteFile(Path.Combine(runtime, ContentSettings.FileName), ContentBuild.Serialize(new ContentSettings
        {
            RemoteRootFile = "Remote",
            Catalogs =
            [
                new CatalogSource
                {
                    Id = CatalogId,
                    Local = CatalogFileName,
                    RemoteHash = Address + CatalogHashFileName,
                    Remote = Address + CatalogFileName,
                    LocalHash = ContentBuild.HashText(ContentBuild.Serialize(Catalog(Bundles(PackageContentVersion, packageCode), out _, inPackage: false))),
                },
            ],
        }));
        HashFileWriter.Write(Path.Combine(package, HashFileName), carried.Select(c => ContentHash.Compute(c.Bytes)));

        var serverContent = Path.Combine(server, options.ContentVersion, ServerFolderName);
        var serverCatalog = Catalog(Bundles(options.ContentVersion, serverCode), out var serverBytes, inPackage: false);
        foreach (var (bundle, bytes) in serverBytes)
        {
            WriteFile(Path.Combine(serverContent, bundle.Name + ".bundle"), bytes);
        }

        var catalogBytes = ContentBuild.Serialize(serverCatalog);
        WriteFile(Path.Combine(serverContent, CatalogFileName), catalogBytes);
        WriteFile(Path.Combine(serverContent, CatalogHashFileName), Encoding.UTF8.GetBytes(ContentBuild.HashText(catalogBytes)));
    }

    /// <summary>
    /// The sample's bundles at one content version: the "Config" bundle carries the version, so
    /// a newer content version on the server means one core bundle to download.
    /// <paramref name="codeModules"/> are the signed module images content carries.
    /// </summary>
    public static List<SampleBundle> Bundles(string contentVersion, IReadOnlyList<(string Key, byte[] Data)> codeModules)
    {
        var bundles = new List<SampleBundle>
        {
            new("config", ["Config"], true, [("version.txt", Encoding.UTF8.GetBytes(contentVersion))]),
        };
        foreach (var label in CoreLabels.Skip(1))
        {
            bundles.Add(new(label.ToLowerInvariant(), [label], true, [(label.ToLowerInvariant() + ".txt", Encoding.UTF8.GetBytes(label))]));
        }

        foreach (var target in BuildTargets)
        {
            bundles.Add(new("wwisedata_" + target.ToLowerInvariant(), ["WwiseData_" + target], true, [("wwisedata_" + target.ToLowerInvariant() + ".txt", Encoding.UTF8.GetBytes(target))]));
            bundles.Add(new("renderer_" + target.ToLowerInvariant(), ["Shader"], true, [(target + "/Low/MainRenderer", ContentBuild.Serialize(new RenderingConfiguration { Name = "MainRenderer" }))]));
        }

        foreach (var label in BackgroundLabels)
        {
            bundles.Add(new(label.ToLowerInvariant(), [label], false, [(label.ToLowerInvariant() + ".txt", Encoding.UTF8.GetBytes(label + " " + contentVersion))]));
        }

        AddCodeContent(codeModules, bundles);
        return bundles;
    }

    /// <summary>Where the code build adds its text assets (module images, metadata, the entry object).</summary>
    static partial void AddCodeContent(IReadOnlyList<(string Key, byte[] Data)> codeModules, List<SampleBundle> bundles);

    /// <param name="inPackage">
    /// The package's own catalog: the bundles the package carries are addressed in its runtime
    /// folder, so they load as they are, before or without any update (a full package never
    /// updates, yet its code loading reads content).
    /// </param>
    private static ContentCatalog Catalog(List<SampleBundle> bundles, out List<(SampleBundle Bundle, byte[] Bytes)> packed, bool inPackage)
    {
        var catalog = new ContentCatalog { Id = CatalogId };
        packed = [];
        foreach (var bundle in bundles)
        {
            var bytes = ContentBuild.PackBundle(bundle.Assets);
            packed.Add((bundle, bytes));
            var address = inPackage && bundle.InPackage
                ? ContentSettings.RuntimePlaceholder + "/" + ContentHash.Compute(bytes)
                : Address + bundle.Name + ".bundle";
            catalog.Bundles.Add(ContentBuild.Describe(bundle.Name, bytes, address));
            foreach (var (key, _) in bundle.Assets)
            {
                catalog.Assets.Add(new CatalogAsset { Key = key, Bundle = bundle.Name, Labels = [.. bundle.Labels] });
            }
        }

        return catalog;
    }

    /// <summary>Raises <see cref="ArgumentException"/> for options the content cannot be built with.</summary>
    internal static void Validate(SampleBuildOptions options)
    {
        // The content version names the server folder the content lives in.
        if (!SafeFolder(options.ContentVersion))
        {
            throw new ArgumentException("The content version \"" + options.ContentVersion + "\" is not a plain folder name.");
        }
    }

    private static bool SafeFolder(string name) =>
        name.Length > 0 && name != "." && name != ".." && name.IndexOfAny([.. Path.GetInvalidFileNameChars(), '/', '\\', ':', '?', '#', '%']) < 0;

    private static void WriteFile(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        AtomicFile.WriteAllBytes(path, bytes);
    }
}
