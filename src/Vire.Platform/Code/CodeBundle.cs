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
/// bytes, or when any size or offset it or a local header gives is negative, past the file or at
/// odds with the other; the manifest entry is read up to <see cref="MaxManifestBytes"/>, an entry
/// the signed manifest does not list is refused before anything is unpacked, a listed entry whose
/// size in the archive is not its signed size too, and each listed entry is unpacked from its
/// packed bytes alone through its hash and stopped past its size. The archive is read by this
/// check's own reading of its records (<see cref="ZipDirectory"/>), never by a general reader whose
/// reading of them could differ, and whatever fails in it is a <see cref="CodeVerificationException"/>.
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
    /// an entry unlisted, missing, unreadable, of another size than its signed one or altered, or
    /// a directory or local header past its bounds or at odds with the other.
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

    /// <summary>
    /// Null when the stream holds no bundle at all. Checking and keeping take this one path:
    /// they differ only in whether the checked bytes are kept, so whatever passes the check
    /// opens for loading.
    /// </summary>
    private static CodeBundle? Inspect(Stream stream, ECDsa publicKey, string codeVersion, Inspection inspection)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(publicKey);
        try
        {
            var entries = ZipDirectory.Read(stream, MaxEntries, MaxDirectoryBytes);
            return entries is null ? null : Verify(stream, entries, publicKey, codeVersion, inspection);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or NotSupportedException)
        {
            // The directory's fields added up, yet the bytes they point at cannot be read or unpacked.
            throw new CodeVerificationException("The code bundle's data cannot be read: " + e.Message);
        }
    }

    private static CodeBundle Verify(Stream stream, IReadOnlyList<ZipEntry> listing, ECDsa publicKey, string codeVersion, Inspection inspection)
    {
        var entries = new Dictionary<string, ZipEntry>(StringComparer.Ordinal);
        foreach (var entry in listing)
        {
            if (!entries.TryAdd(entry.Name, entry))
            {
                // Two entries of one name: which one a reader takes is unclear, so trust neither.
                throw new CodeVerificationException("The code bundle holds \"" + entry.Name + "\" twice.");
            }
        }

        if (!entries.Remove(CodeManifest.ManifestEntryName, out var manifestEntry) || !entries.Remove(CodeManifest.SignatureEntryName, out var signatureEntry))
        {
            throw new CodeVerificationException("The code bundle carries no signed manifest.");
        }

        var manifest = Unpack(stream, manifestEntry, MaxManifestBytes, null, keep: true);
        var signature = Unpack(stream, signatureEntry, MaxSignatureBytes, null, keep: true);
        var signed = CodeManifest.Verify(manifest, signature, publicKey, codeVersion);
        foreach (var name in entries.Keys.Where(n => !signed.Digests.ContainsKey(n)))
        {
            throw new CodeVerificationException("The code bundle holds \"" + name + "\", which its manifest does not list.");
        }

        foreach (var name in signed.Digests.Keys)
        {
            if (!entries.TryGetValue(name, out var entry))
            {
                throw new CodeVerificationException("The code bundle lacks \"" + name + "\", which its manifest lists.");
            }

            // The size the archive gives must be the one the manifest signs, before anything is
            // unpacked; unpacking then holds the entry to it.
            CheckSignedSize(entry, signed.Sizes[name]);
        }

        var assets = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        if (inspection == Inspection.ManifestOnly)
        {
            return new CodeBundle(signed, assets);
        }

        foreach (var name in signed.Digests.Keys)
        {
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            var data = Unpack(stream, entries[name], signed.Sizes[name], hash, keep: inspection == Inspection.Keep);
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

    private static void CheckSignedSize(ZipEntry entry, long signedSize)
    {
        if (entry.UnpackedSize > signedSize)
        {
            throw TooLarge(entry, signedSize);
        }

        if (entry.UnpackedSize != signedSize)
        {
            throw new CodeVerificationException("\"" + entry.Name + "\" is " + entry.UnpackedSize + " bytes in the code bundle's directory, not the " + signedSize + " its signed manifest gives.");
        }
    }

    /// <summary>
    /// Unpacks an entry through <paramref name="hash"/>, reading only its packed bytes and
    /// stopping as soon as it passes <paramref name="limit"/> bytes or the size the archive gives
    /// it: an entry larger than that is refused, having cost at most one chunk past it. Raises
    /// too when it unpacks to another size than the archive gives. Kept bytes go into a buffer of
    /// the checked size, allocated only once that size is known to be within the limit.
    /// </summary>
    private static byte[] Unpack(Stream archive, ZipEntry entry, long limit, IncrementalHash? hash, bool keep)
    {
        if (entry.UnpackedSize > limit)
        {
            throw TooLarge(entry, limit);
        }

        if (entry.UnpackedSize > Array.MaxLength)
        {
            throw new CodeVerificationException("\"" + entry.Name + "\" is larger than a module can be.");
        }

        var kept = keep ? new byte[entry.UnpackedSize] : null;
        archive.Seek(entry.DataStart, SeekOrigin.Begin);
        using var packed = new BoundedReadStream(archive, entry.PackedSize);
        using var stream = entry.IsStored ? (Stream)packed : new DeflateStream(packed, CompressionMode.Decompress, leaveOpen: true);
        var chunk = ArrayPool<byte>.Shared.Rent(ChunkSize);
        try
        {
            long total = 0;
            int read;
            while ((read = stream.Read(chunk, 0, (int)Math.Min(ChunkSize, limit - total + 1))) > 0)
            {
                if (total + read > entry.UnpackedSize)
                {
                    throw total + read > limit ? TooLarge(entry, limit) : Unpacks(entry, "more than");
                }

                hash?.AppendData(chunk, 0, read);
                if (kept is not null)
                {
                    chunk.AsSpan(0, read).CopyTo(kept.AsSpan((int)total));
                }

                total += read;
            }

            if (total != entry.UnpackedSize)
            {
                throw Unpacks(entry, total + " bytes, not");
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }

        return kept ?? [];
    }

    private static CodeVerificationException Unpacks(ZipEntry entry, string what) =>
        new("\"" + entry.Name + "\" unpacks to " + what + " the " + entry.UnpackedSize + " bytes the code bundle's directory gives.");

    private static CodeVerificationException TooLarge(ZipEntry entry, long limit) =>
        new("\"" + entry.Name + "\" is larger than the " + limit + " bytes it may have.");

    /// <summary>The next <c>length</c> bytes of a stream and no more, read from where it stands.</summary>
    private sealed class BoundedReadStream(Stream inner, long length) : Stream
    {
        private long _left = length;

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            if (_left <= 0 || buffer.IsEmpty)
            {
                return 0;
            }

            var read = inner.Read(buffer[..(int)Math.Min(buffer.Length, _left)]);
            _left -= read;
            return read;
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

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
