using System.IO.Compression;
using System.Security.Cryptography;

namespace Vire.Platform.Code;

/// <summary>
/// An opened code bundle whose manifest signature and every module digest were checked when it
/// was opened. The checked bytes are held in memory, so nothing read later can differ from
/// what was verified.
/// </summary>
public sealed class CodeBundle
{
    private readonly Dictionary<string, byte[]> _assets;

    private CodeBundle(Dictionary<string, byte[]> assets)
    {
        _assets = assets;
    }

    /// <summary>The names of the verified module entries.</summary>
    public IReadOnlyCollection<string> AssetNames => _assets.Keys;

    /// <summary>
    /// Opens the bundle file at <paramref name="path"/> (a plain path or "jar:file://" + path).
    /// Null when the file is missing or is not a bundle. Raises
    /// <see cref="CodeVerificationException"/> when it is a bundle but its manifest is missing
    /// or badly signed, or an entry is unlisted, missing or altered.
    /// </summary>
    public static CodeBundle? Open(string path, ECDsa publicKey)
    {
        ArgumentNullException.ThrowIfNull(publicKey);
        var local = path.StartsWith("jar:file://", StringComparison.Ordinal) ? path["jar:file://".Length..] : path;
        Dictionary<string, byte[]> entries;
        try
        {
            entries = ReadEntries(local);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or NotSupportedException)
        {
            return null;
        }

        if (!entries.Remove(CodeManifest.ManifestEntryName, out var manifest) || !entries.Remove(CodeManifest.SignatureEntryName, out var signature))
        {
            throw new CodeVerificationException("The code bundle carries no signed manifest.");
        }

        var digests = CodeManifest.Verify(manifest, signature, publicKey);
        foreach (var name in entries.Keys.Where(n => !digests.ContainsKey(n)))
        {
            throw new CodeVerificationException("The code bundle holds \"" + name + "\", which its manifest does not list.");
        }

        foreach (var (name, digest) in digests)
        {
            if (!entries.TryGetValue(name, out var data))
            {
                throw new CodeVerificationException("The code bundle lacks \"" + name + "\", which its manifest lists.");
            }

            if (!CryptographicOperations.FixedTimeEquals(SHA256.HashData(data), digest))
            {
                throw new CodeVerificationException("The code bundle's \"" + name + "\" does not match its manifest.");
            }
        }

        return new CodeBundle(entries);
    }

    /// <summary>The bytes of the entry of that name, or null when the bundle has none.</summary>
    public byte[]? LoadTextAsset(string name) => _assets.TryGetValue(name, out var data) ? data : null;

    private static Dictionary<string, byte[]> ReadEntries(string path)
    {
        using var archive = ZipFile.OpenRead(path);
        var entries = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var entry in archive.Entries)
        {
            using var stream = entry.Open();
            using var buffer = new MemoryStream();
            stream.CopyTo(buffer);
            if (!entries.TryAdd(entry.FullName, buffer.ToArray()))
            {
                // Two entries of one name: which one a reader takes is unclear, so trust neither.
                throw new CodeVerificationException("The code bundle holds \"" + entry.FullName + "\" twice.");
            }
        }

        return entries;
    }
}
