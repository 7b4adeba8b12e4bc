using System.Text;

namespace Vire.Platform.Content;

public static partial class ContentHashFile
{
    // The set type was first defined in this library; streams name it there.
    private const string SetLibrary = "System.Core, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";

    private const int SetId = 1;
    private const int SetLibraryId = 2;

    /// <summary>
    /// Writes <paramref name="hashes"/> as the hash file holds them: the binary serialisation
    /// [MS-NRBF] of the set that adding them one by one to an empty set makes, record for record
    /// what the runtime's own formatter writes for that set. Only this one shape is written, so
    /// no formatter is needed (and no process has to switch one on) to make a package.
    /// </summary>
    public static void Write(Stream stream, IEnumerable<ContentHash> hashes)
    {
        var set = new HashSet<ContentHash>();
        foreach (var hash in hashes)
        {
            set.Add(hash);
        }

        // The set records how many times it was changed and its table size; readers ignore
        // both, but they make the stream the one the formatter would write.
        var version = set.Count;
        var capacity = set.EnsureCapacity(0);
        var hasElements = capacity > 0;
        var hashType = typeof(ContentHash);
        var elementLibraryId = SetLibraryId + 1;
        var comparerId = hasElements ? elementLibraryId + 1 : SetLibraryId + 1;
        var arrayId = comparerId + 1;
        var setType = "System.Collections.Generic.HashSet`1[[" + hashType.AssemblyQualifiedName + "]]";
        var comparerType = "System.Collections.Generic.GenericEqualityComparer`1[[" + hashType.AssemblyQualifiedName + "]]";

        using var writer = new BinaryWriter(stream, new UTF8Encoding(false), leaveOpen: true);
        writer.Write((byte)RecordKind.SerializedStreamHeader);
        writer.Write(SetId);
        writer.Write(-1);
        writer.Write(1);
        writer.Write(0);
        WriteLibrary(writer, SetLibraryId, SetLibrary);
        if (hasElements)
        {
            WriteLibrary(writer, elementLibraryId, hashType.Assembly.FullName!);
        }

        writer.Write((byte)RecordKind.ClassWithMembersAndTypes);
        writer.Write(SetId);
        writer.Write(setType);
        writer.Write(hasElements ? 4 : 3);
        writer.Write("Version");
        writer.Write("Comparer");
        writer.Write("Capacity");
        if (hasElements)
        {
            writer.Write(ElementsMember);
        }

        writer.Write((byte)MemberKind.Primitive);
        writer.Write((byte)MemberKind.SystemClass);
        writer.Write((byte)MemberKind.Primitive);
        if (hasElements)
        {
            writer.Write((byte)MemberKind.Class);
        }

        writer.Write((byte)PrimitiveKind.Int32);
        writer.Write(comparerType);
        writer.Write((byte)PrimitiveKind.Int32);
        if (hasElements)
        {
            writer.Write(hashType.FullName + "[]");
            writer.Write(elementLibraryId);
        }

        writer.Write(SetLibraryId);
        writer.Write(version);
        WriteReference(writer, comparerId);
        writer.Write(capacity);
        if (hasElements)
        {
            WriteReference(writer, arrayId);
        }

        // The comparer has no state of its own.
        writer.Write((byte)RecordKind.SystemClassWithMembersAndTypes);
        writer.Write(comparerId);
        writer.Write(comparerType);
        writer.Write(0);

        if (hasElements)
        {
            WriteElements(writer, set, arrayId, elementLibraryId);
        }

        writer.Write((byte)RecordKind.MessageEnd);
    }

    private static void WriteElements(BinaryWriter writer, HashSet<ContentHash> set, int arrayId, int libraryId)
    {
        writer.Write((byte)RecordKind.BinaryArray);
        writer.Write(arrayId);
        writer.Write((byte)0); // a single-dimensional array
        writer.Write(1);
        writer.Write(set.Count);
        writer.Write((byte)MemberKind.Class);
        writer.Write(typeof(ContentHash).FullName!);
        writer.Write(libraryId);

        // Elements are values, numbered on from the array with negative ids; the first carries
        // the layout, the others refer to it.
        var id = arrayId;
        var layoutId = 0;
        foreach (var hash in set)
        {
            id++;
            if (layoutId == 0)
            {
                layoutId = -id;
                writer.Write((byte)RecordKind.ClassWithMembersAndTypes);
                writer.Write(layoutId);
                writer.Write(typeof(ContentHash).FullName!);
                writer.Write(2);
                writer.Write(ContentHash.HiField);
                writer.Write(ContentHash.LoField);
                writer.Write((byte)MemberKind.Primitive);
                writer.Write((byte)MemberKind.Primitive);
                writer.Write((byte)PrimitiveKind.UInt64);
                writer.Write((byte)PrimitiveKind.UInt64);
                writer.Write(libraryId);
            }
            else
            {
                writer.Write((byte)RecordKind.ClassWithId);
                writer.Write(-id);
                writer.Write(layoutId);
            }

            writer.Write(hash.Hi);
            writer.Write(hash.Lo);
        }
    }

    private static void WriteLibrary(BinaryWriter writer, int id, string name)
    {
        writer.Write((byte)RecordKind.BinaryLibrary);
        writer.Write(id);
        writer.Write(name);
    }

    private static void WriteReference(BinaryWriter writer, int id)
    {
        writer.Write((byte)RecordKind.MemberReference);
        writer.Write(id);
    }

    /// <summary>The record kinds of the format that this shape uses.</summary>
    private enum RecordKind : byte
    {
        SerializedStreamHeader = 0,
        ClassWithId = 1,
        SystemClassWithMembersAndTypes = 4,
        ClassWithMembersAndTypes = 5,
        BinaryArray = 7,
        MemberReference = 9,
        MessageEnd = 11,
        BinaryLibrary = 12,
    }

    private enum MemberKind : byte
    {
        Primitive = 0,
        SystemClass = 3,
        Class = 4,
    }

    private enum PrimitiveKind : byte
    {
        Int32 = 8,
        UInt64 = 16,
    }
}
