using System.Buffers;
using System.IO.Compression;
using System.Security.Cryptography;

namespace Vire.Platform.Code;

/// <summary>
/// An opened code bundle whose manifest signature, code version and every module digest were
/// checked when it was opened. The checked bytes are held in memory, so nothing read later can
/// differ from what was verified.
/// </summary>
/// <remarks>
/// The check reads only what the signature covers, within bounds: the directory is refused when
/// it announces more than <see cref="MaxEntries"/> entries or <see cref="MaxDirectoryBytes"/>
/// bytes, the manifest entry is read up to <see cref="MaxManifestBytes"/>, an entry the signed
/// manifest does not list is refused before anything is unpacked, and each listed entry is
/// unpacked through its hash and stopped past the size the manifest gives it.
/// </remarks>
public sealed class CodeBundle
{
    /// <summary>The most entries a code bundle's directory may announce.</summary>
    public const int MaxEntries = 64;

    /// <summary>The most bytes a code bundle's directory may announce.</summary>
    public const long MaxDirectoryBytes = 1 << 20;

    /// <summary>The most bytes the manifest entry may unpack to.</summary>
    public const long MaxManifestBytes = 1 << 20;

    /// <summary>The most bytes the signature entry may unpack to; a P-256 signature has 64.</summary>
    private const long MaxSignatureBytes = 1 << 10;

    private const int ChunkSize = 64 * 1024;

    private readonly Dictionary<string, byte[]> _assets;

    private CodeBundle(CodeManifest manifest, Dictionary<string, byte[]> assets)
    {
        Manifest = manifest;
        _assets = assets;
    }

    /// <summary>The signed manifest the bundle was checked against.</summary>
    public CodeManifest Manifest { get; }

    /// <summary>The names of the verified module entries.</summary>
    public IReadOnlyCollection<string> AssetNames => _assets.Keys;

    /// <summary>
    /// Opens the bundle file at <paramref name="path"/> (a plain path or "jar:file://" + path)
    /// and verifies it for <paramref name="codeVersion"/>. Null when the file is missing or is
    /// not a bundle at all. Raises <see cref="CodeVerificationException"/> when it is a bundle
    /// but fails the check: no or a badly signed manifest, a manifest of another code version,
    /// an entry unlisted, missing, unreadable, larger than its signed size or altered, or a
    /// directory past its bounds.
    /// </summary>
    public static CodeBundle? Open(string path, ECDsa publicKey, string codeVersion) =>
        OpenFile(path, publicKey, codeVersion, Inspection.Keep);

    /// <summary>
    /// Reads and verifies the signed manifest of the bundle file at <paramref name="path"/>, and
    /// nothing else of it: for checking what the manifest signs beside the modules. Null when
    /// the file is missing or is not a bundle; raises as <see cref="Open"/> does for the manifest.
    /// </summary>
    public static CodeManifest? ReadManifest(string path, ECDsa publicKey, string codeVersion) =>
        OpenFile(path, publicKey, codeVersion, Inspection.ManifestOnly)?.Manifest;

    /// <summary>
    /// Verifies the bundle in <paramref name="bundle"/> (a seekable stream, such as a download's
    /// partial file) as <see cref="Open"/> does a file, keeping none of its modules: for a
    /// download that must prove itself before it is kept, so bytes that are no bundle at all are
    /// refused too. Gives the signed manifest.
    /// </summary>
    public static CodeManifest Check(Stream bundle, ECDsa publicKey, string codeVersion) =>
        Inspect(bundle, publicKey, codeVersion, Inspection.Verify)?.Manifest
            ?? throw new CodeVerificationException("The code bundle is not a bundle file.");

    /// <summary>
    /// Verifies the bundle in <paramref name="bundle"/> (a seekable stream) and keeps its checked
    /// modules, as <see cref="Open"/> does; bytes that are no bundle at all are refused.
    /// </summary>
    public static CodeBundle Read(Stream bundle, ECDsa publicKey, string codeVersion) =>
        Inspect(bundle, publicKey, codeVersion, Inspection.Keep)
            ?? throw new CodeVerificationException("The code bundle is not a bundle file.");

    /// <summary>The bytes of the entry of that name, or null when the bundle has none.</summary>
    public byte[]? LoadTextAsset(string name) => _assets.TryGetValue(name, out var data) ? data : null;

    private static CodeBundle? OpenFile(string path, ECDsa publicKey, string codeVersion, Inspection inspection)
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
            return Inspect(file, publicKey, codeVersion, inspection);
        }
    }

    /// <summary>Null when the stream holds no bundle at all.</summary>
    private static CodeBundle? Inspect(Stream stream, ECDsa publicKey, string codeVersion, Inspection inspection)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(publicKey);
        ZipArchive archive;
        try
        {
            if (!ZipDirectory.Check(stream, MaxEntries, MaxDirectoryBytes))
            {
                return null;
            }

            archive = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: true);
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            return null;
        }

        using (archive)
        {
            try
            {
                return Verify(archive, publicKey, codeVersion, inspection);
            }
            catch (Exception e) when (e is InvalidDataException or IOException or NotSupportedException)
            {
                // The archive's directory reads, so this is a bundle, but its data has been damaged.
                throw new CodeVerificationException("The code bundle's data cannot be read: " + e.Message);
            }
        }
    }

    private static CodeBundle Verify(ZipArchive archive, ECDsa publicKey, string codeVersion, Inspection inspection)
    {
        var entries = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
        foreach (var entry in archive.Entries)
        {
            if (!entries.TryAdd(entry.FullName, entry))
            {
                // Two entries of one name: which one a reader takes is unclear, so trust neither.
                throw new CodeVerificationException("The code bundle holds \"" + entry.FullName + "\" twice.");
            }
        }

        if (!entries.Remove(CodeManifest.ManifestEntryName, out var manifestEntry) || !entries.Remove(CodeManifest.SignatureEntryName, out var signatureEntry))
        {
            throw new CodeVerificationException("The code bundle carries no signed manifest.");
        }

        var manifest = Unpack(manifestEntry, MaxManifestBytes, null);
        var signature = Unpack(signatureEntry, MaxSignatureBytes, null);
        var signed = CodeManifest.Verify(manifest, signature, publicKey, codeVersion);
        foreach (var name in entries.Keys.Where(n => !signed.Digests.ContainsKey(n)))
        {
            throw new CodeVerificationException("The code bundle holds \"" + name + "\", which its manifest does not list.");
        }

        var assets = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var name in signed.Digests.Keys)
        {
            if (!entries.TryGetValue(name, out var entry))
            {
                throw new CodeVerificationException("The code bundle lacks \"" + name + "\", which its manifest lists.");
            }

            if (inspection == Inspection.ManifestOnly)
            {
                continue;
            }

            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            var data = Unpack(entry, signed.Sizes[name], hash, keep: inspection == Inspection.Keep);
            if (!CryptographicOperations.FixedTimeEquals(hash.GetHashAndReset(), signed.Digests[name]))
            {
                throw new CodeVerificationException("\"" + name + "\" does not match the signed code manifest.");
            }

            if (inspection == Inspection.Keep)
            {
                assets[name] = data;
            }
        }

        return new CodeBundle(signed, assets);
    }

    /// <summary>
    /// Unpacks an entry through <paramref name="hash"/>, stopping as soon as it passes
    /// <paramref name="limit"/> bytes: an entry larger than that is refused, having cost at most
    /// one chunk past it. Raises too when it unpacks to fewer bytes than a signed size says.
    /// </summary>
    private static byte[] Unpack(ZipArchiveEntry entry, long limit, IncrementalHash? hash, bool keep = true)
    {
        if (entry.Length > limit)
        {
            throw TooLarge(entry, limit);
        }

        using var kept = keep ? new MemoryStream((int)Math.Min(entry.Length, 64L << 20)) : null;
        using var stream = entry.Open();
        var chunk = ArrayPool<byte>.Shared.Rent(ChunkSize);
        try
        {
            long total = 0;
            int read;
            while ((read = stream.Read(chunk, 0, (int)Math.Min(ChunkSize, limit - total + 1))) > 0)
            {
                total += read;
                if (total > limit)
                {
                    throw TooLarge(entry, limit);
                }

                hash?.AppendData(chunk, 0, read);
                kept?.Write(chunk, 0, read);
            }

            if (hash is not null && total != limit)
            {
                throw new CodeVerificationException("\"" + entry.FullName + "\" unpacks to " + total + " bytes, not the " + limit + " its signed manifest gives.");
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }

        return kept?.ToArray() ?? [];
    }

    private static CodeVerificationException TooLarge(ZipArchiveEntry entry, long limit) =>
        new("\"" + entry.FullName + "\" is larger than the " + limit + " bytes it may have.");

    private enum Inspection
    {
        /// <summary>The signed manifest, and that every entry is listed and every listed one is there.</summary>
        ManifestOnly,

        /// <summary>Every listed entry unpacked through its hash, none of them kept.</summary>
        Verify,

        /// <summary>As <see cref="Verify"/>, keeping the checked bytes.</summary>
        Keep,
    }
}
