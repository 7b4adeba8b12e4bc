using System.Text;
using System.Text.Json.Nodes;
using Vire.Platform.Content;
using Vire.Samples;

namespace Vire.EndToEnd.Tests;

/// <summary>
/// A server catalog is cached and used only once it has been read in full; a refused one
/// leaves the start going on the catalogs as they stand, and a damaged cache gives way.
/// </summary>
public sealed class CatalogVerificationTests
{
    [Theory]
    [InlineData("null")]
    [InlineData("wrong type")]
    [InlineData("refused address")]
    public void A_refused_server_catalog_is_never_cached_the_mended_one_is_and_a_damaged_cache_gives_way_to_the_package(string fault)
    {
        // A new code version changes the server's catalog (its module images are signed for it)
        // and nothing that the core labels download.
        using var sample = new ServedSample(codeVersion: "2");
        var catalogPath = Path.Combine(sample.ServerRoot, "0", SampleContent.ServerFolderName, SampleContent.CatalogFileName);
        var hashPath = Path.Combine(sample.ServerRoot, "0", SampleContent.ServerFolderName, SampleContent.CatalogHashFileName);
        var genuine = File.ReadAllBytes(catalogPath);
        var catalog = JsonNode.Parse(genuine)!;
        var asset = catalog["assets"]!.AsArray()[0]!.AsObject();
        var bundle = catalog["bundles"]!.AsArray()[0]!.AsObject();
        switch (fault)
        {
            case "null":
                asset["labels"] = null;
                break;
            case "wrong type":
                bundle["size"] = "many";
                break;
            default:
                bundle["internalId"] = "file:///etc/passwd";
                break;
        }

        var spoiled = Encoding.UTF8.GetBytes(catalog.ToJsonString());
        File.WriteAllBytes(catalogPath, spoiled);
        File.WriteAllText(hashPath, ContentBuild.HashText(spoiled));
        var cached = Path.Combine(sample.Data, "content-cache", "catalogs", "main.json");

        var refused = sample.RunUntilEntered();

        var refusal = Array.FindIndex([.. refused.Output], l => l.StartsWith("[E] Content: the catalog \"main\" from the server is refused: ", StringComparison.Ordinal));
        var timeLine = Array.FindIndex([.. refused.Output], l => l.StartsWith("[I] Catalog 更新成功 耗时：", StringComparison.Ordinal));
        Assert.InRange(refusal, 0, timeLine - 1);
        Assert.Equal(1, refused.Count("[E] Content: "));
        Assert.False(File.Exists(cached));
        Assert.True(refused.Has(PlayerOutput.Entered));

        File.WriteAllBytes(catalogPath, genuine);
        File.WriteAllText(hashPath, ContentBuild.HashText(genuine));
        var mended = sample.RunUntilEntered();

        Assert.Equal(0, mended.Count("[E] Content: "));
        Assert.Equal(genuine, File.ReadAllBytes(cached));
        Assert.True(mended.Has(PlayerOutput.Entered));

        File.WriteAllBytes(cached, genuine[..(genuine.Length / 3)]);
        var damaged = sample.RunUntilEntered();

        Assert.Equal(1, damaged.Count("[E] Content: the cached catalog \"main\" is discarded, the package's is used: "));
        Assert.True(damaged.Has(PlayerOutput.Entered));
        Assert.Equal(genuine, File.ReadAllBytes(cached));
    }
}
