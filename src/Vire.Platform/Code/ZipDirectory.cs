using System.Buffers.Binary;
using System.Text;

namespace Vire.Platform.Code;

/// <summary>
/// A code bundle's zip directory and local headers, read and checked before any entry is
/// unpacked: every count, offset and size they give (64-bit extra fields included) must lie within
/// the bounds of a code bundle and of the file, and each local header must agree with its
/// directory entry. The check and the code-loading stage unpack through what this gives, so
/// there is one reading of the archive's fields, never a second reader's.
/// </summary>
internal static class ZipDirectory
{
    private const int EndRecordSize = 22;
    private const int MaxCommentSize = ushort.MaxValue;
    private const uint EndRecordSignature = 0x06054B50;
    private const uint CentralSignature = 0x02014B50;
    private const uint LocalSignature = 0x04034B50;
    private const int CentralFixedSize = 46;
    private const int LocalFixedSize = 30;
    private const ushort Zip64Tag = 0x0001;
    private const ushort Stored = 0;
    private const ushort Deflated = 8;
    private const ushort EncryptedFlag = 1 << 0;
    private const ushort DescriptorFlag = 1 << 3;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// The entries of <paramref name="archive"/>, or null when it ends with no directory end
    /// record at all (it is no archive). Raises <see cref="CodeVerificationException"/> when the
    /// end record announces more than <paramref name="maxEntries"/> entries or
    /// <paramref name="maxBytes"/> bytes of directory, the 64-bit form, a directory in parts or
    /// one that does not end where the record begins; and when an entry's fields do not add up.
    /// </summary>
    public static IReadOnlyList<ZipEntry>? Read(Stream archive, int maxEntries, long maxBytes)
    {
        var length = archive.Length;
        if (length < EndRecordSize)
        {
            return null;
        }

        var tail = (int)Math.Min(length, EndRecordSize + MaxCommentSize);
        var bytes = new byte[tail];
        archive.Seek(length - tail, SeekOrigin.Begin);
        archive.ReadExactly(bytes);
        for (var at = tail - EndRecordSize; at >= 0; at--)
        {
            var record = bytes.AsSpan(at, EndRecordSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(record) == EndRecordSignature)
            {
                var (entries, size, offset) = CheckRecord(record, length - tail + at, maxEntries, maxBytes);
                var directory = new byte[size];
                archive.Seek(offset, SeekOrigin.Begin);
                archive.ReadExactly(directory);
                return ReadEntries(archive, directory, entries, offset);
            }
        }

        return null;
    }

    private static (int Entries, int Size, long Offset) CheckRecord(ReadOnlySpan<byte> record, long position, int maxEntries, long maxBytes)
    {
        var disk = BinaryPrimitives.ReadUInt16LittleEndian(record[4..]);
        var directoryDisk = BinaryPrimitives.ReadUInt16LittleEndian(record[6..]);
        var entriesHere = BinaryPrimitives.ReadUInt16LittleEndian(record[8..]);
        var entries = BinaryPrimitives.ReadUInt16LittleEndian(record[10..]);
        var size = BinaryPrimitives.ReadUInt32LittleEndian(record[12..]);
        var offset = BinaryPrimitives.ReadUInt32LittleEndian(record[16..]);

        // Any field at its largest value sends a reader to the 64-bit record, whose counts this
        // check does not see; a code bundle is far too small to need it.
        if (disk == ushort.MaxValue || directoryDisk == ushort.MaxValue || entriesHere == ushort.MaxValue || entries == ushort.MaxValue
            || size == uint.MaxValue || offset == uint.MaxValue)
        {
            throw new CodeVerificationException("The code bundle's directory is of the 64-bit form, which no code bundle needs.");
        }

        if (disk != 0 || directoryDisk != 0 || entriesHere != entries)
        {
            throw new CodeVerificationException("The code bundle's directory spans more than one part.");
        }

        if (entries > maxEntries)
        {
            throw new CodeVerificationException("The code bundle's directory announces " + entries + " entries, more than the " + maxEntries + " a code bundle may have.");
        }

        if (size > maxBytes)
        {
            throw new CodeVerificationException("The code bundle's directory announces " + size + " bytes, more than the " + maxBytes + " it may have.");
        }

        // The directory must end where its end record begins: then a reader that goes on past the
        // announced entries meets the end record, not more entries.
        if ((long)offset + size != position)
        {
            throw new CodeVerificationException("The code bundle's directory does not end where its end record begins.");
        }

        return (entries, (int)size, offset);
    }

    /// <summary>The directory's entries, each checked against its local header; the packed bytes must all lie before the directory.</summary>
    private static List<ZipEntry> ReadEntries(Stream archive, byte[] directory, int count, long dataEnd)
    {
        var entries = new List<ZipEntry>(count);
        var at = 0;
        for (var i = 0; i < count; i++)
        {
            var fixedPart = Slice(directory, at, CentralFixedSize, "The code bundle's directory holds fewer entries than its end record announces.");
            if (BinaryPrimitives.ReadUInt32LittleEndian(fixedPart) != CentralSignature)
            {
                throw new CodeVerificationException("The code bundle's directory holds fewer entries than its end record announces.");
            }

            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(fixedPart[28..]), extraLength = BinaryPrimitives.ReadUInt16LittleEndian(fixedPart[30..]);
            var commentLength = BinaryPrimitives.ReadUInt16LittleEndian(fixedPart[32..]);
            var variable = Slice(directory, at + CentralFixedSize, nameLength + extraLength + commentLength, "The code bundle's directory entry " + (i + 1) + " runs past the directory.");
            var nameBytes = variable[..nameLength];
            var name = Name(nameBytes, i);
            var flags = BinaryPrimitives.ReadUInt16LittleEndian(fixedPart[8..]);
            var method = BinaryPrimitives.ReadUInt16LittleEndian(fixedPart[10..]);
            var disk = BinaryPrimitives.ReadUInt16LittleEndian(fixedPart[34..]);
            var sizes = Sizes(
                name,
                "directory entry",
                BinaryPrimitives.ReadUInt32LittleEndian(fixedPart[20..]),
                BinaryPrimitives.ReadUInt32LittleEndian(fixedPart[24..]),
                BinaryPrimitives.ReadUInt32LittleEndian(fixedPart[42..]),
                variable.Slice(nameLength, extraLength));
            if ((flags & EncryptedFlag) != 0)
            {
                throw new CodeVerificationException("\"" + name + "\" is encrypted, which no code bundle is.");
            }

            if (method is not (Stored or Deflated))
            {
                throw new CodeVerificationException("\"" + name + "\" is packed by method " + method + ", which no code bundle uses.");
            }

            if (disk != 0)
            {
                throw new CodeVerificationException("The code bundle's directory spans more than one part.");
            }

            if (method == Stored && sizes.Packed != sizes.Unpacked)
            {
                throw new CodeVerificationException("\"" + name + "\" is stored unpacked, yet its directory entry gives it " + sizes.Packed + " bytes packed and " + sizes.Unpacked + " unpacked.");
            }

            var dataStart = CheckLocalHeader(archive, name, nameBytes, flags, method, sizes, dataEnd);
            entries.Add(new ZipEntry(name, method, dataStart, sizes.Packed, sizes.Unpacked));
            at += CentralFixedSize + variable.Length;
        }

        if (at != directory.Length)
        {
            throw new CodeVerificationException("The code bundle's directory holds more than the " + count + " entries its end record announces.");
        }

        return entries;
    }

    /// <summary>Reads the entry's local header; where its packed bytes begin. It must agree with the directory entry and leave the packed bytes before the directory.</summary>
    private static long CheckLocalHeader(Stream archive, string name, ReadOnlySpan<byte> nameBytes, ushort flags, ushort method, (long Packed, long Unpacked, long Offset) sizes, long dataEnd)
    {
        if (sizes.Offset > dataEnd - LocalFixedSize)
        {
            throw new CodeVerificationException("The local header of \"" + name + "\" lies past the code bundle's data.");
        }

        var fixedPart = new byte[LocalFixedSize];
        archive.Seek(sizes.Offset, SeekOrigin.Begin);
        archive.ReadExactly(fixedPart);
        int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(fixedPart.AsSpan(26)), extraLength = BinaryPrimitives.ReadUInt16LittleEndian(fixedPart.AsSpan(28));
        var dataStart = sizes.Offset + LocalFixedSize + nameLength + extraLength;
        if (BinaryPrimitives.ReadUInt32LittleEndian(fixedPart) != LocalSignature || dataStart > dataEnd)
        {
            throw new CodeVerificationException("The local header of \"" + name + "\" is not where its directory entry says.");
        }

        var variable = new byte[nameLength + extraLength];
        archive.ReadExactly(variable);
        if (!variable.AsSpan(0, nameLength).SequenceEqual(nameBytes)
            || ((BinaryPrimitives.ReadUInt16LittleEndian(fixedPart.AsSpan(6)) ^ flags) & (EncryptedFlag | DescriptorFlag)) != 0
            || BinaryPrimitives.ReadUInt16LittleEndian(fixedPart.AsSpan(8)) != method)
        {
            throw new CodeVerificationException("The local header of \"" + name + "\" does not match its directory entry.");
        }

        // The directory's own sizes first: the packed bytes must lie before the directory.
        if (sizes.Packed > dataEnd - dataStart)
        {
            throw new CodeVerificationException("\"" + name + "\" gives " + sizes.Packed + " packed bytes, which run past the code bundle's data.");
        }

        var local = Sizes(
            name,
            "local header",
            BinaryPrimitives.ReadUInt32LittleEndian(fixedPart.AsSpan(18)),
            BinaryPrimitives.ReadUInt32LittleEndian(fixedPart.AsSpan(22)),
            null,
            variable.AsSpan(nameLength, extraLength));

        // With a data descriptor the local header may leave its sizes at zero; sizes it does give
        // must be the directory's, or two readers could take two different entries from one archive.
        var deferred = (flags & DescriptorFlag) != 0 && local is { Packed: 0, Unpacked: 0 };
        if (!deferred && (local.Packed != sizes.Packed || local.Unpacked != sizes.Unpacked))
        {
            throw new CodeVerificationException("The local header of \"" + name + "\" gives " + local.Packed + " bytes packed and " + local.Unpacked + " unpacked, its directory entry " + sizes.Packed + " and " + sizes.Unpacked + ".");
        }

        return dataStart;
    }

    /// <summary>
    /// The sizes (and offset) a header gives: a 32-bit field at its largest value is given by
    /// the 64-bit extra field instead, in the format's order. Negative values are refused here.
    /// </summary>
    private static (long Packed, long Unpacked, long Offset) Sizes(string name, string where, uint packed32, uint unpacked32, uint? offset32, ReadOnlySpan<byte> extra)
    {
        var wide = Zip64Field(extra);
        var at = 0;
        var unpacked = Wide(unpacked32, wide, ref at, name, where);
        var packedSize = Wide(packed32, wide, ref at, name, where);
        var offset = offset32 is { } o ? Wide(o, wide, ref at, name, where) : 0;
        return (packedSize, unpacked, offset);
    }

    private static long Wide(uint value, ReadOnlySpan<byte> wide, ref int at, string name, string where)
    {
        if (value != uint.MaxValue)
        {
            return value;
        }

        if (wide.Length - at < 8)
        {
            throw new CodeVerificationException("The " + where + " of \"" + name + "\" sends a reader to a 64-bit size it does not give.");
        }

        var wideValue = BinaryPrimitives.ReadInt64LittleEndian(wide[at..]);
        at += 8;
        return wideValue >= 0
            ? wideValue
            : throw new CodeVerificationException("The " + where + " of \"" + name + "\" gives a negative size.");
    }

    /// <summary>The data of the 64-bit extra field, empty when there is none. A malformed tail of the extra area (padding) is no field.</summary>
    private static ReadOnlySpan<byte> Zip64Field(ReadOnlySpan<byte> extra)
    {
        while (extra.Length >= 4)
        {
            var tag = BinaryPrimitives.ReadUInt16LittleEndian(extra);
            var size = BinaryPrimitives.ReadUInt16LittleEndian(extra[2..]);
            if (size > extra.Length - 4)
            {
                break;
            }

            if (tag == Zip64Tag)
            {
                return extra.Slice(4, size);
            }

            extra = extra[(4 + size)..];
        }

        return [];
    }

    private static string Name(ReadOnlySpan<byte> bytes, int index)
    {
        try
        {
            return StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw new CodeVerificationException("The code bundle's directory entry " + (index + 1) + " has a name that is not text.");
        }
    }

    private static ReadOnlySpan<byte> Slice(byte[] directory, int at, int length, string refusal) =>
        length <= directory.Length - at ? directory.AsSpan(at, length) : throw new CodeVerificationException(refusal);
}

/// <summary>An entry of a checked zip directory: where its packed bytes lie and how many bytes it unpacks to, as the archive gives them.</summary>
internal sealed record ZipEntry(string Name, ushort Method, long DataStart, long PackedSize, long UnpackedSize)
{
    public bool IsStored => Method == 0;
}
