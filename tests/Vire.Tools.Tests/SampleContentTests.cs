/*
 * Builds the sample with a chosen content version and compares the catalogs with the bundle files,
 * hash files and settings written beside them. Build runs the whole package build, and Catalog
 * parses a written catalog back, so the assertions rest on what is on disk. The package side is
 * checked by hash and the server side by name and size, with the settings' local hash linking the
 * two.
 */
using Vire.Platform.Content;

namespace Vire.Tools.Tests;

public sealed class SampleContentTests : IDisposable
{
    private readonly TemporaryFolder _temp = new("vire-tools-");

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// Only the content version varies between tests; it names the folder under the server root
    /// that holds the content.
    /// </summary>
    private SampleLayout Build(string contentVersion) => SamplePackage.Build(new SampleBuildOptions
    {
        OutputDirectory = _temp.Path,
        Remote = "http://127.0.0.1:9000",
        ContentVersion = contentVersion,
        SampleDirectory = Path.Combine(_temp.Path, "no-sample"),
    });

    private static ContentCatalog Catalog(string path) =>
        System.Text.Json.JsonSerializer.Deserialize(File.ReadAllBytes(path), ContentJson.Default.ContentCatalog)!;

    [Fact]
    public void The_package_carries_its_core_bundles_by_hash_and_lists_them_in_the_hash_file()
    {
        var layout = Build("0");
        var runtime = Path.Combine(layout.PackageDirectory, ContentSystem.RuntimeFolderName);
        var catalog = Catalog(Path.Combine(runtime, SampleContent.CatalogFileName));
        using var hashFile = File.OpenRead(Path.Combine(layout.PackageDirectory, SampleContent.HashFileName));
        var hashes = ContentHashFile.Read(hashFile)!;

        // Bundle names are matched against lower-cased labels: a label "Abc" would mark the bundle
        // "abc" as background, and without the conversion it would count as carried.
        var background = SampleContent.BackgroundLabels.Select(l => l.ToLowerInvariant()).ToHashSet();
        var carried = catalog.Bundles.Where(b => !background.Contains(b.Name)).ToList();
        // Set equality works both ways: a carried bundle missing from the hash file fails, and so
        // does a listed hash with no carried bundle. Order does not matter.
        Assert.Equal(carried.Select(b => ContentHash.Parse(b.Hash)).ToHashSet(), hashes);
        foreach (var bundle in carried)
        {
            // The file name is the catalog's hash, and the hash is computed again from the bytes,
            // so name, catalog and content must agree.
            var file = Path.Combine(runtime, "Android", bundle.Hash);
            Assert.Equal(ContentHash.Parse(bundle.Hash), ContentHash.Compute(File.ReadAllBytes(file)));
        }

        // What the package carries it addresses in its runtime folder; the rest is on the server.
        Assert.All(carried, b => Assert.Equal("{Runtime}/" + b.Hash, b.InternalId));
        // "ServerVersion" stands literally in the address; the version "0" used for this build is
        // not filled in.
        Assert.All(catalog.Bundles.Except(carried), b => Assert.StartsWith("{Remote}/ServerVersion/content/", b.InternalId, StringComparison.Ordinal));
        Assert.Contains(catalog.Assets, a => a.Labels.Contains("WwiseData_Android"));
    }

    /// <summary>
    /// With version "0" the package's local hash equals the hash of the server's catalog, so
    /// differs is false. With "5" the published catalog has another hash, so the package can tell
    /// that the server's content is not its own.
    /// </summary>
    [Theory]
    [InlineData("0", false)]
    [InlineData("5", true)]
    public void The_server_publishes_its_catalog_hash_and_every_bundle_under_the_content_version(string version, bool differs)
    {
        var layout = Build(version);
        var server = Path.Combine(layout.ServerRoot, version, SampleContent.ServerFolderName);
        var catalogBytes = File.ReadAllBytes(Path.Combine(server, SampleContent.CatalogFileName));
        // Hashes the bytes as read, before parsing, because serializing the catalog again could
        // give different bytes.
        Assert.Equal(ContentBuild.HashText(catalogBytes), File.ReadAllText(Path.Combine(server, SampleContent.CatalogHashFileName)));
        var catalog = Catalog(Path.Combine(server, SampleContent.CatalogFileName));
        // FileInfo.Length throws for a missing file, so this also proves that each listed bundle
        // was published.
        Assert.All(catalog.Bundles, b => Assert.Equal(b.Size, new FileInfo(Path.Combine(server, b.Name + ".bundle")).Length));

        // The package knows its catalog by the hash of the server's catalog it was made from.
        using var settings = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(layout.PackageDirectory, ContentSystem.RuntimeFolderName, ContentSettings.FileName)));
        var localHash = settings.RootElement.GetProperty("catalogs")[0].GetProperty("localHash").GetString();
        Assert.Equal(differs, localHash != ContentBuild.HashText(catalogBytes));
    }

    /// <summary>
    /// The version becomes one folder name: ".." would climb out of the server root and "a/b" would
    /// make two levels. "v?1" is a legal name on Unix, so the refusal does not depend on the
    /// platform.
    /// </summary>
    [Theory]
    [InlineData("..")]
    [InlineData("a/b")]
    [InlineData("v?1")]
    public void A_content_version_that_is_no_folder_name_is_refused(string version) =>
        Assert.Throws<ArgumentException>(() => Build(version));
}
