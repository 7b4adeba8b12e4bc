using System.Formats.Nrbf;
using System.Reflection.Metadata;
using System.Runtime.Serialization;
using System.Text;

namespace Vire.Platform.Content;

/// <summary>
/// Reads the package's hash file: a binary-serialised set of <see cref="ContentHash"/> values,
/// read record by record with the safe decoder so that nothing in the file picks which types
/// are created or how much is allocated.
/// </summary>
public static partial class ContentHashFile
{
    /// <summary>More hashes than any package carries; a larger declared count is refused before it is read.</summary>
    public const int MaxHashes = 1 << 20;

    private const string ElementsMember = "Elements";

    /// <summary>
    /// The set the stream holds, or null when its root is the null object. Whatever the bytes,
    /// raises nothing but <see cref="HashFileFormatException"/> when the stream is not such a set.
    /// </summary>
    public static HashSet<ContentHash>? Read(Stream stream)
    {
        try
        {
            return ReadSet(stream);
        }
        catch (Exception error) when (error is SerializationException or NotSupportedException or EndOfStreamException or DecoderFallbackException
            or OverflowException or FormatException or ArgumentException or InvalidOperationException or KeyNotFoundException or InvalidCastException)
        {
            // The decoder resolves records lazily, so a damaged reference or member can surface
            // while the set is walked as well as while the stream is decoded.
            throw new HashFileFormatException("The hash file is not a readable set of content hashes (" + error.GetType().Name + ").", error);
        }
    }

    private static HashSet<ContentHash>? ReadSet(Stream stream)
    {
        var root = NrbfDecoder.Decode(stream, new PayloadOptions { TypeNameParseOptions = new TypeNameParseOptions { MaxNodes = 20 } }, leaveOpen: true);
        if (root.RecordType == SerializationRecordType.ObjectNull)
        {
            return null;
        }

        if (root is not ClassRecord set || !set.TypeNameMatches(typeof(HashSet<ContentHash>)))
        {
            throw new HashFileFormatException("The hash file's root is not a set of content hashes.");
        }

        var result = new HashSet<ContentHash>();
        if (!set.HasMember(ElementsMember) || set.GetArrayRecord(ElementsMember) is not { } elements)
        {
            return result;
        }

        if (elements.Rank != 1 || elements.Lengths[0] > MaxHashes)
        {
            throw new HashFileFormatException("The hash file declares an element array the reader does not accept.");
        }

        if (elements is not SZArrayRecord<SerializationRecord> items)
        {
            throw new HashFileFormatException("The hash file's elements are not content hashes.");
        }

        foreach (var item in items.GetArray())
        {
            if (item is not ClassRecord hash || !hash.TypeNameMatches(typeof(ContentHash))
                || !hash.HasMember(ContentHash.HiField) || !hash.HasMember(ContentHash.LoField))
            {
                throw new HashFileFormatException("The hash file holds an element that is not a content hash.");
            }

            result.Add(new ContentHash(hash.GetUInt64(ContentHash.HiField), hash.GetUInt64(ContentHash.LoField)));
        }

        return result;
    }
}
