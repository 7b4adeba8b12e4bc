using Vire.Platform.Content;

namespace Vire.Samples;

/// <summary>Writes the package's "hashfile", the set of the content hashes the package carries.</summary>
internal static class HashFileWriter
{
    public static void Write(string path, IEnumerable<ContentHash> hashes)
    {
        var partial = path + ".partial";
        using (var file = new FileStream(partial, FileMode.Create, FileAccess.Write))
        {
            ContentHashFile.Write(file, hashes);
        }

        File.Move(partial, path, overwrite: true);
    }
}
