/*
 * Sets up the package, data and server folders that the content tests share, and starts players on
 * them. Add packs a bundle, records it in the in-memory Catalog and writes its file to the server;
 * WriteCatalog then saves the catalog as it stands. The constructor leaves the package and the
 * server with equal catalogs, so a test that wants an update calls Add and then WriteCatalog for
 * the server. StartHost connects a player to the folders by rewriting request addresses and the
 * paths of packaged bundles.
 */
using System.Text;
using Vire.Platform.App;
using Vire.Platform.Content;
using Vire.Platform.Testing;

namespace Vire.Platform.Tests.Content;

/// <summary>
/// A package folder, a data folder and a server folder with one catalog ("main") of a few
/// bundles, served on loopback; the content version on the server is "7".
/// </summary>
internal sealed class ContentFixture : IDisposable
{
    public const string Version = "7";

    private readonly TemporaryFolder _root = new("vire-content-");

    public ContentFixture()
    {
        // The folders come first: creating them also makes the package and server folders above
        // them, which the next steps use. The server must then exist before its address can be
        // written to the Remote file.
        Directory.CreateDirectory(Runtime);
        Directory.CreateDirectory(Data);
        Directory.CreateDirectory(ServerContent);
        Server = new FolderServer(Path.Combine(Root, "server"));
        File.WriteAllText(Path.Combine(Package, "Remote"), Server.BaseUrl);

        Add("shared", [("shared.txt", "shared")], ["Config", "Must"]);
        Add("config", [("cfg.txt", "config text")], ["Config"], "shared");
        Add("must", [("must.txt", "must")], ["Must"], "shared");
        Add("carried", [("carried.txt", "in the package")], ["Carried"], inPackage: true);
        // An object description instead of plain text. It has no labels, so a download by label
        // does not select it.
        Add("entry", [("Entry", Encoding.UTF8.GetString(ContentBuild.Serialize(new ContentObjectDescription { Name = "Entry", Components = ["probe"] })))], []);
        // Has to follow the Add calls, since the file is a snapshot and later additions do not
        // reach it.
        WriteCatalog(Path.Combine(Runtime, "catalog_main.json"));
        WriteCatalog(Path.Combine(ServerContent, "catalog_main.json"), publishHash: true);
        File.WriteAllBytes(Path.Combine(Runtime, ContentSettings.FileName), ContentBuild.Serialize(new ContentSettings
        {
            RemoteRootFile = "Remote",
            Catalogs =
            [
                new CatalogSource
                {
                    Id = "main",
                    Local = "catalog_main.json",
                    RemoteHash = "{Remote}/ServerVersion/content/catalog_main.hash",
                    Remote = "{Remote}/ServerVersion/content/catalog_main.json",
                },
            ],
        }));
    }

    public string Root => _root.Path;

    public string Package => Path.Combine(Root, "package");

    public string Runtime => Path.Combine(Package, ContentSystem.RuntimeFolderName);

    public string Data => Path.Combine(Root, "data");

    public string ServerContent => Path.Combine(Root, "server", Version, "content");

    public FolderServer Server { get; }

    /// <summary>
    /// Changed in place by Add. The catalog files on disk follow only when WriteCatalog is called.
    /// </summary>
    public ContentCatalog Catalog { get; } = new() { Id = "main" };

    /// <summary>
    /// The latest bytes of each bundle by name, from which tests derive the expected sizes, hashes
    /// and content.
    /// </summary>
    public Dictionary<string, byte[]> Bundles { get; } = [];

    /// <summary>
    /// Holds hashes, not names, because the transform in StartHost compares them with a bundle
    /// location's primary key.
    /// </summary>
    public HashSet<string> Carried { get; } = [];

    /// <param name="time">The clock of the player's deadlines; the system's unless given.</param>
    public HeadlessHost StartHost(TimeProvider? time = null)
    {
        var host = new HeadlessHost(new ApplicationInfo(Package, Data, RuntimePlatform.Android), time: time);
        var content = host.Player.Content;
        // Puts the version in place of its marker: "/ServerVersion/content/must.bundle" becomes
        // "/7/content/must.bundle", which matches the folder layout under the server's root.
        content.WebRequestOverride = r => r.Url = r.Url.Replace("ServerVersion", Version, StringComparison.Ordinal);
        // Redirects carried bundles to the file that Add stored under the same hash, and leaves
        // other locations alone. Carried is read at each call, so bundles added after the host has
        // started count too.
        content.InternalIdTransformFunc = l => l.Data is BundleRequestOptions && Carried.Contains(l.PrimaryKey)
            ? content.RuntimePath + "/Android/" + l.PrimaryKey
            : l.InternalId;
        return host;
    }

    /// <summary>
    /// Adding a name again replaces its bundle, and an asset key moves to the bundle that listed it
    /// last. The server's bundle file changes at once, but its catalog does not until WriteCatalog
    /// runs.
    /// </summary>
    public void Add(string name, (string Entry, string Text)[] assets, string[] labels, string? dependency = null, bool inPackage = false)
    {
        var bytes = ContentBuild.PackBundle(assets.Select(a => (a.Entry, Encoding.UTF8.GetBytes(a.Text))));
        var bundle = ContentBuild.Describe(name, bytes, "{Remote}/ServerVersion/content/" + name + ".bundle", dependency is null ? [] : [dependency]);
        Catalog.Bundles.RemoveAll(b => b.Name == name);
        Catalog.Bundles.Add(bundle);
        foreach (var (entry, _) in assets)
        {
            Catalog.Assets.RemoveAll(a => a.Key == entry);
            Catalog.Assets.Add(new CatalogAsset { Key = entry, Bundle = name, Labels = [.. labels] });
        }

        Bundles[name] = bytes;
        File.WriteAllBytes(Path.Combine(ServerContent, name + ".bundle"), bytes);
        // The copy is stored in addition to the server's, so a test can tell from the requests
        // which one was used.
        if (inPackage)
        {
            Directory.CreateDirectory(Path.Combine(Runtime, "Android"));
            File.WriteAllBytes(Path.Combine(Runtime, "Android", bundle.Hash), bytes);
            Carried.Add(bundle.Hash);
        }
    }

    /// <summary>The text of a text asset, or null when it cannot be loaded; waits on the calling thread.</summary>
    public static string? LoadText(ContentSystem content, string key)
    {
        var load = content.LoadTextAsset(key);
        load.WaitForCompletion();
        // Null covers failures of any kind; a test that needs the reason has to look at the
        // operation itself.
        return load.Status == ContentStatus.Succeeded ? load.Result!.text : null;
    }

    /// <summary>
    /// Sums as long, counts a repeated name twice and throws for a name that was not added.
    /// </summary>
    public long SizeOf(params string[] names) => names.Sum(n => (long)Bundles[n].Length);

    public void WriteCatalog(string path, bool publishHash = false)
    {
        var bytes = ContentBuild.Serialize(Catalog);
        File.WriteAllBytes(path, bytes);
        if (publishHash)
        {
            // catalog_main.json gets catalog_main.hash beside it, computed from the very bytes
            // just written. Without publishHash, a hash file already there keeps its old text.
            File.WriteAllText(Path.ChangeExtension(path, ".hash"), ContentBuild.HashText(bytes));
        }
    }

    public void Dispose()
    {
        // The server goes first, as it serves files from the folder removed next.
        Server.Dispose();
        _root.Dispose();
    }
}
