using System.IO.Compression;
using System.Security.Cryptography;

namespace Vire.Platform.Code;

/// <summary>
/// An opened code bundle whose manifest signature, code version and every module digest were
/// checked when it was opened. The checked bytes are held in memory, so nothing read later can
/// differ from what was verified.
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
    /// Opens the bundle file at <paramref name="path"/> (a plain path or "jar:file://" + path)
    /// and verifies it for <paramref name="codeVersion"/>. Null when the file is missing or is
    /// not a bundle at all. Raises <see cref="CodeVerificationException"/> when it is a bundle
    /// but fails the check: no or a badly signed manifest, a manifest of another code version,
    /// an entry unlisted, missing, unreadable or altered.
    /// </summary>
    public static CodeBundle? Open(string path, ECDsa publicKey, string codeVersion)
    {
        ArgumentNullException.ThrowIfNull(publicKey);
        var local = path.StartsWith("jar:file://", StringComparison.Ordinal) ? path["jar:file://".Length..] : path;
        FileStream file;
        try
        {
            file = File.OpenRead(local);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }

        using (file)
        {
            ZipArchive archive;
            try
            {
                archive = new ZipArchive(file, ZipArchiveMode.Read);
            }
            catch (Exception e) when (e is InvalidDataException or IOException)
            {
                return null;
            }

            using (archive)
            {
                return Verify(archive, publicKey, codeVersion);
            }
        }
    }

    /// <summary>
    /// Verifies a bundle held in memory, as <see cref="Open"/> does a file, for a download that
    /// must prove itself before it is kept: bytes that are no bundle at all are refused too.
    /// </summary>
    public static CodeBundle Read(byte[] data, ECDsa publicKey, string codeVersion)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(publicKey);
        ZipArchive archive;
        try
        {
            archive = new ZipArchive(new MemoryStream(data, writable: false), ZipArchiveMode.Read);
        }
        catch (InvalidDataException)
        {
            throw new CodeVerificationException("The code bundle is not a bundle file.");
        }

        using (archive)
        {
            return Verify(archive, publicKey, codeVersion);
        }
    }

    /// <summary>The bytes of the entry of that name, or null when the bundle has none.</summary>
    public byte[]? LoadTextAsset(string name) => _assets.TryGetValue(name, out var data) ? data : null;

    private static CodeBundle Verify(ZipArchive archive, ECDsa publicKey, string codeVersion)
    {
        var entries = ReadEntries(archive);
        if (!entries.Remove(CodeManifest.ManifestEntryName, out var manifest) || !entries.Remove(CodeManifest.SignatureEntryName, out var signature))
        {
            throw new CodeVerificationException("The code bundle carries no signed manifest.");
        }

        var signed = CodeManifest.Verify(manifest, signature, publicKey, codeVersion);
        foreach (var name in entries.Keys.Where(n => !signed.Digests.ContainsKey(n)))
        {
            throw new CodeVerificationException("The code bundle holds \"" + name + "\", which its manifest does not list.");
        }

        foreach (var name in signed.Digests.Keys)
        {
            if (!entries.TryGetValue(name, out var data))
            {
                throw new CodeVerificationException("The code bundle lacks \"" + name + "\", which its manifest lists.");
            }

            signed.Check(name, data);
        }

        return new CodeBundle(entries);
    }

    private static Dictionary<string, byte[]> ReadEntries(ZipArchive archive)
    {
        var entries = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        try
        {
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
        }
        catch (Exception e) when (e is InvalidDataException or IOException or NotSupportedException)
        {
            // The archive's directory reads, so this is a bundle, but its data has been damaged.
            throw new CodeVerificationException("The code bundle's data cannot be read: " + e.Message);
        }

        return entries;
    }
}
