using Vire.Platform.Content;
using Vire.Platform.Files;

namespace Vire.Samples;

/// <summary>Writes the package's "hashfile", the set of the content hashes the package carries.</summary>
internal static class HashFileWriter
{
    public static void Write(string path, IEnumerable<ContentHash> hashes) =>
        AtomicFile.Write(path, stream => ContentHashFile.Write(stream, hashes));
}
