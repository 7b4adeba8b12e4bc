using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Vire.Platform.Code;

/// <summary>
/// The signed list of the game's code: the code version it was built for and each module's
/// name with the SHA-256 of its bytes, as JSON, with an ECDSA P-256 signature (SHA-256, IEEE
/// P1363 form) over exactly those JSON bytes. A code bundle carries both as entries of their
/// own; content carries them as two text assets beside the module images.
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

    private CodeManifest(string codeVersion, Dictionary<string, byte[]> digests)
    {
        CodeVersion = codeVersion;
        _digests = digests;
    }

    /// <summary>The code version the manifest was signed for.</summary>
    public string CodeVersion { get; }

    /// <summary>The listed names with their SHA-256 digests.</summary>
    public IReadOnlyDictionary<string, byte[]> Digests => _digests;

    /// <summary>The manifest of these entries for <paramref name="codeVersion"/> and its signature by <paramref name="privateKey"/>.</summary>
    public static (byte[] Manifest, byte[] Signature) Sign(IEnumerable<(string Name, byte[] Data)> entries, string codeVersion, ECDsa privateKey)
    {
        ArgumentException.ThrowIfNullOrEmpty(codeVersion);
        RequireP256(privateKey);
        var modules = entries.ToDictionary(e => e.Name, e => Convert.ToHexStringLower(SHA256.HashData(e.Data)), StringComparer.Ordinal);
        var document = new ManifestDocument { CodeVersion = codeVersion, Modules = modules };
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
        foreach (var (name, hex) in modules)
        {
            digests[name] = hex is { Length: 64 } && hex.All(Uri.IsHexDigit)
                ? Convert.FromHexString(hex)
                : throw new CodeVerificationException("The code manifest's digest of \"" + name + "\" is malformed.");
        }

        return new CodeManifest(document.CodeVersion, digests);
    }

    /// <summary>Raises <see cref="CodeVerificationException"/> unless the manifest lists <paramref name="name"/> with the digest of <paramref name="data"/>.</summary>
    public void Check(string name, ReadOnlySpan<byte> data)
    {
        if (!_digests.TryGetValue(name, out var digest))
        {
            throw new CodeVerificationException("\"" + name + "\" is not listed in the signed code manifest.");
        }

        if (!CryptographicOperations.FixedTimeEquals(SHA256.HashData(data), digest))
        {
            throw new CodeVerificationException("\"" + name + "\" does not match the signed code manifest.");
        }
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

    private sealed class ManifestDocument
    {
        public string? CodeVersion { get; set; }

        public Dictionary<string, string>? Modules { get; set; }
    }
}
