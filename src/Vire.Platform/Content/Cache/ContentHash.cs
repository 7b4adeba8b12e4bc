using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;

namespace Vire.Platform.Content;

/// <summary>
/// The 128-bit content hash of a bundle or catalog: the first 128 bits of its SHA-256, held as
/// two unsigned 64-bit halves. Its text form is 32 lower-case hexadecimal digits, high half first.
/// </summary>
[Serializable]
public readonly struct ContentHash : IEquatable<ContentHash>
{
    // The field names are part of the "hashfile" format the content build writes.
    private readonly ulong _hi;
    private readonly ulong _lo;

    public ContentHash(ulong hi, ulong lo)
    {
        _hi = hi;
        _lo = lo;
    }

    public ulong Hi => _hi;

    public ulong Lo => _lo;

    /// <summary>Names of the two fields as serialised.</summary>
    internal const string HiField = "_hi";
    internal const string LoField = "_lo";

    public static ContentHash Compute(ReadOnlySpan<byte> data)
    {
        Span<byte> digest = stackalloc byte[32];
        SHA256.HashData(data, digest);
        return FromSha256(digest);
    }

    public static ContentHash Compute(Stream data)
    {
        Span<byte> digest = stackalloc byte[32];
        SHA256.HashData(data, digest);
        return FromSha256(digest);
    }

    /// <summary>The hash whose SHA-256 digest is <paramref name="digest"/>, for data hashed as it streams.</summary>
    internal static ContentHash FromSha256(ReadOnlySpan<byte> digest) =>
        new(BinaryPrimitives.ReadUInt64BigEndian(digest), BinaryPrimitives.ReadUInt64BigEndian(digest[8..]));

    /// <summary>Reads the 32-digit text form; false for anything else.</summary>
    public static bool TryParse(string? text, out ContentHash hash)
    {
        hash = default;
        if (text is null || text.Length != 32
            || !ulong.TryParse(text.AsSpan(0, 16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var hi)
            || !ulong.TryParse(text.AsSpan(16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var lo))
        {
            return false;
        }

        hash = new ContentHash(hi, lo);
        return true;
    }

    public static ContentHash Parse(string text) =>
        TryParse(text, out var hash) ? hash : throw new FormatException("\"" + text + "\" is not a 128-bit hash.");

    public override string ToString() =>
        _hi.ToString("x16", CultureInfo.InvariantCulture) + _lo.ToString("x16", CultureInfo.InvariantCulture);

    public bool Equals(ContentHash other) => _hi == other._hi && _lo == other._lo;

    public override bool Equals(object? obj) => obj is ContentHash other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(_hi, _lo);

    public static bool operator ==(ContentHash left, ContentHash right) => left.Equals(right);

    public static bool operator !=(ContentHash left, ContentHash right) => !left.Equals(right);
}
