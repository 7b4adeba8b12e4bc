using System.IO.Compression;

namespace Vire.Testing;

/// <summary>
/// Zip bombs made of a genuine code bundle: a few MB on the wire that unpack to gigabytes, for
/// the tests and the benchmark that a bundle is checked within what its signed manifest says.
/// </summary>
public static class CodeBundleBomb
{
    private const int Chunk = 1 << 20;

    /// <summary>
    /// The genuine entries, byte for byte, followed by <paramref name="runs"/> entries the manifest
    /// does not list ("zeros-1.bin", ...), each <paramref name="runBytes"/> zeros deflated.
    /// </summary>
    public static byte[] WithUnlistedRuns(byte[] genuine, int runs, long runBytes) =>
        Build(genuine, null, [.. Enumerable.Range(1, runs).Select(i => ("zeros-" + i + ".bin", runBytes))]);

    /// <summary>The genuine bundle with the entry <paramref name="name"/> replaced by <paramref name="runBytes"/> zeros deflated, far past its signed size.</summary>
    public static byte[] WithOversizedEntry(byte[] genuine, string name, long runBytes) =>
        Build(genuine, name, [(name, runBytes)]);

    private static byte[] Build(byte[] genuine, string? replaced, IReadOnlyList<(string Name, long Bytes)> runs)
    {
        using var output = new MemoryStream();
        using (var bomb = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            using (var source = new ZipArchive(new MemoryStream(genuine, writable: false), ZipArchiveMode.Read))
            {
                foreach (var entry in source.Entries.Where(e => e.FullName != replaced))
                {
                    using var from = entry.Open();
                    using var to = bomb.CreateEntry(entry.FullName).Open();
                    from.CopyTo(to);
                }
            }

            var zeros = new byte[Chunk];
            foreach (var (name, bytes) in runs)
            {
                using var to = bomb.CreateEntry(name, CompressionLevel.SmallestSize).Open();
                for (var left = bytes; left > 0; left -= Chunk)
                {
                    to.Write(zeros, 0, (int)Math.Min(left, Chunk));
                }
            }
        }

        return output.ToArray();
    }
}
