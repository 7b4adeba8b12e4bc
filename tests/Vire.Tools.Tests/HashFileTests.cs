using System.Buffers.Binary;
using System.Runtime.Serialization.Formatters.Binary;
using Vire.Platform.Content;

namespace Vire.Tools.Tests;

/// <summary>The hash file as the build writes it and as the player reads it, and what the reader does with hostile bytes.</summary>
public sealed class HashFileTests : IDisposable
{
    private readonly TemporaryFolder _temp = new("vire-tools-");

    public void Dispose() => _temp.Dispose();

    private byte[] Written(params ContentHash[] hashes)
    {
        var path = Path.Combine(_temp.Path, "hashfile");
        HashFileWriter.Write(path, hashes);
        return File.ReadAllBytes(path);
    }

    private static HashSet<ContentHash>? Read(byte[] bytes) => ContentHashFile.Read(new MemoryStream(bytes));

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(300)]
    public void What_the_build_writes_the_player_reads_back(int count)
    {
        var hashes = Enumerable.Range(0, count).Select(i => ContentHash.Compute(BitConverter.GetBytes(i))).ToArray();
        Assert.Equal(hashes.ToHashSet(), Read(Written(hashes)));
    }

    /// <summary>
    /// The build writes the format without the formatter; the formatter's own stream for the set
    /// the writer describes (filled one hash at a time, so its table size matches) is the
    /// reference, byte for byte. The test process alone switches the formatter on, to write.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(300)]
    public void What_the_build_writes_is_what_the_runtime_formatter_writes_for_the_set(int count)
    {
        var distinct = Enumerable.Range(0, count).Select(i => ContentHash.Compute(BitConverter.GetBytes(i))).ToList();
        var hashes = count == 0 ? distinct : [.. distinct, distinct[0], distinct[^1]];
        var set = new HashSet<ContentHash>();
        foreach (var hash in hashes)
        {
            set.Add(hash);
        }

        Assert.Equal(Formatted(set), Written([.. hashes]));
    }

    [Fact]
    public void A_root_of_another_type_is_refused() =>
        Assert.Throws<HashFileFormatException>(() => Read(Formatted(new List<string> { "not hashes" })));

    private static byte[] Formatted(object graph)
    {
        using var stream = new MemoryStream();
#pragma warning disable SYSLIB0011 // Writing reference streams; nothing deserialises with the formatter.
        new BinaryFormatter().Serialize(stream, graph);
#pragma warning restore SYSLIB0011
        return stream.ToArray();
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0x00 })]
    [InlineData(new byte[] { 0x0B })]
    [InlineData(new byte[] { 0x50, 0x4B, 0x03, 0x04, 0, 0, 0, 0 })]
    public void Bytes_that_are_no_stream_are_refused(byte[] bytes) => Assert.Throws<HashFileFormatException>(() => Read(bytes));

    [Fact]
    public void A_truncated_stream_is_refused()
    {
        var bytes = Written(ContentHash.Compute("a"u8), ContentHash.Compute("b"u8));
        Assert.Throws<HashFileFormatException>(() => Read(bytes[..^10]));
    }

    [Theory]
    [InlineData(int.MaxValue)]
    [InlineData(ContentHashFile.MaxHashes + 1)]
    public void A_huge_declared_element_count_is_refused_without_a_huge_allocation(int declared)
    {
        var bytes = Written(ContentHash.Compute("a"u8), ContentHash.Compute("b"u8), ContentHash.Compute("c"u8));
        var at = LengthOffset(bytes, 3);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(at), declared);

        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<HashFileFormatException>(() => Read(bytes));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 16 * 1024 * 1024);
    }

    /// <summary>Where the element array's length stands: after its single-array kind (0) and rank (1).</summary>
    private static int LengthOffset(byte[] bytes, int length)
    {
        byte[] pattern = [0x00, 0x01, 0x00, 0x00, 0x00, (byte)length, 0x00, 0x00, 0x00];
        var at = bytes.AsSpan().IndexOf(pattern);
        Assert.True(at >= 0, "no element array found");
        return at + 5;
    }
}
