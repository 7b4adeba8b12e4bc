using Vire.Platform.Content;
using Vire.Platform.Logging;
using Vire.Samples;

namespace Vire.Tests.hot_update;

/// <summary>
/// The code-loading stage alone on the start-up scene of a headless player, with a built
/// sample package and a writable folder. Build it inside the test method.
/// </summary>
internal sealed class LoadDllsRig : SceneHarness
{
    private readonly TemporaryFolder _work = new("vire-code-");

    /// <param name="prepare">Runs after the build and before the player starts: edit P or W.</param>
    public LoadDllsRig(string codeVersion = "0", Action<LoadDllsRig>? prepare = null)
    {
        var layout = SamplePackage.Build(new SampleBuildOptions
        {
            OutputDirectory = _work.Path,
            Remote = "http://127.0.0.1",
            SampleDirectory = _work["no-sample"],
        });
        UseFolders(layout.PackageDirectory, _work.Folder("data"));
        WriteContent(DefaultContent);
        prepare?.Invoke(this);

        HotUpdate.CustomPersistentDataPath = DataDirectory;
        Log = LogCapture.Begin();
        Start([typeof(LoadDlls)], NoTexts, c => c.codeVersion = codeVersion);
    }

    public LogCapture Log { get; }

    /// <summary>What the stage reads from content besides the module images: the metadata, the renderer and the entry.</summary>
    public static IReadOnlyList<(string Key, byte[] Data)> DefaultContent { get; } =
        [
            .. SampleCode.MetadataImages(),
            ("Android/Low/MainRenderer", ContentBuild.Serialize(new RenderingConfiguration { Name = "MainRenderer" })),
            SampleCode.EntryAsset(),
        ];

    /// <summary>Serves the content bundle of <see cref="WriteContent"/>'s remote key, once there is one.</summary>
    public FaultServer? Server { get; private set; }

    public ContentSystem Content => Host.Player.Content;

    /// <summary>The private key the build signed the sample's bundles with.</summary>
    public string KeyPath => _work[SampleCode.GeneratedKeyFileName];

    public LoadDlls Stage => (LoadDlls)Launcher.StageInstances.Single();

    public int RetryCount => LoadDlls.Inspection.RetryCount(Stage);

    public IReadOnlyList<string> Lines => [.. Log.Lines.Select(l => l.ToString())];

    public int Count(string prefix) => Lines.Count(t => t.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>
    /// Signs a code bundle for <paramref name="version"/> with the build's key (or <paramref name="keyPath"/>),
    /// signing <paramref name="configBundle"/> too when given, and writes it below P or W.
    /// </summary>
    public void WriteBundle(string path, IReadOnlyList<(string File, byte[] Image)> modules, string version, string? keyPath = null, byte[]? configBundle = null)
    {
        using var key = SampleCode.SigningKey(keyPath ?? KeyPath, _work.Path);
        SampleCode.WriteCodeBundle(path, modules, version, key, configBundle);
    }

    public void WriteData(string relative, string text)
    {
        var path = Path.Combine(DataDirectory, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>The module images under their file names with the manifest signed for <paramref name="version"/> by the build's key, as content carries them.</summary>
    public IReadOnlyList<(string Key, byte[] Data)> ContentModules(string version)
    {
        using var key = SampleCode.SigningKey(KeyPath, _work.Path);
        return SampleCode.ContentModules(SampleCode.ModuleImages(), version, key);
    }

    /// <summary>
    /// Replaces the package's content: one bundle carried in the package with these assets,
    /// and the asset of <paramref name="remoteKey"/>, when given, alone in a bundle on a
    /// loopback server ("/remote.bundle").
    /// </summary>
    public void WriteContent(IEnumerable<(string Key, byte[] Data)> assets, string? remoteKey = null)
    {
        var runtime = Path.Combine(PackageDirectory, ContentSystem.RuntimeFolderName);
        Directory.CreateDirectory(runtime);
        var all = assets.ToList();
        var catalog = new ContentCatalog { Id = "main" };
        void Add(string name, IReadOnlyList<(string Key, byte[] Data)> entries, string internalId, string file)
        {
            var bytes = ContentBuild.PackBundle(entries);
            File.WriteAllBytes(file, bytes);
            catalog.Bundles.Add(ContentBuild.Describe(name, bytes, internalId));
            catalog.Assets.AddRange(entries.Select(e => new CatalogAsset { Key = e.Key, Bundle = name }));
        }

        var local = Path.Combine(runtime, "code-content.bundle");
        Add("code-content", [.. all.Where(a => a.Key != remoteKey)], "jar:file://" + local, local);
        if (remoteKey is not null)
        {
            var serverRoot = _work.Folder("content-server");
            Server ??= FaultServer.Start(serverRoot);
            Add("remote", [.. all.Where(a => a.Key == remoteKey)], Server.Address + "/remote.bundle", Path.Combine(serverRoot, "remote.bundle"));
        }

        File.WriteAllBytes(Path.Combine(runtime, "catalog_main.json"), ContentBuild.Serialize(catalog));
        File.WriteAllBytes(Path.Combine(runtime, ContentSettings.FileName), ContentBuild.Serialize(new ContentSettings
        {
            Catalogs = [new CatalogSource { Id = "main", Local = "catalog_main.json" }],
        }));
    }

    public override void Dispose()
    {
        Server?.Dispose();
        base.Dispose();
        Log.Dispose();
        _work.Dispose();
    }
}
