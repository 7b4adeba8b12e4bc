using System.Buffers.Binary;

namespace Vire.Platform.Code;

/// <summary>
/// The end record of a zip archive's central directory, read before the archive is opened, so
/// that an archive whose directory announces more entries or bytes than a code bundle ever has is
/// refused before its directory is read into memory.
/// </summary>
internal static class ZipDirectory
{
    private const int EndRecordSize = 22;
    private const int MaxCommentSize = ushort.MaxValue;
    private const uint EndRecordSignature = 0x06054B50;

    /// <summary>
    /// Whether <paramref name="archive"/> ends with a directory's end record, searched from the
    /// end backwards as the archive reader searches for it. Raises
    /// <see cref="CodeVerificationException"/> when the record announces more than
    /// <paramref name="maxEntries"/> entries or <paramref name="maxBytes"/> bytes of directory,
    /// the extended (64-bit) form or a directory that does not end where the record begins.
    /// </summary>
    public static bool Check(Stream archive, int maxEntries, long maxBytes)
    {
        var length = archive.Length;
        if (length < EndRecordSize)
        {
            return false;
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
                CheckRecord(record, length - tail + at, maxEntries, maxBytes);
                archive.Seek(0, SeekOrigin.Begin);
                return true;
            }
        }

        return false;
    }

    private static void CheckRecord(ReadOnlySpan<byte> record, long position, int maxEntries, long maxBytes)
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
    }
}
