using System.Runtime.Serialization.Formatters.Binary;
using Vire.Platform.Content;
using Vire.Platform.Files;

namespace Vire.Tools;

/// <summary>
/// Writes the package's "hashfile": the binary serialisation of a set of content hashes. Only
/// ever serialises data this tool made itself; nothing here reads such a stream.
/// </summary>
internal static class HashFileWriter
{
    private const string SerializationSwitch = "System.Runtime.Serialization.EnableUnsafeBinaryFormatterSerialization";

    public static void Write(string path, IEnumerable<ContentHash> hashes)
    {
        // The formatter refuses to run unless the process opts in; the tool opts in for writing only.
        AppContext.SetSwitch(SerializationSwitch, true);
        var set = new HashSet<ContentHash>(hashes);
#pragma warning disable SYSLIB0011 // Serialising our own data in the format the package file is defined in.
        AtomicFile.Write(path, stream => new BinaryFormatter().Serialize(stream, set));
#pragma warning restore SYSLIB0011
    }
}
