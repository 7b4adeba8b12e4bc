using System.Runtime.Serialization.Formatters.Binary;
using Vire.Platform.Content;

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
        var partial = path + ".partial";
        using (var file = new FileStream(partial, FileMode.Create, FileAccess.Write))
        {
#pragma warning disable SYSLIB0011 // Serialising our own data in the format the package file is defined in.
            new BinaryFormatter().Serialize(file, set);
#pragma warning restore SYSLIB0011
        }

        File.Move(partial, path, overwrite: true);
    }
}
