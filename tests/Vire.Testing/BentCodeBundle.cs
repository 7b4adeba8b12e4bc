namespace Vire.Testing;

/// <summary>
/// A genuine code bundle with only the zip's own size fields of one entry bent: every packed
/// byte stays as signed, so a check that passes such a bundle can only have trusted the sizes.
/// </summary>
public static class BentCodeBundle
{
    /// <summary>Every entry, place and kind <see cref="Of"/> knows, as a table of cases.</summary>
    public static TheoryData<string, string, string> Cases
    {
        get
        {
            var cases = new TheoryData<string, string, string>();
            foreach (var entry in (string[])["manifest.json", "manifest.sig", "game.dll"])
            {
                foreach (var place in (string[])["directory", "local header", "both"])
                {
                    foreach (var kind in (string[])["negative", "huge", "mismatched"])
                    {
                        cases.Add(entry, place, kind);
                    }
                }
            }

            return cases;
        }
    }

    /// <summary>
    /// <paramref name="genuine"/> with the sizes of <paramref name="entry"/> in its directory entry
    /// or its local header or both alike (<paramref name="place"/>) moved into a 64-bit extra field, bent as
    /// <paramref name="kind"/> says: "negative" (an unpacked size of −1), "huge" (a packed size of
    /// 2^63−1) or "mismatched" (an unpacked size one byte more than the entry unpacks to).
    /// </summary>
    public static byte[] Of(byte[] genuine, string entry, string place, string kind)
    {
        var records = ZipRecords.Parse(genuine);
        var bent = records[entry];
        var (packed, unpacked) = bent.CentralSizes;
        var extra = kind switch
        {
            "negative" => ZipRecords.Zip64(-1, packed),
            "huge" => ZipRecords.Zip64(unpacked, long.MaxValue),
            "mismatched" => ZipRecords.Zip64(unpacked + 1L, packed),
            _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "no such way to bend a size"),
        };
        if (place is not ("directory" or "local header" or "both"))
        {
            throw new ArgumentOutOfRangeException(nameof(place), place, "no such place for a size");
        }

        if (place != "local header")
        {
            bent.CentralSizes = (ZipRecords.Max32, ZipRecords.Max32);
            bent.CentralExtra = [.. bent.CentralExtra, .. extra];
        }

        if (place != "directory")
        {
            bent.LocalSizes = (ZipRecords.Max32, ZipRecords.Max32);
            bent.LocalExtra = [.. bent.LocalExtra, .. extra];
        }

        return records.Write();
    }
}
