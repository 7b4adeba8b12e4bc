/*
 * Fuzzes the catalog reader and pins the exact message for a set of small broken inputs. For each
 * seed, FuzzRun is given Mutate, which derives an input from one valid sample catalog, and Check,
 * which demands that the input is either refused with CatalogFormatException or accepted by the
 * index as well. Mutate edits raw bytes or the JSON tree, using Collect to find the places it can
 * change. Any other exception escapes Check and so counts as a fault.
 */
using System.Text;
using System.Text.Json.Nodes;
using Vire.Platform.Content;

namespace Vire.Platform.Tests.Content.Fuzzing;

/// <summary>
/// The catalog reader's contract, whatever the bytes: a catalog the index takes as it is, or
/// <see cref="CatalogFormatException"/> and nothing else.
/// </summary>
public sealed class CatalogReaderFuzzTests
{
    private static readonly byte[] Sample = MakeSample();

    /// <summary>
    /// Values of each JSON kind, mostly wrong for the member they land in. 1e19 is above the
    /// largest long, about 9.22e18, and the last entry is an array that holds a null.
    /// </summary>
    private static readonly JsonNode?[] Replacements =
        [null, 7, -1, 1.5, 1e19, "x", "", true, new JsonArray(), new JsonObject(), new JsonArray(1), new JsonArray((JsonNode?)null)];

    public static TheoryData<int> Seeds => [.. Enumerable.Range(1, FuzzRun.Seeds)];

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Mutated_catalogs_are_read_in_full_or_refused_with_the_reader_error(int seed) =>
        FuzzRun.Run(seed, Mutate, Check);

    /// <summary>The smallest inputs that broke the reader before it checked what it read.</summary>
    [Theory]
    [InlineData("{\"bundles\":null}", "the catalog's bundle list is null")]
    [InlineData("{\"bundles\":[null]}", "bundle 1 is null")]
    [InlineData("{\"bundles\":[{\"internalId\":null}]}", "bundle 1 has no name")]
    [InlineData("{\"assets\":null}", "the catalog's asset list is null")]
    [InlineData("{\"assets\":[null]}", "asset 1 is null")]
    [InlineData("{\"assets\":[{\"labels\":null}]}", "asset 1 has no key")]
    [InlineData("{\"assets\":[{\"key\":\"k\",\"labels\":null}]}", "asset 1's label list is null")]
    [InlineData("{\"assets\":[{\"key\":\"k\",\"labels\":[null]}]}", "asset 1 has a null label")]
    [InlineData("{\"assets\":[{\"key\":null}]}", "asset 1 has no key")]
    [InlineData("{\"bundles\":[{\"name\":\"a\",\"hash\":\"e864a51a41b595a02c5f7e2caec023f8\",\"internalId\":\"http://h/a\",\"dependencies\":null}],\"assets\":[{\"key\":\"k\",\"bundle\":\"a\"}]}", "bundle 1's dependency list is null")]
    [InlineData("{\"bundles\":[{\"name\":\"a\",\"hash\":\"e864a51a41b595a02c5f7e2caec023f8\",\"internalId\":\"http://h/a\",\"dependencies\":[null]}]}", "bundle 1 depends on a bundle the catalog does not list")]
    [InlineData("null", "the catalog is null")]
    [InlineData("{\"id\":null}", "the catalog's id is null")]
    [InlineData("{\"bundles\":{}}", "the catalog is not JSON of the catalog's form (line 1, byte 13)")]
    public void Inputs_that_once_broke_the_reader_are_refused_naming_the_fault(string json, string fault)
    {
        // The whole message is compared, so its wording is part of the contract. Bundles and
        // assets are counted from one in it.
        var error = Assert.Throws<CatalogFormatException>(() => ContentCatalogReader.Read(Encoding.UTF8.GetBytes(json)));
        Assert.Equal(fault, error.Message);
    }

    [Fact]
    public void A_fault_is_named_without_quoting_the_data()
    {
        // The marker stands both in a name and in a size that should be a number, so neither a
        // neighbouring value nor the offending one may turn up in the message.
        var error = Assert.Throws<CatalogFormatException>(() => ContentCatalogReader.Read("{\"id\":\"main\",\"bundles\":[{\"name\":\"<script>\",\"size\":\"x<script>\"}]}"u8));
        Assert.DoesNotContain("script", error.Message, StringComparison.Ordinal);
    }

    private static void Check(byte[] input)
    {
        ContentCatalog catalog;
        try
        {
            catalog = ContentCatalogReader.Read(input);
            // Kept inside the try because a bad address is refused with the same exception type,
            // and such a refusal is as acceptable as one from Read.
            ContentCatalogReader.RequireServerAddresses(catalog, "http://127.0.0.1:1");
        }
        catch (CatalogFormatException error)
        {
            // A refusal has to say something; an empty message would leave the log line without a
            // reason.
            Assert.False(string.IsNullOrWhiteSpace(error.Message));
            return;
        }

        // What the reader passes, the index must take without a fault of its own.
        var settings = new ContentSettings { Catalogs = [new CatalogSource { Id = "main", Local = "catalog.json" }] };
        // The catalog is registered under "main" whatever its own id has been mutated to, as the
        // settings list only that source.
        var index = new ContentIndex(settings, new Dictionary<string, (ContentCatalog, ContentHash)> { ["main"] = (catalog, ContentHash.Compute(input)) }, "http://127.0.0.1:1", "/runtime");
        // Asks for every key and label at once, so that the index looks up each asset's bundle and
        // follows the dependencies. The result is dropped, since only an exception would matter.
        _ = index.BundlesFor([.. catalog.Assets.Select(a => a.Key).Concat(catalog.Assets.SelectMany(a => a.Labels)).Distinct()]);
    }

    /// <summary>Half the inputs change the JSON's structure (a member dropped or given another value, an element copied), half its bytes.</summary>
    private static byte[] Mutate(Random random)
    {
        if (random.Next(2) == 0)
        {
            // The characters handed over are ones that JSON itself is built from, which aims at
            // damage to the structure and not just to the text within strings.
            return FuzzRun.MutateBytes(random, Sample, "{}[]\",:0n-"u8);
        }

        var root = JsonNode.Parse(Sample)!;
        // One to three edits, so that faults can also occur together.
        var edits = 1 + random.Next(3);
        for (var k = 0; k < edits; k++)
        {
            // Collected afresh for each edit, because the previous one may have removed or
            // replaced nodes that the old list still pointed to.
            var places = new List<(JsonNode Parent, string? Member, int Index)>();
            Collect(root, places);
            if (places.Count == 0)
            {
                // Earlier edits may have emptied the root. Next(0) would return 0 and the lookup
                // in the empty list would throw.
                break;
            }

            var (parent, member, index) = places[random.Next(places.Count)];
            // A JsonNode can have only one parent, so the shared replacement is cloned before it
            // is attached. A null entry stays null and is written as a JSON null.
            var replacement = Replacements[random.Next(Replacements.Length)]?.DeepClone();
            var operation = random.Next(3);
            if (parent is JsonObject obj)
            {
                if (operation == 0)
                {
                    obj.Remove(member!);
                }
                else
                {
                    // Reached for operations 1 and 2 alike, so members are replaced twice as often
                    // as they are dropped, while the three array edits are equally likely.
                    obj[member!] = replacement;
                }
            }
            else if (parent is JsonArray array)
            {
                if (operation == 0)
                {
                    array.RemoveAt(index);
                }
                else if (operation == 1)
                {
                    // The copy goes to the end of the list and can yield, for instance, two
                    // bundles with the same name.
                    array.Add(array[index]?.DeepClone());
                }
                else
                {
                    array[index] = replacement;
                }
            }
        }

        return Encoding.UTF8.GetBytes(root.ToJsonString());
    }

    /// <summary>
    /// Walks the tree depth first and records each child by its parent with a member name or an
    /// index; the unused one is null or -1. The root is no place itself, having no parent. For
    /// {"a":[1]} it records two: member a of the object and index 0 of the array.
    /// </summary>
    private static void Collect(JsonNode? node, List<(JsonNode Parent, string? Member, int Index)> places)
    {
        if (node is JsonObject obj)
        {
            foreach (var (name, value) in obj.ToList())
            {
                places.Add((obj, name, -1));
                Collect(value, places);
            }
        }
        else if (node is JsonArray array)
        {
            for (var i = 0; i < array.Count; i++)
            {
                places.Add((array, null, i));
                Collect(array[i], places);
            }
        }
    }

    /// <summary>
    /// Builds the valid catalog that mutations start from. Its bundles depend on one another,
    /// config on shared and must on both, and it uses both the {Remote} form of address and a full
    /// https one, so edits can reach each of these paths.
    /// </summary>
    private static byte[] MakeSample()
    {
        static byte[] Bundle(string name) => ContentBuild.PackBundle([(name + ".txt", Encoding.UTF8.GetBytes(name))]);
        var catalog = new ContentCatalog { Id = "main" };
        catalog.Bundles.Add(ContentBuild.Describe("shared", Bundle("shared"), "{Remote}/ServerVersion/content/shared.bundle"));
        catalog.Bundles.Add(ContentBuild.Describe("config", Bundle("config"), "{Remote}/ServerVersion/content/config.bundle", "shared"));
        catalog.Bundles.Add(ContentBuild.Describe("must", Bundle("must"), "https://cdn.example/must.bundle", "shared", "config"));
        catalog.Assets.Add(new CatalogAsset { Key = "shared.txt", Bundle = "shared", Labels = ["Config", "Must"] });
        catalog.Assets.Add(new CatalogAsset { Key = "cfg.txt", Bundle = "config", Labels = ["Config"] });
        // The entry's name differs from the key, so the optional Entry member appears in the
        // sample too and can be mutated.
        catalog.Assets.Add(new CatalogAsset { Key = "must.txt", Bundle = "must", Labels = ["Must"], Entry = "m.txt" });
        return ContentBuild.Serialize(catalog);
    }
}
