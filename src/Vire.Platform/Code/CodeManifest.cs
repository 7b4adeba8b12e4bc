using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Vire.Platform.Code;

/// <summary>
/// The signed list of a code bundle's modules: each entry name with the SHA-256 of its bytes,
/// as JSON, and an ECDSA P-256 signature (SHA-256, IEEE P1363 form) over exactly those JSON
/// bytes. The bundle carries both as entries of their own.
/// </summary>
public static class CodeManifest
{
    public const string ManifestEntryName = "manifest.json";
    public const string SignatureEntryName = "manifest.sig";

    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true };

    /// <summary>The manifest of these entries and its signature by <paramref name="privateKey"/>.</summary>
    public static (byte[] Manifest, byte[] Signature) Sign(IEnumerable<(string Name, byte[] Data)> entries, ECDsa privateKey)
    {
        RequireP256(privateKey);
        var modules = entries.ToDictionary(e => e.Name, e => Convert.ToHexStringLower(SHA256.HashData(e.Data)), StringComparer.Ordinal);
        var manifest = Encoding.UTF8.GetBytes(JsonSerializer.Serialize(new ManifestDocument { Modules = modules }, Json));
        return (manifest, privateKey.SignData(manifest, HashAlgorithmName.SHA256));
    }

    /// <summary>
    /// Checks the signature and answers the entry names with their digests. Raises
    /// <see cref="CodeVerificationException"/> for a bad signature or a malformed manifest.
    /// </summary>
    public static IReadOnlyDictionary<string, byte[]> Verify(byte[] manifest, byte[] signature, ECDsa publicKey)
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

        var digests = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var (name, hex) in modules)
        {
            digests[name] = hex is { Length: 64 } && hex.All(Uri.IsHexDigit)
                ? Convert.FromHexString(hex)
                : throw new CodeVerificationException("The code manifest's digest of \"" + name + "\" is malformed.");
        }

        return digests;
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
        public Dictionary<string, string>? Modules { get; set; }
    }
}
