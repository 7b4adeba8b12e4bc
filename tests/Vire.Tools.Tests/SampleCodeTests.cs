using System.Security.Cryptography;
using Vire.Platform.Code;

namespace Vire.Tools.Tests;

public sealed class SampleCodeTests : IDisposable
{
    private readonly TemporaryFolder _work = new("vire-tools-");

    public void Dispose() => _work.Dispose();

    private SampleBuildOptions Options(string? key = null) =>
        new() { OutputDirectory = Path.Combine(_work.Path, "out"), Remote = "http://127.0.0.1:9000", CodeVersion = "5", SampleDirectory = Path.Combine(_work.Path, "no-sample"), CodeSigningKey = key };

    private static ECDsa PackageKey(SampleLayout layout) =>
        CodeManifest.ReadPublicKey(File.ReadAllText(Path.Combine(layout.PackageDirectory, LoadDlls.CodeSigningKeyFileName)));

    [Fact]
    public void Both_code_bundles_carry_the_four_modules_signed_for_the_package_key()
    {
        var layout = SamplePackage.Build(Options());
        using var key = PackageKey(layout);

        foreach (var path in new[] { Path.Combine(layout.PackageDirectory, "cc", "0", "codes.ab"), Path.Combine(layout.ServerRoot, "5", "cc", "codes.ab") })
        {
            var bundle = CodeBundle.Open(path, key)!;
            Assert.Equal(["protocol.dll", "core.dll", "engine.dll", "game.dll"], bundle.AssetNames);
            Assert.Equal(SampleCode.ModuleImages()[3].Image, bundle.LoadTextAsset("game.dll"));
        }
    }

    [Fact]
    public void A_made_key_stays_outside_package_and_server_and_is_reused_by_the_next_build()
    {
        var first = File.ReadAllText(Path.Combine(SamplePackage.Build(Options()).PackageDirectory, LoadDlls.CodeSigningKeyFileName));
        var layout = SamplePackage.Build(Options());

        Assert.Equal(first, File.ReadAllText(Path.Combine(layout.PackageDirectory, LoadDlls.CodeSigningKeyFileName)));
        var keyFile = Path.Combine(_work.Path, "out", SampleCode.GeneratedKeyFileName);
        Assert.True(File.Exists(keyFile));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
        }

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

        Assert.Equal(given.ExportSubjectPublicKeyInfoPem(), File.ReadAllText(Path.Combine(layout.PackageDirectory, LoadDlls.CodeSigningKeyFileName)));
        Assert.False(File.Exists(Path.Combine(_work.Path, "out", SampleCode.GeneratedKeyFileName)));
    }

    [Fact]
    public void A_given_file_that_is_not_a_private_key_is_refused()
    {
        var keyPath = Path.Combine(_work.Path, "given.pem");
        File.WriteAllText(keyPath, "not a key");

        Assert.Throws<ArgumentException>(() => SamplePackage.Build(Options(keyPath)));
    }

    [Fact]
    public void Metadata_images_exist_for_every_listed_assembly()
    {
        var images = SampleCode.MetadataImages().ToList();

        Assert.Equal(AOTGenericReferences.PatchedAOTAssemblyList, images.Select(i => i.Key));
        Assert.All(images, i => Assert.Equal(MetadataLoadResult.Ok, new CodeLoader().LoadMetadata(i.Image, MetadataMode.Superset)));
    }
}
