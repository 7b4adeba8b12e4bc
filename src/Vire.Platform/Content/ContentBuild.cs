using System.IO.Compression;
using System.Text.Json;

namespace Vire.Platform.Content;

/// <summary>
/// The content file formats for whoever writes content (the build tool, test fixtures): bundle
/// archives, catalogs, settings and catalog hash texts, in the form the content system reads.
/// </summary>
public static class ContentBuild
{
    // A fixed time stamp keeps a bundle's bytes, and so its hash, the same from build to build.
    private static readonly DateTimeOffset EntryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>A bundle file: a zip archive with one entry per asset.</summary>
    public static byte[] PackBundle(IEnumerable<(string Entry, byte[] Data)> entries)
    {
        using var buffer = new MemoryStream();
        using (var archive = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, data) in entries)
            {
                var entry = archive.CreateEntry(name, CompressionLevel.Optimal);
                entry.LastWriteTime = EntryTime;
                using var stream = entry.Open();
                stream.Write(data);
            }
        }

        return buffer.ToArray();
    }

    /// <summary>The catalog entry of a packed bundle, downloaded from <paramref name="internalId"/>.</summary>
    public static CatalogBundle Describe(string name, byte[] bundle, string internalId, params string[] dependencies) => new()
    {
        Name = name,
        Hash = ContentHash.Compute(bundle).ToString(),
        Size = bundle.LongLength,
        InternalId = internalId,
        Dependencies = [.. dependencies],
    };

    public static byte[] Serialize(ContentCatalog catalog) => JsonSerializer.SerializeToUtf8Bytes(catalog, ContentJson.Default.ContentCatalog);

    public static byte[] Serialize(ContentSettings settings) => JsonSerializer.SerializeToUtf8Bytes(settings, ContentJson.Default.ContentSettings);

    public static byte[] Serialize(RenderingConfiguration configuration) => JsonSerializer.SerializeToUtf8Bytes(configuration, ContentJson.Default.RenderingConfiguration);

    public static byte[] Serialize(ContentObjectDescription description) => JsonSerializer.SerializeToUtf8Bytes(description, ContentJson.Default.ContentObjectDescription);

    /// <summary>The text of a catalog's hash file on the server.</summary>
    public static string HashText(byte[] catalogBytes) => ContentHash.Compute(catalogBytes).ToString();
}
