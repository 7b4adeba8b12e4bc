using System.Buffers.Binary;
using System.Text;

namespace Vire.Testing;

/// <summary>
/// A zip archive as its records: for each entry its local header, its packed bytes and its
/// directory entry, each field editable, written back with the offsets and lengths that the
/// edits moved made right again. For archives bent in ways no zip writer makes.
/// </summary>
public sealed class ZipRecords
{
    public const uint Max32 = uint.MaxValue;

    private const int LocalFixed = 30;
    private const int CentralFixed = 46;
    private const ushort Zip64Tag = 1;

    public List<Entry> Entries { get; } = [];

    /// <summary>Reads an archive with no comments and no 64-bit records, as the sample build writes them.</summary>
    public static ZipRecords Parse(byte[] archive)
    {
        var end = archive.Length - 22;
        if (BinaryPrimitives.ReadUInt32LittleEndian(archive.AsSpan(end)) != 0x06054B50)
        {
            throw new ArgumentException("not an archive without a comment", nameof(archive));
        }

        var records = new ZipRecords();
        var count = BinaryPrimitives.ReadUInt16LittleEndian(archive.AsSpan(end + 10));
        var at = (int)BinaryPrimitives.ReadUInt32LittleEndian(archive.AsSpan(end + 16));
        for (var i = 0; i < count; i++)
        {
            var central = archive.AsSpan(at);
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(central[28..]), extraLength = BinaryPrimitives.ReadUInt16LittleEndian(central[30..]);
            var commentLength = BinaryPrimitives.ReadUInt16LittleEndian(central[32..]);
            var localAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(central[42..]);
            var local = archive.AsSpan(localAt);
            int localName = BinaryPrimitives.ReadUInt16LittleEndian(local[26..]), localExtra = BinaryPrimitives.ReadUInt16LittleEndian(local[28..]);
            var packed = (int)BinaryPrimitives.ReadUInt32LittleEndian(central[20..]);
            var dataAt = localAt + LocalFixed + localName + localExtra;
            records.Entries.Add(new Entry
            {
                Local = local[..LocalFixed].ToArray(),
                LocalExtra = local.Slice(LocalFixed + localName, localExtra).ToArray(),
                Central = central[..CentralFixed].ToArray(),
                CentralExtra = central.Slice(CentralFixed + nameLength, extraLength).ToArray(),
                Name = central.Slice(CentralFixed, nameLength).ToArray(),
                Data = archive.AsSpan(dataAt, packed).ToArray(),
            });
            at += CentralFixed + nameLength + extraLength + commentLength;
        }

        return records;
    }

    /// <summary>A 64-bit extra field with these values, in the order the format gives them.</summary>
    public static byte[] Zip64(params long[] values)
    {
        var field = new byte[4 + (8 * values.Length)];
        BinaryPrimitives.WriteUInt16LittleEndian(field, Zip64Tag);
        BinaryPrimitives.WriteUInt16LittleEndian(field.AsSpan(2), (ushort)(8 * values.Length));
        for (var i = 0; i < values.Length; i++)
        {
            BinaryPrimitives.WriteInt64LittleEndian(field.AsSpan(4 + (8 * i)), values[i]);
        }

        return field;
    }

    public Entry this[string name] => Entries.Single(e => e.FullName == name);

    /// <summary>The archive, every offset and length worked out again from the records as they are now.</summary>
    public byte[] Write()
    {
        using var output = new MemoryStream();
        var offsets = new List<long>();
        foreach (var entry in Entries)
        {
            offsets.Add(output.Position);
            var local = (byte[])entry.Local.Clone();
            BinaryPrimitives.WriteUInt16LittleEndian(local.AsSpan(26), (ushort)entry.Name.Length);
            BinaryPrimitives.WriteUInt16LittleEndian(local.AsSpan(28), (ushort)entry.LocalExtra.Length);
            output.Write(local);
            output.Write(entry.Name);
            output.Write(entry.LocalExtra);
            output.Write(entry.Data);
        }

        var directory = output.Position;
        for (var i = 0; i < Entries.Count; i++)
        {
            var entry = Entries[i];
            var central = (byte[])entry.Central.Clone();
            BinaryPrimitives.WriteUInt16LittleEndian(central.AsSpan(28), (ushort)entry.Name.Length);
            BinaryPrimitives.WriteUInt16LittleEndian(central.AsSpan(30), (ushort)entry.CentralExtra.Length);
            BinaryPrimitives.WriteUInt16LittleEndian(central.AsSpan(32), 0);
            if (!entry.KeepOffset)
            {
                BinaryPrimitives.WriteUInt32LittleEndian(central.AsSpan(42), (uint)offsets[i]);
            }

            output.Write(central);
            output.Write(entry.Name);
            output.Write(entry.CentralExtra);
        }

        var end = new byte[22];
        BinaryPrimitives.WriteUInt32LittleEndian(end, 0x06054B50);
        BinaryPrimitives.WriteUInt16LittleEndian(end.AsSpan(8), (ushort)Entries.Count);
        BinaryPrimitives.WriteUInt16LittleEndian(end.AsSpan(10), (ushort)Entries.Count);
        BinaryPrimitives.WriteUInt32LittleEndian(end.AsSpan(12), (uint)(output.Position - directory));
        BinaryPrimitives.WriteUInt32LittleEndian(end.AsSpan(16), (uint)directory);
        output.Write(end);
        return output.ToArray();
    }

    /// <summary>One entry's records. The fixed parts keep the format's own field positions.</summary>
    public sealed class Entry
    {
        /// <summary>The local header's fixed 30 bytes.</summary>
        public required byte[] Local { get; set; }

        public required byte[] LocalExtra { get; set; }

        /// <summary>The directory entry's fixed 46 bytes.</summary>
        public required byte[] Central { get; set; }

        public required byte[] CentralExtra { get; set; }

        public required byte[] Name { get; set; }

        /// <summary>The packed bytes.</summary>
        public required byte[] Data { get; set; }

        /// <summary>Whether <see cref="Write"/> leaves the directory entry's local-header offset as it stands.</summary>
        public bool KeepOffset { get; set; }

        public string FullName => Encoding.UTF8.GetString(Name);

        /// <summary>
        /// A new entry of these packed bytes (deflated, or stored with <paramref name="method"/> 0)
        /// said to unpack to <paramref name="unpackedSize"/> bytes. Its check value is left at
        /// zero: the code bundle's own check is its signed digests, and a bomb is never unpacked
        /// far enough for a reader that checks it to get there.
        /// </summary>
        public static Entry Create(string name, byte[] packed, long unpackedSize, ushort method = 8)
        {
            var entry = new Entry
            {
                Local = new byte[LocalFixed],
                LocalExtra = [],
                Central = new byte[CentralFixed],
                CentralExtra = [],
                Name = Encoding.UTF8.GetBytes(name),
                Data = packed,
            };
            BinaryPrimitives.WriteUInt32LittleEndian(entry.Local, 0x04034B50);
            BinaryPrimitives.WriteUInt16LittleEndian(entry.Local.AsSpan(4), 20);
            BinaryPrimitives.WriteUInt32LittleEndian(entry.Central, 0x02014B50);
            BinaryPrimitives.WriteUInt16LittleEndian(entry.Central.AsSpan(4), 20);
            BinaryPrimitives.WriteUInt16LittleEndian(entry.Central.AsSpan(6), 20);
            entry.Method = method;
            entry.CentralSizes = entry.LocalSizes = ((uint)packed.Length, checked((uint)unpackedSize));
            return entry;
        }

        public ushort Method
        {
            get => BinaryPrimitives.ReadUInt16LittleEndian(Central.AsSpan(10));
            set
            {
                BinaryPrimitives.WriteUInt16LittleEndian(Central.AsSpan(10), value);
                BinaryPrimitives.WriteUInt16LittleEndian(Local.AsSpan(8), value);
            }
        }

        /// <summary>The directory's packed and unpacked sizes as its 32-bit fields give them.</summary>
        public (uint Packed, uint Unpacked) CentralSizes
        {
            get => (BinaryPrimitives.ReadUInt32LittleEndian(Central.AsSpan(20)), BinaryPrimitives.ReadUInt32LittleEndian(Central.AsSpan(24)));
            set
            {
                BinaryPrimitives.WriteUInt32LittleEndian(Central.AsSpan(20), value.Packed);
                BinaryPrimitives.WriteUInt32LittleEndian(Central.AsSpan(24), value.Unpacked);
            }
        }

        /// <summary>The local header's packed and unpacked sizes as its 32-bit fields give them.</summary>
        public (uint Packed, uint Unpacked) LocalSizes
        {
            get => (BinaryPrimitives.ReadUInt32LittleEndian(Local.AsSpan(18)), BinaryPrimitives.ReadUInt32LittleEndian(Local.AsSpan(22)));
            set
            {
                BinaryPrimitives.WriteUInt32LittleEndian(Local.AsSpan(18), value.Packed);
                BinaryPrimitives.WriteUInt32LittleEndian(Local.AsSpan(22), value.Unpacked);
            }
        }

        /// <summary>The local-header offset the directory gives (kept by <see cref="Write"/> only with <see cref="KeepOffset"/>).</summary>
        public uint CentralOffset
        {
            get => BinaryPrimitives.ReadUInt32LittleEndian(Central.AsSpan(42));
            set => BinaryPrimitives.WriteUInt32LittleEndian(Central.AsSpan(42), value);
        }
    }
}
