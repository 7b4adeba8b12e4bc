/*
 * Builds the sample package into a temporary folder and checks how code signing shows up in the
 * result: in the code bundles, in the module images inside the content, in the key files and in
 * the metadata images. Options fixes the folders and versions of a build, and PackageKey reads
 * back the public key that the package ships, so signatures are checked with what a package holder
 * has. xUnit creates a new instance for each test, so builds share a folder only within one test.
 */
using System.Security.Cryptography;
using Vire.Platform.Code;
using Vire.Platform.Content;

namespace Vire.Tools.Tests;

public sealed class SampleCodeTests : IDisposable
{
    private readonly TemporaryFolder _work = new("vire-tools-");

    public void Dispose() => _work.Dispose();

    /// <summary>
    /// A null key makes the build create its own signing key under "out"; a path makes it sign with
    /// that file. Code version "5" differs from the package's "0", so a bundle signed for the wrong
    /// side is noticed.
    /// </summary>
    private SampleBuildOptions Options(string? key = null) =>
        new() { OutputDirectory = Path.Combine(_work.Path, "out"), Remote = "http://127.0.0.1:9000", CodeVersion = "5", SampleDirectory = Path.Combine(_work.Path, "no-sample"), CodeSigningKey = key };

    /// <summary>
    /// Reads the key from the package, not from the private key file, so a signature passes only if
    /// it matches the shipped key. The caller disposes the result.
    /// </summary>
    private static ECDsa PackageKey(SampleLayout layout) =>
        CodeManifest.ReadPublicKey(File.ReadAllText(Path.Combine(layout.PackageDirectory, LoadDlls.CodeSigningKeyFileName)));

    [Fact]
    public void Both_code_bundles_carry_the_four_modules_signed_for_the_package_key_and_their_version()
    {
        var layout = SamplePackage.Build(Options());
        using var key = PackageKey(layout);

        // One key must verify both bundles, but the version differs: the package's bundle lies
        // under cc/0 and is opened as "0", the server's lies under 5/cc and is opened as "5".
        foreach (var (path, version) in new[] { (Path.Combine(layout.PackageDirectory, "cc", "0", "codes.ab"), "0"), (Path.Combine(layout.ServerRoot, "5", "cc", "codes.ab"), "5") })
        {
            var bundle = CodeBundle.Open(path, key, version)!;
            Assert.Equal(["protocol.dll", "core.dll", "engine.dll", "game.dll"], bundle.AssetNames);
            // Index 3 stands for game.dll, the fourth name in the list above, so reordering the
            // modules means changing this index too.
            Assert.Equal(SampleCode.ModuleImages()[3].Image, bundle.LoadTextAsset("game.dll"));

            // The manifest signs the configuration bundle beside it, which nothing else checks.
            var config = File.ReadAllBytes(Path.Combine(Path.GetDirectoryName(path)!, "configs.ab"));
            // Length and hash come from the file on disk. No result is asserted, so a mismatch can
            // fail the test only by throwing.
            bundle.Manifest.CheckConfigBundle("configs.ab", config.Length, SHA256.HashData(config));
        }
    }

    [Fact]
    public void Content_carries_the_module_images_signed_for_the_package_code_in_the_package_and_the_server_code_on_the_server()
    {
        var layout = SamplePackage.Build(Options());
        using var key = PackageKey(layout);
        var runtime = Path.Combine(layout.PackageDirectory, ContentSystem.RuntimeFolderName);
        // The folder is "0" because Options leaves the content version at its default, while the
        // code inside is signed for code version "5". The two versions are independent.
        var server = Path.Combine(layout.ServerRoot, "0", SampleContent.ServerFolderName);

        // A bundle's path depends on its catalog entry, hence the function: the package names the
        // file by hash under "Android", the server by bundle name plus ".bundle".
        foreach (var (catalogPath, bundleFile, version) in new (string, Func<CatalogBundle, string>, string)[]
        {
            (Path.Combine(runtime, SampleContent.CatalogFileName), b => Path.Combine(runtime, "Android", b.Hash), "0"),
            (Path.Combine(server, SampleContent.CatalogFileName), b => Path.Combine(server, b.Name + ".bundle"), "5"),
        })
        {
            var catalog = ContentCatalogReader.Read(File.ReadAllBytes(catalogPath));
            // The suffix filter leaves out entries of the bundle that are not modules. Catalog
            // order is kept, and the next assertion compares it with ModuleFiles in order.
            var modules = catalog.Assets.Where(a => a.Key.EndsWith(".dll", StringComparison.Ordinal) && a.Bundle == "code-modules").Select(a => a.Key).ToList();
            Assert.Equal(SampleCode.ModuleFiles, modules);
            Assert.All(catalog.Assets.Where(a => a.Bundle == "code-modules"), a => Assert.Empty(a.Labels));

            using var archive = System.IO.Compression.ZipFile.OpenRead(bundleFile(catalog.Bundles.Single(b => b.Name == "code-modules")));
            // Copies the whole entry into memory, since the checks below take byte arrays. A
            // missing entry gives null and fails the test at Open.
            byte[] Entry(string name)
            {
                using var stream = archive.GetEntry(name)!.Open();
                using var buffer = new MemoryStream();
                stream.CopyTo(buffer);
                return buffer.ToArray();
            }

            // The signature covers the manifest and the manifest covers the modules, so it is
            // verified for the key and version first and only then used to check the images.
            var manifest = CodeManifest.Verify(Entry(CodeManifest.ContentKey), Entry(CodeManifest.ContentSignatureKey), key, version);
            foreach (var file in SampleCode.ModuleFiles)
            {
                manifest.Check(file, Entry(file));
            }
        }
    }

    [Fact]
    public void A_made_key_stays_outside_package_and_server_and_is_reused_by_the_next_build()
    {
        // Both builds write to the same "out" folder, so the first key's text has to be read
        // before the second build runs.
        var first = File.ReadAllText(Path.Combine(SamplePackage.Build(Options()).PackageDirectory, LoadDlls.CodeSigningKeyFileName));
        var layout = SamplePackage.Build(Options());

        Assert.Equal(first, File.ReadAllText(Path.Combine(layout.PackageDirectory, LoadDlls.CodeSigningKeyFileName)));
        var keyFile = Path.Combine(_work.Path, "out", SampleCode.GeneratedKeyFileName);
        Assert.True(File.Exists(keyFile));
        // File.GetUnixFileMode is not supported on Windows. Elsewhere the mode must be exactly
        // owner read and write, 0600.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
        }

        // The key file lies under "out" beside the package and server folders, so it is excluded
        // by name. Binary files can go through the same text search because invalid bytes are
        // replaced in decoding and do not throw.
        var published = Directory.EnumerateFiles(Path.Combine(_work.Path, "out"), "*", SearchOption.AllDirectories)
            .Where(f => !f.EndsWith(SampleCode.GeneratedKeyFileName, StringComparison.Ordinal));
        Assert.DoesNotContain(published, f => File.ReadAllText(f).Contains("PRIVATE KEY", StringComparison.Ordinal));
    }

    [Fact]
    public void A_given_key_signs_the_bundles_and_no_key_is_made()
    {
        var keyPath = Path.Combine(_work.Path, "given.pem");
        using var given = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        File.WriteAllText(keyPath, given.ExportPkcs8PrivateKeyPem());

        var layout = SamplePackage.Build(Options(keyPath));

        // Compares the PEM text exactly, so even an added line break at the end of the package's
        // key file would fail.
        Assert.Equal(given.ExportSubjectPublicKeyInfoPem(), File.ReadAllText(Path.Combine(layout.PackageDirectory, LoadDlls.CodeSigningKeyFileName)));
        Assert.False(File.Exists(Path.Combine(_work.Path, "out", SampleCode.GeneratedKeyFileName)));
    }

    /// <summary>
    /// The whole message is compared, path and full stop included. An ArgumentException given a
    /// parameter name appends it to Message, so adding one in the build would break this test.
    /// </summary>
    [Theory]
    [InlineData("text", "is not a PEM private key.")]
    [InlineData("public key", "is a public key; signing needs the private one.")]
    public void A_given_file_that_is_not_a_private_key_is_refused(string kind, string fault)
    {
        var keyPath = Path.Combine(_work.Path, "given.pem");
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        File.WriteAllText(keyPath, kind == "text" ? "not a key" : key.ExportSubjectPublicKeyInfoPem());

        Assert.Equal($"The code-signing key \"{keyPath}\" {fault}", Assert.Throws<ArgumentException>(() => SamplePackage.Build(Options(keyPath))).Message);
    }

    [Fact]
    public void Metadata_images_exist_for_every_listed_assembly()
    {
        var images = SampleCode.MetadataImages().ToList();

        // Compares in sequence, so the images must come in the order of the list, with none
        // missing or extra.
        Assert.Equal(AOTGenericReferences.PatchedAOTAssemblyList, images.Select(i => i.Key));
        // A new loader for each image keeps one load from influencing the result of the next.
        Assert.All(images, i => Assert.Equal(MetadataLoadResult.Ok, new CodeLoader().LoadMetadata(i.Image, MetadataMode.Superset)));
    }
}
