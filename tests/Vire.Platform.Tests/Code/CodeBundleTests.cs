using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Vire.Platform.Code;

namespace Vire.Platform.Tests.Code;

public sealed class CodeBundleTests : IDisposable
{
    private static readonly (string, byte[])[] Modules = [("protocol.dll", [1, 2, 3]), ("game.dll", [4, 5])];

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vire-bundle-" + Guid.NewGuid().ToString("N"));
    private readonly ECDsa _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public CodeBundleTests() => Directory.CreateDirectory(_folder);

    [Fact]
    public void A_signed_bundle_opens_by_plain_or_archive_path_and_gives_its_modules()
    {
        var path = Write(Signed(Modules));
        using var publicKey = CodeManifest.ReadPublicKey(_key.ExportSubjectPublicKeyInfoPem());

        foreach (var form in new[] { path, "jar:file://" + path })
        {
            var bundle = CodeBundle.Open(form, publicKey)!;
            Assert.Equal([4, 5], bundle.LoadTextAsset("game.dll"));
            Assert.Null(bundle.LoadTextAsset("Game.dll"));
            Assert.Equal(["protocol.dll", "game.dll"], bundle.AssetNames);
        }
    }

    [Theory]
    [InlineData("missing file")]
    [InlineData("not a zip")]
    public void A_file_that_is_no_bundle_opens_as_none(string kind)
    {
        var path = Path.Combine(_folder, "codes.ab");
        if (kind == "not a zip")
        {
            File.WriteAllText(path, "present");
        }

        Assert.Null(CodeBundle.Open(path, _key));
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
    public void A_bundle_that_does_not_match_its_signed_manifest_is_refused(string fault)
    {
        var entries = Signed(Modules);
        switch (fault)
        {
            case "altered module":
                entries[0] = ("protocol.dll", [1, 2, 4]);
                break;
            case "other key":
                using (var other = ECDsa.Create(ECCurve.NamedCurves.nistP256))
                {
                    entries = Signed(Modules, other);
                }

                break;
            case "altered manifest":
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
                entries.Add(("game.dll", [4, 5]));
                break;
            default:
                entries = Signed([]);
                break;
        }

        var path = Write(entries);
        Assert.Throws<CodeVerificationException>(() => CodeBundle.Open(path, _key));
    }

    [Fact]
    public void A_manifest_lists_each_entry_with_its_sha256()
    {
        var (manifest, _) = CodeManifest.Sign(Modules, _key);
        var text = Encoding.UTF8.GetString(manifest);

        Assert.Contains(Convert.ToHexStringLower(SHA256.HashData((byte[])[1, 2, 3])), text);
        Assert.Equal(2, CodeManifest.Verify(manifest, _key.SignData(manifest, HashAlgorithmName.SHA256), _key).Count);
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
        Directory.Delete(_folder, recursive: true);
    }

    private List<(string Name, byte[] Data)> Signed(IReadOnlyList<(string, byte[])> modules, ECDsa? key = null)
    {
        var (manifest, signature) = CodeManifest.Sign(modules, key ?? _key);
        return [.. modules, (CodeManifest.ManifestEntryName, manifest), (CodeManifest.SignatureEntryName, signature)];
    }

    private string Write(IEnumerable<(string Name, byte[] Data)> entries)
    {
        var path = Path.Combine(_folder, "codes.ab");
        using var archive = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (name, data) in entries)
        {
            using var stream = archive.CreateEntry(name).Open();
            stream.Write(data);
        }

        return path;
    }
}
