using System.Reflection.PortableExecutable;
using System.Security.Cryptography;
using Vire.Platform.Code;
using Vire.Platform.Content;
using Vire.Platform.Files;

namespace Vire.Samples;

/// <summary>
/// The sample game's code: its four module images, built with the tool and carried inside it,
/// packed with a signed manifest into "codes.ab", and the public key the package verifies with.
/// </summary>
public static class SampleCode
{
    /// <summary>The private key the sample build makes in its output folder when it is given none.</summary>
    public const string GeneratedKeyFileName = "codesign.key";

    /// <summary>The module files in load order, as the code-loading stage names them.</summary>
    public static readonly IReadOnlyList<string> ModuleFiles = ["Protocol.dll", "Core.dll", "Engine.dll", "Game.dll"];

    /// <summary>The component type of the content object "Entry": the sample game's entry point.</summary>
    public const string EntryComponent = "Sample.Game.GameEntry";

    private const string ResourcePrefix = "sample-modules/";

    /// <summary>The module images by file name, in load order.</summary>
    public static IReadOnlyList<(string File, byte[] Image)> ModuleImages()
    {
        var assembly = typeof(SampleCode).Assembly;
        return [.. ModuleFiles.Select(file =>
        {
            using var stream = assembly.GetManifestResourceStream(ResourcePrefix + file)
                ?? throw new InvalidOperationException("The tool was built without the sample module " + file + ".");
            using var buffer = new MemoryStream();
            stream.CopyTo(buffer);
            return (file, buffer.ToArray());
        })];
    }

    /// <summary>
    /// The private signing key: read from <paramref name="keyPath"/> (PEM, PKCS#8 or EC) when
    /// given, else the one in <paramref name="workDirectory"/>, made there on first use.
    /// </summary>
    public static ECDsa SigningKey(string? keyPath, string workDirectory)
    {
        var path = keyPath ?? Path.Combine(workDirectory, GeneratedKeyFileName);
        var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        if (keyPath is null && !File.Exists(path))
        {
            Directory.CreateDirectory(workDirectory);
            // Owner-only from its creation: the private key is never readable by others, not even briefly.
            using var file = AtomicFile.Create(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            file.Write(System.Text.Encoding.ASCII.GetBytes(key.ExportPkcs8PrivateKeyPem()));
            file.Commit();
            return key;
        }

        try
        {
            key.ImportFromPem(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            key.Dispose();
            throw new ArgumentException("The code-signing key \"" + path + "\" cannot be read: " + e.Message, e);
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw new ArgumentException("The code-signing key \"" + path + "\" is not a PEM private key.", e);
        }

        if (key.KeySize != 256)
        {
            key.Dispose();
            throw new ArgumentException("The code-signing key \"" + path + "\" is not a P-256 key.");
        }

        // A public key reads as a key too, but cannot sign: refused here rather than at the first signature.
        try
        {
            key.ExportParameters(includePrivateParameters: true);
        }
        catch (CryptographicException e)
        {
            key.Dispose();
            throw new ArgumentException("The code-signing key \"" + path + "\" is a public key; signing needs the private one.", e);
        }

        return key;
    }

    /// <summary>Writes the public half of <paramref name="key"/> into the package data folder.</summary>
    public static void WritePublicKey(string packageDirectory, ECDsa key) =>
        AtomicFile.WriteAllText(Path.Combine(packageDirectory, LoadDlls.CodeSigningKeyFileName), key.ExportSubjectPublicKeyInfoPem());

    /// <summary>
    /// Writes "codes.ab": each module under its lower-case file name, and the manifest signed for
    /// <paramref name="codeVersion"/>, which signs the bytes of the configuration bundle of that
    /// version too when they are given.
    /// </summary>
    public static void WriteCodeBundle(string path, IReadOnlyList<(string File, byte[] Image)> modules, string codeVersion, ECDsa key, byte[]? configBundle = null)
    {
        var entries = modules.Select(m => (Name: m.File.ToLowerInvariant(), Data: m.Image)).ToList();
        var (manifest, signature) = CodeManifest.Sign(entries, codeVersion, key, configBundle);
        entries.Add((CodeManifest.ManifestEntryName, manifest));
        entries.Add((CodeManifest.SignatureEntryName, signature));
        BundleWriter.Write(path, entries);
    }

    /// <summary>
    /// The module images as content carries them, for the code-loading stage to fall back on
    /// when no code bundle opens: each under its file name as the content key, with the
    /// manifest signed for <paramref name="codeVersion"/> and its signature.
    /// </summary>
    public static IReadOnlyList<(string Key, byte[] Data)> ContentModules(IReadOnlyList<(string File, byte[] Image)> modules, string codeVersion, ECDsa key)
    {
        var (manifest, signature) = CodeManifest.Sign(modules.Select(m => (m.File, m.Image)), codeVersion, key);
        return [.. modules.Select(m => (m.File, m.Image)), (CodeManifest.ContentKey, manifest), (CodeManifest.ContentSignatureKey, signature)];
    }

    /// <summary>
    /// The supplementary metadata images the code-loading stage reads from content, by their
    /// content key: the bare metadata of the listed assemblies as this tool runs them. Made
    /// once per process.
    /// </summary>
    public static IReadOnlyList<(string Key, byte[] Image)> MetadataImages() => Metadata.Value;

    /// <summary>The content object "Entry": a scene object with the sample game's entry component.</summary>
    public static (string Key, byte[] Data) EntryAsset() =>
        ("Entry", ContentBuild.Serialize(new ContentObjectDescription { Name = "Entry", Components = [EntryComponent] }));

    private static readonly Lazy<IReadOnlyList<(string Key, byte[] Image)>> Metadata = new(ReadMetadata);

    private static List<(string Key, byte[] Image)> ReadMetadata()
    {
        var runtime = Path.GetDirectoryName(typeof(object).Assembly.Location)!;
        var images = new List<(string Key, byte[] Image)>();
        foreach (var key in AOTGenericReferences.PatchedAOTAssemblyList)
        {
            var path = new[] { runtime, AppContext.BaseDirectory }.Select(d => Path.Combine(d, key)).FirstOrDefault(File.Exists)
                ?? throw new InvalidOperationException("The assembly " + key + " is not beside the tool or the runtime.");

            // The metadata alone: the compiled code is no use to the loader and would only swell the content.
            using var reader = new PEReader(File.OpenRead(path));
            images.Add((key, [.. reader.GetMetadata().GetContent()]));
        }

        return images;
    }
}
