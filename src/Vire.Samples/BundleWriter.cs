using System.IO.Compression;
using Vire.Platform.Files;

namespace Vire.Samples;

/// <summary>Writes bundle files: zip archives whose entries are named assets.</summary>
internal static class BundleWriter
{
    // A fixed time stamp keeps a bundle's bytes the same from one build to the next.
    private static readonly DateTimeOffset EntryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public static void Write(string path, IReadOnlyList<(string Name, byte[] Data)> entries)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        AtomicFile.Write(path, file =>
        {
            using var archive = new ZipArchive(file, ZipArchiveMode.Create, leaveOpen: true);
            foreach (var (name, data) in entries)
            {
                var entry = archive.CreateEntry(name, CompressionLevel.Optimal);
                entry.LastWriteTime = EntryTime;
                using var stream = entry.Open();
                stream.Write(data);
            }
        });
    }
}
