using System.IO.Compression;

namespace Vire.Testing;

/// <summary>
/// Zip bombs made of a genuine code bundle: about a megabyte on the wire per gibibyte they
/// unpack to, for the tests and the benchmark that a bundle is checked within what its signed
/// manifest says. A bomb costs one deflated mebibyte of zeros, made once per process, repeated:
/// nothing close to the gibibytes it claims is ever written.
/// </summary>
public static class CodeBundleBomb
{
    private const int Block = 1 << 20;

    /// <summary>One mebibyte of zeros as deflated blocks that are not the last, so that copies of it follow one another in one stream.</summary>
    private static readonly Lazy<byte[]> ZerosBlock = new(() =>
    {
        using var packed = new MemoryStream();
        var deflate = new DeflateStream(packed, CompressionLevel.SmallestSize, leaveOpen: true);
        deflate.Write(new byte[Block]);

        // A flush ends the blocks so far on a byte boundary without marking the last one; the
        // stream is then dropped, before disposing it would write a final block.
        deflate.Flush();
        return packed.ToArray();
    });

    /// <summary>
    /// The genuine entries, byte for byte, followed by <paramref name="runs"/> entries the manifest
    /// does not list ("zeros-1.bin", ...), each <paramref name="runBytes"/> zeros deflated.
    /// </summary>
    public static byte[] WithUnlistedRuns(byte[] genuine, int runs, long runBytes)
    {
        var records = ZipRecords.Parse(genuine);
        records.Entries.AddRange(Enumerable.Range(1, runs).Select(i => Zeros("zeros-" + i + ".bin", runBytes)));
        return records.Write();
    }

    /// <summary>The genuine bundle with the entry <paramref name="name"/> replaced by <paramref name="runBytes"/> zeros deflated, far past its signed size.</summary>
    public static byte[] WithOversizedEntry(byte[] genuine, string name, long runBytes)
    {
        var records = ZipRecords.Parse(genuine);
        var at = records.Entries.FindIndex(e => e.FullName == name);
        records.Entries[at] = Zeros(name, runBytes);
        return records.Write();
    }

    /// <summary>An entry of <paramref name="bytes"/> zeros (a whole number of mebibytes), its sizes given truly.</summary>
    private static ZipRecords.Entry Zeros(string name, long bytes)
    {
        var block = ZerosBlock.Value;
        var blocks = (int)(bytes / Block);
        var packed = new byte[(block.Length * blocks) + 2];
        for (var i = 0; i < blocks; i++)
        {
            block.CopyTo(packed, i * block.Length);
        }

        // The last block: empty, fixed codes, its end code right away.
        packed[^2] = 0x03;
        packed[^1] = 0x00;
        return ZipRecords.Entry.Create(name, packed, (long)blocks * Block);
    }
}
