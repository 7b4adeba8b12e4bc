/*
 * Checks which signed bundles of code modules CodeBundle and CodeManifest accept and which they
 * refuse. Signed builds the entry list, with the modules first, then the manifest, then its
 * signature, and Write stores that list as a zip in the test's folder. The refusal cases change
 * the list before Write, or the file's bytes after it, and expect a CodeVerificationException.
 * xUnit makes a new instance for each test case, so the key and the folder are shared within a
 * case but not between cases.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Vire.Platform.Code;

namespace Vire.Platform.Tests.Code;

public sealed class CodeBundleTests : IDisposable
{
    private const string Version = "7";

    /// <summary>
    /// The order matters: after Signed, protocol.dll is entry 0 and game.dll is entry 1, and the
    /// refusal cases index them by number.
    /// </summary>
    private static readonly (string, byte[])[] Modules = [("protocol.dll", [1, 2, 3]), ("game.dll", [4, 5])];

    private readonly TemporaryFolder _folder = new("vire-bundle-");
    private readonly ECDsa _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    [Fact]
    public void A_signed_bundle_opens_by_plain_or_archive_path_and_gives_its_modules()
    {
        var path = Write(Signed(Modules));
        // A key read back from the exported public half has no private part, so opening a bundle
        // is shown to need none.
        using var publicKey = CodeManifest.ReadPublicKey(_key.ExportSubjectPublicKeyInfoPem());

        foreach (var form in new[] { path, "jar:file://" + path })
        {
            var bundle = CodeBundle.Open(form, publicKey, Version)!;
            Assert.Equal([4, 5], bundle.LoadTextAsset("game.dll"));
            // Names are matched by case, and a name that is not found gives null, not an
            // exception.
            Assert.Null(bundle.LoadTextAsset("Game.dll"));
            // The manifest and signature entries are left out, and the modules keep the order they
            // were written in.
            Assert.Equal(["protocol.dll", "game.dll"], bundle.AssetNames);
        }
    }

    [Theory]
    [InlineData("missing file")]
    [InlineData("not a zip")]
    public void A_file_that_is_no_bundle_opens_as_none(string kind)
    {
        var path = _folder["codes.ab"];
        if (kind == "not a zip")
        {
            File.WriteAllText(path, "present");
        }

        // Open answers null in both cases, which sets them apart from a zip that fails its checks
        // and throws.
        Assert.Null(CodeBundle.Open(path, _key, Version));
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { (byte)'<', (byte)'h', (byte)'t', (byte)'m', (byte)'l', (byte)'>' })]
    public void Bytes_that_are_no_bundle_are_refused_when_read_from_a_stream(byte[] body)
    {
        // Read and Check throw where Open gives null. Each call gets its own stream, so neither
        // depends on where the other left the position.
        Assert.Throws<CodeVerificationException>(() => CodeBundle.Read(new MemoryStream(body), _key, Version));
        Assert.Throws<CodeVerificationException>(() => CodeBundle.Check(new MemoryStream(body), _key, Version));
    }

    [Fact]
    public void A_bundle_read_from_a_stream_gives_the_same_modules_as_one_opened_from_its_file()
    {
        var path = Write(Signed(Modules));

        var bundle = CodeBundle.Read(new MemoryStream(File.ReadAllBytes(path)), _key, Version);

        Assert.Equal(CodeBundle.Open(path, _key, Version)!.AssetNames, bundle.AssetNames);
        Assert.Equal([1, 2, 3], bundle.LoadTextAsset("protocol.dll"));
    }

    [Theory]
    [InlineData("altered module")]
    [InlineData("other key")]
    [InlineData("altered manifest")]
    [InlineData("no signature")]
    [InlineData("unlisted entry")]
    [InlineData("listed entry missing")]
    [InlineData("entry twice")]
    [InlineData("empty manifest")]
    [InlineData("other version")]
    [InlineData("no version")]
    [InlineData("damaged data")]
    public void A_bundle_that_does_not_match_its_signed_manifest_is_refused(string fault)
    {
        var entries = Signed(Modules);
        switch (fault)
        {
            case "altered module":
                // The manifest still holds the SHA-256 of 1, 2, 3, which the bytes 1, 2, 4 cannot
                // match.
                entries[0] = ("protocol.dll", [1, 2, 4]);
                break;
            case "other key":
                using (var other = ECDsa.Create(ECCurve.NamedCurves.nistP256))
                {
                    // Digests and version are right here; the signature comes from a key other
                    // than the one given to the reader.
                    entries = Signed(Modules, other);
                }

                break;
            case "altered manifest":
                // Of the four entries, ^2 is index 2, the manifest. A trailing space leaves the
                // JSON's meaning alone but changes the signed bytes, so the signature no longer
                // fits.
                entries[^2] = (CodeManifest.ManifestEntryName, [.. entries[^2].Data, (byte)' ']);
                break;
            case "no signature":
                entries.RemoveAt(entries.Count - 1);
                break;
            case "unlisted entry":
                entries.Add(("extra.dll", [9]));
                break;
            case "listed entry missing":
                entries.RemoveAt(1);
                break;
            case "entry twice":
                // The repeated entry's bytes match the listed digest, so the refusal rests on the
                // name occurring twice.
                entries.Add(("game.dll", [4, 5]));
                break;
            case "other version":
                entries = Signed(Modules, version: "6");
                break;
            case "no version":
                // Sign takes a version, so this manifest is built by hand. Its digest is right and
                // its signature valid, which leaves the missing CodeVersion as the reason to
                // refuse.
                var listed = Encoding.UTF8.GetBytes("{\"Modules\":{\"protocol.dll\":\"" + Convert.ToHexStringLower(SHA256.HashData((byte[])[1, 2, 3])) + "\"}}");
                entries = [Modules[0], (CodeManifest.ManifestEntryName, listed), (CodeManifest.SignatureEntryName, _key.SignData(listed, HashAlgorithmName.SHA256))];
                break;
            case "damaged data":
                break;
            default:
                // Reached by "empty manifest": the signature over a list of no modules is valid,
                // yet the bundle is refused.
                entries = Signed([]);
                break;
        }

        var path = Write(entries);
        if (fault == "damaged data")
        {
            // Done on the finished file, because Write stores a checksum that fits whatever bytes
            // it is given.
            Damage(path, "game.dll");
        }

        Assert.Throws<CodeVerificationException>(() => CodeBundle.Open(path, _key, Version));
        Assert.Throws<CodeVerificationException>(() => CodeBundle.Check(new MemoryStream(File.ReadAllBytes(path)), _key, Version));
    }

    [Fact]
    public void A_manifest_checks_each_image_it_lists_and_refuses_others()
    {
        var (manifest, signature) = CodeManifest.Sign(Modules, Version, _key);
        var signed = CodeManifest.Verify(manifest, signature, _key, Version);

        signed.Check("game.dll", [4, 5]);
        Assert.Equal(Version, signed.CodeVersion);
        Assert.Throws<CodeVerificationException>(() => signed.Check("game.dll", [4, 6]));
        Assert.Throws<CodeVerificationException>(() => signed.Check("Game.dll", [4, 5]));
        // "70" begins with the signed "7", so a comparison by prefix would wrongly pass.
        Assert.Throws<CodeVerificationException>(() => CodeManifest.Verify(manifest, signature, _key, "70"));
    }

    [Fact]
    public void A_manifest_lists_each_entry_with_its_sha256()
    {
        var (manifest, _) = CodeManifest.Sign(Modules, Version, _key);
        var text = Encoding.UTF8.GetString(manifest);

        Assert.Contains(Convert.ToHexStringLower(SHA256.HashData((byte[])[1, 2, 3])), text);
        Assert.Contains("\"CodeVersion\": \"7\"", text);
        // The signature is made here directly from the key, which pins the format Verify accepts:
        // SHA-256 with ECDSA over the manifest's exact bytes.
        Assert.Equal(2, CodeManifest.Verify(manifest, _key.SignData(manifest, HashAlgorithmName.SHA256), _key, Version).Digests.Count);
    }

    [Fact]
    public void A_key_of_another_curve_is_refused()
    {
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        Assert.Throws<CodeVerificationException>(() => CodeManifest.ReadPublicKey(other.ExportSubjectPublicKeyInfoPem()));
    }

    public void Dispose()
    {
        _key.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// A null key means the test's own key. The manifest must stay second to last and the signature
    /// last, since the refusal cases find them from the end of the list.
    /// </summary>
    private List<(string Name, byte[] Data)> Signed(IReadOnlyList<(string, byte[])> modules, ECDsa? key = null, string version = Version)
    {
        var (manifest, signature) = CodeManifest.Sign(modules, version, key ?? _key);
        return [.. modules, (CodeManifest.ManifestEntryName, manifest), (CodeManifest.SignatureEntryName, signature)];
    }

    private string Write(IEnumerable<(string Name, byte[] Data)> entries)
    {
        var path = _folder["codes.ab"];
        // Create mode refuses an existing file, so a test can call this once. The zip's directory
        // is written when the archive is disposed on return, before the caller reads the file.
        using var archive = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (name, data) in entries)
        {
            // Without compression the module's bytes lie in the file as they are, where Damage can
            // find them. Each entry is closed before the next is created, as a zip being created
            // allows one open entry at a time.
            using var stream = archive.CreateEntry(name, CompressionLevel.NoCompression).Open();
            stream.Write(data);
        }

        return path;
    }

    /// <summary>Flips a byte of an entry's stored data: the archive still opens, its checksum no longer holds.</summary>
    private static void Damage(string path, string entry)
    {
        var bytes = File.ReadAllBytes(path);
        bytes[FindData(bytes, entry)] ^= 0xFF;
        File.WriteAllBytes(path, bytes);
    }

    // The stored bytes follow the entry's local header: 30 bytes, then its name (no extra field as written here).
    private static int FindData(byte[] bytes, string entry)
    {
        var name = Encoding.ASCII.GetBytes(entry);
        // The bound keeps the header and name inside the array, with at least one byte after them
        // to flip.
        for (var i = 0; i + 30 + name.Length < bytes.Length; i++)
        {
            if (bytes[i] == 0x50 && bytes[i + 1] == 0x4B && bytes[i + 2] == 3 && bytes[i + 3] == 4
                && bytes.AsSpan(i + 30, name.Length).SequenceEqual(name))
            {
                // The extra field's length is a little-endian 16-bit number at offset 28: bytes 4
                // and 1 would give 4 + 256 = 260. With none, the data of game.dll starts at i + 30
                // + 8 = i + 38.
                var extra = bytes[i + 28] | (bytes[i + 29] << 8);
                return i + 30 + name.Length + extra;
            }
        }

        throw new InvalidOperationException("no local header for " + entry);
    }
}
