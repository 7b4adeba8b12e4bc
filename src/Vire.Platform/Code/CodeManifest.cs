using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Vire.Platform.Code;

/// <summary>
/// The signed list of the game's code: the code version it was built for, each module's name
/// with the SHA-256 and size of its bytes and, in a code bundle's manifest, the SHA-256 and size
/// of the configuration bundle of the same version, as JSON, with an ECDSA P-256 signature
/// (SHA-256, IEEE P1363 form) over exactly those JSON bytes. A code bundle carries both as
/// entries of their own; content carries them as two text assets beside the module images.
/// </summary>
public sealed class CodeManifest
{
    public const string ManifestEntryName = "manifest.json";
    public const string SignatureEntryName = "manifest.sig";

    /// <summary>The content key of the manifest that lists the module images content carries.</summary>
    public const string ContentKey = "code-manifest.json";

    /// <summary>The content key of that manifest's signature.</summary>
    public const string ContentSignatureKey = "code-manifest.sig";

    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true };

    private readonly Dictionary<string, byte[]> _digests;
    private readonly Dictionary<string, long> _sizes;
    private readonly (long Size, byte[] Digest)? _configBundle;

    private CodeManifest(string codeVersion, Dictionary<string, byte[]> digests, Dictionary<string, long> sizes, (long, byte[])? configBundle)
    {
        CodeVersion = codeVersion;
        _digests = digests;
        _sizes = sizes;
        _configBundle = configBundle;
    }

    /// <summary>The code version the manifest was signed for.</summary>
    public string CodeVersion { get; }

    /// <summary>The listed names with their SHA-256 digests.</summary>
    public IReadOnlyDictionary<string, byte[]> Digests => _digests;

    /// <summary>The listed names with the sizes of their bytes.</summary>
    public IReadOnlyDictionary<string, long> Sizes => _sizes;

    /// <summary>The size of the configuration bundle the manifest signs, or null when it signs none.</summary>
    public long? ConfigBundleSize => _configBundle?.Size;

    /// <summary>
    /// The manifest of these entries for <paramref name="codeVersion"/> and its signature by
    /// <paramref name="privateKey"/>; with <paramref name="configBundle"/>, the configuration
    /// bundle of that version is signed too.
    /// </summary>
    public static (byte[] Manifest, byte[] Signature) Sign(IEnumerable<(string Name, byte[] Data)> entries, string codeVersion, ECDsa privateKey, byte[]? configBundle = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(codeVersion);
        RequireP256(privateKey);
        var list = entries.ToList();
        var document = new ManifestDocument
        {
            CodeVersion = codeVersion,
            Modules = list.ToDictionary(e => e.Name, e => Convert.ToHexStringLower(SHA256.HashData(e.Data)), StringComparer.Ordinal),
            Sizes = list.ToDictionary(e => e.Name, e => (long)e.Data.Length, StringComparer.Ordinal),
            ConfigBundle = configBundle is null ? null : new SignedFile { Sha256 = Convert.ToHexStringLower(SHA256.HashData(configBundle)), Size = configBundle.Length },
        };
        var manifest = Encoding.UTF8.GetBytes(JsonSerializer.Serialize(document, Json));
        return (manifest, privateKey.SignData(manifest, HashAlgorithmName.SHA256));
    }

    /// <summary>
    /// Checks the signature and that the manifest was made for <paramref name="codeVersion"/>,
    /// so that a genuine bundle of another version cannot stand in for this one. Raises
    /// <see cref="CodeVerificationException"/> for a bad signature, a malformed manifest or
    /// another version.
    /// </summary>
    public static CodeManifest Verify(byte[] manifest, byte[] signature, ECDsa publicKey, string codeVersion)
    {
        RequireP256(publicKey);
        if (!publicKey.VerifyData(manifest, signature, HashAlgorithmName.SHA256))
        {
            throw new CodeVerificationException("The code manifest's signature does not match the package's key.");
        }

        ManifestDocument? document;
        try
        {
            document = JsonSerializer.Deserialize<ManifestDocument>(manifest);
        }
        catch (JsonException)
        {
            document = null;
        }

        if (document?.Modules is not { Count: > 0 } modules)
        {
            throw new CodeVerificationException("The code manifest lists no modules.");
        }

        if (string.IsNullOrEmpty(document.CodeVersion))
        {
            throw new CodeVerificationException("The code manifest names no code version; it was built by an older tool and must be built again.");
        }

        if (!string.Equals(document.CodeVersion, codeVersion, StringComparison.Ordinal))
        {
            throw new CodeVerificationException("The code manifest was signed for code version \"" + document.CodeVersion + "\", not \"" + codeVersion + "\".");
        }

        var digests = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var sizes = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var (name, hex) in modules)
        {
            digests[name] = Digest(hex, name);
            sizes[name] = document.Sizes is { } listed && listed.TryGetValue(name, out var size) && size >= 0
                ? size
                : throw new CodeVerificationException("The code manifest gives no size of \"" + name + "\"; it was built by an older tool and must be built again.");
        }

        (long, byte[])? configBundle = document.ConfigBundle is { } config
            ? (config.Size >= 0 ? config.Size : throw new CodeVerificationException("The code manifest's size of the configuration bundle is malformed."), Digest(config.Sha256, "the configuration bundle"))
            : null;
        return new CodeManifest(document.CodeVersion, digests, sizes, configBundle);
    }

    /// <summary>Raises <see cref="CodeVerificationException"/> unless the manifest lists <paramref name="name"/> with the digest of <paramref name="data"/>.</summary>
    public void Check(string name, ReadOnlySpan<byte> data)
    {
        if (!_digests.TryGetValue(name, out var digest))
        {
            throw new CodeVerificationException("\"" + name + "\" is not listed in the signed code manifest.");
        }

        if (data.Length != _sizes[name] || !CryptographicOperations.FixedTimeEquals(SHA256.HashData(data), digest))
        {
            throw new CodeVerificationException("\"" + name + "\" does not match the signed code manifest.");
        }
    }

    /// <summary>
    /// Raises <see cref="CodeVerificationException"/> unless the manifest signs a configuration
    /// bundle of <paramref name="size"/> bytes with the SHA-256 <paramref name="sha256"/>.
    /// </summary>
    public void CheckConfigBundle(string name, long size, ReadOnlySpan<byte> sha256)
    {
        if (_configBundle is not { } signed)
        {
            throw new CodeVerificationException("The code manifest of version " + CodeVersion + " signs no \"" + name + "\"; it was built by an older tool and must be built again.");
        }

        if (size != signed.Size || !CryptographicOperations.FixedTimeEquals(sha256, signed.Digest))
        {
            throw new CodeVerificationException("\"" + name + "\" (" + size + " bytes) does not match the signed code manifest of version " + CodeVersion + " (" + signed.Size + " bytes).");
        }
    }

    /// <summary>
    /// Raises <see cref="CodeVerificationException"/> unless the file at <paramref name="path"/>
    /// is the configuration bundle the manifest signs. Its size is compared before a byte of it is
    /// read, so a file of another size costs nothing; its content is only hashed.
    /// </summary>
    public void CheckConfigBundleFile(string name, string path)
    {
        using var file = File.OpenRead(path);
        if (_configBundle is { } signed && file.Length != signed.Size)
        {
            CheckConfigBundle(name, file.Length, []);
        }

        CheckConfigBundle(name, file.Length, SHA256.HashData(file));
    }

    /// <summary>Reads a public key in PEM form ("BEGIN PUBLIC KEY"); the caller disposes it.</summary>
    public static ECDsa ReadPublicKey(string pem)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
            RequireP256(key);
            return key;
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    private static void RequireP256(ECDsa key)
    {
        if (key.KeySize != 256)
        {
            throw new CodeVerificationException("The code-signing key is not a P-256 key.");
        }
    }

    private static byte[] Digest(string? hex, string what) =>
        hex is { Length: 64 } && hex.All(Uri.IsHexDigit)
            ? Convert.FromHexString(hex)
            : throw new CodeVerificationException("The code manifest's digest of \"" + what + "\" is malformed.");

    private sealed class ManifestDocument
    {
        public string? CodeVersion { get; set; }

        public Dictionary<string, string>? Modules { get; set; }

        public Dictionary<string, long>? Sizes { get; set; }

        [System.Text.Json.Serialization.JsonIgnore(Condition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull)]
        public SignedFile? ConfigBundle { get; set; }
    }

    private sealed class SignedFile
    {
        public string? Sha256 { get; set; }

        public long Size { get; set; }
    }
}
