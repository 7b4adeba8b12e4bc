using System.IO.Compression;
using Vire.Platform.Content;
using Vire.Samples;

namespace Vire.EndToEnd.Tests;

/// <summary>With no code bundle to open, the game's code comes from signed module images in content.</summary>
public sealed class CodeFromContentTests
{
    [Fact]
    public void Without_any_code_bundle_the_game_starts_from_the_signed_module_images_in_content_and_an_altered_one_is_refused()
    {
        using var sample = new ServedSample(hotType: 1);
        File.Delete(Path.Combine(sample.Package, "cc", "0", "codes.ab"));

        var fromContent = sample.RunUntilEntered();

        Assert.Equal(4, fromContent.Count("[E] 当前没有加载dllAssetBundle 从aa中加载"));
        Assert.Equal(["[I] Load Protocol.dll Done", "[I] Load Core.dll Done", "[I] Load Engine.dll Done", "[I] Load Game.dll Done"], fromContent.Output.Where(l => l.StartsWith("[I] Load ", StringComparison.Ordinal) && l.EndsWith(".dll Done", StringComparison.Ordinal)));
        Assert.True(fromContent.Has(PlayerOutput.Entered));
        Assert.False(fromContent.Has("[E] Code refused: "));

        AlterModuleInContent(sample, "Core.dll");
        var altered = sample.RunUntil(Until.Line(PlayerOutput.LoadError));

        Assert.Equal(5, altered.Count("[E] Code refused: \"Core.dll\" does not match the signed code manifest."));
        Assert.Equal(5, altered.Count("[E] TryLoadDlls Error "));
        // Every image is checked before the first is loaded: not even the genuine ones before it load.
        Assert.Equal(0, altered.Count("[I] Load Protocol.dll Done"));
        Assert.Equal(0, altered.Count("[I] Load Core.dll Done"));
        Assert.False(altered.Has(PlayerOutput.Entered));
    }

    /// <summary>Flips a byte of a module image inside the package's content bundle that carries it.</summary>
    private static void AlterModuleInContent(ServedSample sample, string module)
    {
        var runtime = Path.Combine(sample.Package, ContentSystem.RuntimeFolderName);
        var catalog = ContentCatalogReader.Read(File.ReadAllBytes(Path.Combine(runtime, SampleContent.CatalogFileName)));
        var holder = catalog.Bundles.Single(b => b.Name == catalog.Assets.Single(a => a.Key == module).Bundle);
        using var archive = ZipFile.Open(Path.Combine(runtime, "Android", holder.Hash), ZipArchiveMode.Update);
        var entry = archive.GetEntry(module)!;
        byte[] image;
        using (var read = entry.Open())
        using (var buffer = new MemoryStream())
        {
            read.CopyTo(buffer);
            image = buffer.ToArray();
        }

        image[image.Length / 2] ^= 0x01;
        entry.Delete();
        using var write = archive.CreateEntry(module).Open();
        write.Write(image);
    }
}
