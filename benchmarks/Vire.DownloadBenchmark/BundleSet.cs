/*
 * Prepares on disk what the benchmark's runs download, and composes the paths to it. EnsureBuilt
 * has to come before the files are used, as the path properties only join names. It has
 * SamplePackage build the site, writes the random bundles into its content folder while adding
 * each to the catalog and to a curl config, then rewrites the catalog with its hash. A stamp
 * written at the end lets a later call with the same inputs return at once.
 */
using System.Globalization;
using System.Text;
using Vire.Platform.Content;
using Vire.Samples;

namespace Vire.DownloadBenchmark;

/// <summary>
/// A sample site whose server content is one version ahead of its package and carries extra
/// core bundles of random bytes under the label "Must", so the player's size query, pop-up and
/// download all see them. The bundles are opaque to the download, which checks only size and hash.
/// </summary>
internal sealed record BundleSet(string Name, string Folder, IReadOnlyList<(int Count, long Size)> Shape)
{
    public const string Label = "Must";

    public string PackageDirectory => Path.Combine(Folder, SamplePackage.PackageFolderName);

    public string ServerRoot => Path.Combine(Folder, SamplePackage.ServerFolderName);

    /// <summary>
    /// The "1" is the ContentVersion passed to SamplePackage.Build and the "/1/" in curl's URLs, so
    /// the three have to change together.
    /// </summary>
    public string ContentFolder => Path.Combine(ServerRoot, "1", SampleContent.ServerFolderName);

    public string CurlConfig => Path.Combine(Folder, "curl.config");

    public int BundleCount => Shape.Sum(s => s.Count);

    /// <summary>
    /// The int count is widened by the long size before multiplying, so large sets do not overflow:
    /// 2000 × 65,536 + 8 × 134,217,728 = 1,204,813,824.
    /// </summary>
    public long TotalBytes => Shape.Sum(s => s.Count * s.Size);

    public string Describe() => string.Join(" + ", Shape.Select(s => s.Count.ToString(CultureInfo.InvariantCulture) + " × " + Bytes(s.Size)));

    public static string Bytes(long size) => size >= 1 << 30 ? (size >> 30) + " GiB" : size >= 1 << 20 ? (size >> 20) + " MiB" : (size >> 10) + " KiB";

    /// <summary>Builds the set in <see cref="Folder"/> unless an earlier run built it for the same server address.</summary>
    public void EnsureBuilt(string serverAddress)
    {
        var remote = serverAddress + "/" + Name + "/" + SamplePackage.ServerFolderName;
        // A set is rebuilt when the address, its shape or the tool that builds packages changes.
        var stamp = Path.Combine(Folder, "built-for");
        var built = remote + " " + Describe() + " " + typeof(SamplePackage).Assembly.ManifestModule.ModuleVersionId;
        if (File.Exists(stamp) && File.ReadAllText(stamp) == built)
        {
            return;
        }

        Console.WriteLine($"Building the set \"{Name}\" ({Describe()})…");
        SamplePackage.Build(new SampleBuildOptions { OutputDirectory = Folder, Remote = remote, ContentVersion = "1" });
        var catalogPath = Path.Combine(ContentFolder, SampleContent.CatalogFileName);
        var catalog = System.Text.Json.JsonSerializer.Deserialize(File.ReadAllBytes(catalogPath), ContentJson.Default.ContentCatalog)!;
        var curl = new StringBuilder();
        var buffer = new byte[1 << 20];
        // The fixed seed makes a rebuild of the same shape write the same bytes, while one
        // generator running through all files keeps their contents different.
        var random = new Random(11);
        var index = 0;
        foreach (var (count, size) in Shape)
        {
            // The index runs on across the shape's entries, so after 2000 bundles the next group
            // starts at bench02000 and no name repeats.
            for (var i = 0; i < count; i++, index++)
            {
                var name = "bench" + index.ToString("D5", CultureInfo.InvariantCulture);
                var path = Path.Combine(ContentFolder, name + ".bundle");
                var hash = WriteRandom(path, size, buffer, random);
                catalog.Bundles.Add(new CatalogBundle
                {
                    Name = name,
                    Hash = hash.ToString(),
                    Size = size,
                    InternalId = ContentSettings.RemotePlaceholder + "/ServerVersion/" + SampleContent.ServerFolderName + "/" + name + ".bundle",
                });
                catalog.Assets.Add(new CatalogAsset { Key = name, Bundle = name, Labels = [Label] });
                curl.Append("url = \"").Append(remote).Append("/1/content/").Append(name).Append(".bundle\"\n");
                // The output name is bare, so curl writes into its working directory, which
                // CurlRun sets.
                curl.Append("output = \"").Append(name).Append(".bundle\"\n");
            }
        }

        var bytes = ContentBuild.Serialize(catalog);
        File.WriteAllBytes(catalogPath, bytes);
        // Hashed from the very bytes written as the catalog, after the last bundle was added; any
        // later edit of the catalog needs a new hash file.
        File.WriteAllText(Path.Combine(ContentFolder, SampleContent.CatalogHashFileName), ContentBuild.HashText(bytes));
        File.WriteAllText(CurlConfig, curl.ToString());
        // Written last, so a build that stops halfway leaves no matching stamp and is done again.
        File.WriteAllText(stamp, built);
    }

    private static ContentHash WriteRandom(string path, long size, byte[] buffer, Random random)
    {
        using var hash = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
        using (var file = File.Create(path))
        {
            // The last chunk is cut to what is left: 2.5 MiB goes out as 1, 1 and 0.5 MiB, and a
            // size of 0 leaves an empty file.
            for (long left = size; left > 0; left -= buffer.Length)
            {
                var chunk = buffer.AsSpan(0, (int)Math.Min(left, buffer.Length));
                random.NextBytes(chunk);
                file.Write(chunk);
                hash.AppendData(chunk);
            }
        }

        var digest = hash.GetHashAndReset();
        // Keeps the first 16 of the 32 digest bytes, as two big-endian halves.
        return new ContentHash(
            System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(digest),
            System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(digest.AsSpan(8)));
    }
}
