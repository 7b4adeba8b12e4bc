/*
 * Collects the codepoints a font covers by walking its big-endian tables once in the constructor,
 * after which Maps is a plain set lookup. The constructor finds the cmap table, passes each usable
 * Unicode subtable to Read, and merges the results in one set. A font without a cmap table or
 * without a usable subtable throws InvalidDataException rather than looking like a font that
 * covers nothing.
 */
using System.Buffers.Binary;

namespace Vire.Desktop.Tests.Fonts;

/// <summary>
/// Reads which characters an OpenType or TrueType font maps to a glyph, from its "cmap" table
/// (Unicode subtables of format 4 and 12). Enough to check coverage; not a general font reader.
/// </summary>
internal sealed class CmapReader
{
    private readonly HashSet<int> _mapped = [];

    public CmapReader(byte[] font)
    {
        var cmap = TableOffset(font, "cmap");
        var count = U16(font, cmap + 2);
        var found = false;
        for (var i = 0; i < count; i++)
        {
            // Encoding records are 8 bytes each and follow a 4-byte header; their subtable offsets
            // count from the start of cmap, not of the file.
            var record = cmap + 4 + (i * 8);
            var (platform, encoding) = (U16(font, record), U16(font, record + 2));
            // Platform 0 is Unicode; on platform 3 (Windows), encoding 1 covers the basic plane
            // and 10 the full range.
            var unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            var subtable = cmap + (int)U32(font, record + 4);
            if (unicode && U16(font, subtable) is 4 or 12)
            {
                Read(font, subtable);
                found = true;
            }
        }

        if (!found)
        {
            throw new InvalidDataException("The font has no Unicode cmap subtable of format 4 or 12.");
        }
    }

    public bool Maps(int codepoint) => _mapped.Contains(codepoint);

    private void Read(byte[] font, int table)
    {
        if (U16(font, table) == 12)
        {
            var groups = U32(font, table + 12);
            for (var g = 0; g < groups; g++)
            {
                var group = table + 16 + (g * 12);
                // Both ends of a group are inclusive, and its codepoints are added without looking
                // at the glyph number.
                for (var c = U32(font, group); c <= U32(font, group + 4); c++)
                {
                    _mapped.Add((int)c);
                }
            }

            return;
        }

        // The font stores twice the segment count, hence the halving. The extra 2 in the starts
        // offset skips a padding word: with 3 segments, ends lie at table + 14, starts at + 22,
        // deltas at + 28 and range offsets at + 34.
        var segments = U16(font, table + 6) / 2;
        var ends = table + 14;
        var starts = ends + (segments * 2) + 2;
        var deltas = starts + (segments * 2);
        var rangeOffsets = deltas + (segments * 2);
        for (var s = 0; s < segments; s++)
        {
            int start = U16(font, starts + (s * 2)), end = U16(font, ends + (s * 2));
            var delta = (short)U16(font, deltas + (s * 2));
            var rangeAt = rangeOffsets + (s * 2);
            var range = U16(font, rangeAt);
            // 0xFFFF is left out because the closing segment of a format 4 table uses it as an end
            // marker.
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                // A range offset counts from the position of its own entry, so rangeAt is part of
                // the address. Glyph arithmetic wraps at 16 bits, and glyph 0 means missing.
                var glyph = range == 0 ? (c + delta) & 0xFFFF : Indexed(font, rangeAt + range + ((c - start) * 2), delta);
                if (glyph != 0)
                {
                    _mapped.Add(c);
                }
            }
        }
    }

    private static int Indexed(byte[] font, int at, short delta)
    {
        var glyph = U16(font, at);
        // A stored 0 must stay 0; adding the delta would make a missing character look mapped.
        return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
    }

    private static int TableOffset(byte[] font, string tag)
    {
        var tables = U16(font, 4);
        for (var i = 0; i < tables; i++)
        {
            // Directory entries are 16 bytes each after a 12-byte header, with the table's file
            // offset 8 bytes in.
            var entry = 12 + (i * 16);
            if (System.Text.Encoding.ASCII.GetString(font, entry, 4) == tag)
            {
                return (int)U32(font, entry + 8);
            }
        }

        throw new InvalidDataException($"The font has no '{tag}' table.");
    }

    private static ushort U16(byte[] data, int at) => BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at));

    private static uint U32(byte[] data, int at) => BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at));
}
