/*
 * Checks that server catalogs, cached catalogs and cached bundles are verified before use, and
 * that a bad one is dropped with a single error line. Faults are planted either on the server,
 * through PublishSpoiled, or straight into the player's cache directory. The tests then run
 * updates and loads inside host.Build and compare the captured log, the files on disk and the
 * texts that can still be loaded. Log capture starts before the host, so lines written during its
 * start count as well.
 */
using System.Text;
using System.Text.Json.Nodes;
using Vire.Platform.Content;
using Vire.Platform.Files;
using Vire.Platform.Logging;

namespace Vire.Platform.Tests.Content;

/// <summary>What the content system keeps in the data folder only once it has checked it: server catalogs and cached bundles.</summary>
public sealed class ContentVerificationTests : IDisposable
{
    private readonly ContentFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    private string ServerCatalog => Path.Combine(_fixture.ServerContent, "catalog_main.json");

    /// <summary>
    /// Where an accepted server catalog is kept. It depends on the running content system, so a
    /// host must be started before a test can look at or plant the file.
    /// </summary>
    private string CachedCatalog(ContentSystem content) => Path.Combine(content.CacheDirectory, "catalogs", "main.json");

    /// <summary>Publishes a catalog with a new asset and bundle ("late", the sixth of each), spoiled by <paramref name="spoil"/>, with a matching hash.</summary>
    private void PublishSpoiled(Action<JsonObject> spoil)
    {
        _fixture.Add("late", [("late.txt", "new on the server")], ["Late"]);
        // Spoils a parsed copy and leaves the fixture's own catalog intact, which is why a later
        // WriteCatalog publishes a good one.
        var catalog = JsonNode.Parse(ContentBuild.Serialize(_fixture.Catalog))!.AsObject();
        spoil(catalog);
        var text = catalog.ToJsonString();
        File.WriteAllText(ServerCatalog, text);
        // The hash is taken over the spoiled text, so the hash check passes and the refusal has to
        // come from what the catalog says.
        File.WriteAllText(Path.ChangeExtension(ServerCatalog, ".hash"), ContentBuild.HashText(Encoding.UTF8.GetBytes(text)));
    }

    /// <summary>
    /// Index 5 relies on the fixture listing five assets and five bundles before "late" is added.
    /// The expected messages count from one and say 6, so a change to the fixture's lists has to be
    /// followed in both places.
    /// </summary>
    private static JsonObject Late(JsonObject catalog, string list) => catalog[list]!.AsArray()[5]!.AsObject();

    /// <summary>
    /// Self-release is turned off so that the status and the exception can still be read after the
    /// wait.
    /// </summary>
    private static ContentOperation<List<string>> Update(ContentSystem content)
    {
        var update = content.UpdateCatalogs(["main"], autoRelease: false);
        update.WaitForCompletion();
        return update;
    }

    private static string? LoadText(ContentSystem content, string key) => ContentFixture.LoadText(content, key);

    [Theory]
    [InlineData("null labels", "asset 6's label list is null")]
    [InlineData("null key", "asset 6 has no key")]
    [InlineData("wrong type", "the catalog is not JSON of the catalog's form*")]
    [InlineData("local address", "bundle 6 has an address that is not an http or https address")]
    [InlineData("other scheme", "bundle 6 has an address that is not an http or https address")]
    [InlineData("unknown dependency", "bundle 6 depends on a bundle the catalog does not list")]
    [InlineData("hash mismatch", "its bytes do not match its hash")]
    public void A_refused_server_catalog_is_never_cached_or_used_and_one_line_names_the_refusal(string fault, string reason)
    {
        PublishSpoiled(catalog =>
        {
            switch (fault)
            {
                case "null labels":
                    Late(catalog, "assets")["labels"] = null;
                    break;
                case "null key":
                    Late(catalog, "assets")["key"] = null;
                    break;
                case "wrong type":
                    // A string where a number belongs fails while the JSON is being read, unlike
                    // the other faults set here, which are well-formed values refused by a later
                    // check.
                    Late(catalog, "bundles")["size"] = "12";
                    break;
                case "local address":
                    Late(catalog, "bundles")["internalId"] = Path.Combine(_fixture.Root, "late.bundle");
                    break;
                case "other scheme":
                    Late(catalog, "bundles")["internalId"] = "ftp://127.0.0.1/late.bundle";
                    break;
                case "unknown dependency":
                    Late(catalog, "bundles")["dependencies"] = new JsonArray("nowhere");
                    break;
            }
        });
        if (fault == "hash mismatch")
        {
            // A trailing space leaves the JSON valid and its content unchanged, so only the
            // comparison with the published hash can notice it. It has to come after
            // PublishSpoiled, which writes that hash.
            File.AppendAllText(ServerCatalog, " ");
        }

        using var log = LogCapture.Begin();
        using var host = _fixture.StartHost();
        var content = host.Player.Content;
        host.Build(() =>
        {
            var update = Update(content);
            Assert.Equal(ContentStatus.Failed, update.Status);
            Assert.IsAssignableFrom<ContentException>(update.OperationException);
            // The refused catalog's new key stays unknown, while the catalog already in use goes
            // on serving the old one.
            Assert.Null(LoadText(content, "late.txt"));
            Assert.Equal("config text", LoadText(content, "cfg.txt"));
        });

        var line = Assert.Single(log.TextsAt(LogLevel.Error));
        var prefix = "Content: the catalog \"main\" from the server is refused: ";
        // A reason ending in an asterisk is matched as a prefix, because the reader adds the
        // position of the fault after it; the others must match the whole line.
        Assert.True(reason.EndsWith('*') ? line.StartsWith(prefix + reason[..^1], StringComparison.Ordinal) : line == prefix + reason, line);
        Assert.False(File.Exists(CachedCatalog(content)));

        // Once the server is mended the same player takes the catalog.
        _fixture.WriteCatalog(ServerCatalog, publishHash: true);
        host.Build(() =>
        {
            Assert.Equal(ContentStatus.Succeeded, Update(content).Status);
            Assert.Equal("new on the server", LoadText(content, "late.txt"));
        });
        // The file was absent after the refusal and appears only now that a catalog has passed.
        Assert.True(File.Exists(CachedCatalog(content)));
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("null")]
    [InlineData("null bundles")]
    [InlineData("local address")]
    public void A_cached_catalog_that_cannot_be_used_is_discarded_with_one_line_and_the_package_catalog_stands_in(string fault)
    {
        // The planted catalog is built from one that lists late.txt, so a null load of that key
        // shows that the package's catalog has taken over.
        _fixture.Add("late", [("late.txt", "cached")], ["Late"]);
        var good = Encoding.UTF8.GetString(ContentBuild.Serialize(_fixture.Catalog));
        // Covers text that breaks off halfway, valid JSON that holds no catalog, a null list, and
        // a complete catalog whose only fault is a local address for one bundle.
        var cached = fault switch
        {
            "truncated" => good[..(good.Length / 2)],
            "null" => "null",
            "null bundles" => "{\"id\":\"main\",\"bundles\":null}",
            _ => ReplaceFirst(good, "{Remote}/ServerVersion/content/late.bundle", "/tmp/late.bundle"),
        };

        using var log = LogCapture.Begin();
        using var host = _fixture.StartHost();
        var content = host.Player.Content;
        Directory.CreateDirectory(Path.GetDirectoryName(CachedCatalog(content))!);
        // Written after the host has started, as the path comes from it, but before the first
        // load, which has to meet the bad file.
        File.WriteAllText(CachedCatalog(content), cached);
        host.Build(() =>
        {
            Assert.Equal("config text", LoadText(content, "cfg.txt"));
            Assert.Null(LoadText(content, "late.txt"));
        });

        // Two loads follow the discovery, yet one line is expected: the file is discarded once and
        // not judged again for each load.
        var line = Assert.Single(log.TextsAt(LogLevel.Error));
        Assert.StartsWith("Content: the cached catalog \"main\" is discarded, the package's is used: ", line, StringComparison.Ordinal);
        Assert.False(File.Exists(CachedCatalog(content)));
    }

    [Fact]
    public void A_cached_bundle_whose_bytes_do_not_match_its_hash_is_discarded_and_fetched_again()
    {
        using var log = LogCapture.Begin();
        using var host = _fixture.StartHost();
        var content = host.Player.Content;
        var cacheFile = Path.Combine(content.CacheDirectory, ContentHash.Compute(_fixture.Bundles["must"]).ToString());
        Directory.CreateDirectory(content.CacheDirectory);
        // Flipping the lowest bit changes every byte but keeps the length, so 0x50 becomes 0x51.
        // The size check passes and only the hash can reveal the damage.
        File.WriteAllBytes(cacheFile, [.. _fixture.Bundles["must"].Select(b => (byte)(b ^ 1))]);

        string? text = null;
        host.Build(() => text = LoadText(content, "must.txt"));

        Assert.Equal("must", text);
        Assert.Equal(_fixture.Bundles["must"], File.ReadAllBytes(cacheFile));
        Assert.Equal(["Content: the cached bundle \"must\" does not match its hash and is fetched again"], log.TextsAt(LogLevel.Error));
        // Exactly one request: the bad copy is replaced by a single fetch.
        Assert.Single(_fixture.Server.Requests, r => r == "/7/content/must.bundle");
    }

    [Fact]
    public void A_cached_bundle_cut_short_is_discarded_with_one_line_when_the_cache_is_listed_and_fetched_again()
    {
        using var log = LogCapture.Begin();
        using var host = _fixture.StartHost();
        var content = host.Player.Content;
        var bytes = _fixture.Bundles["must"];
        var cacheFile = Path.Combine(content.CacheDirectory, ContentHash.Compute(bytes).ToString());
        Directory.CreateDirectory(content.CacheDirectory);
        // Half the bytes under the right name. The length already gives this away, so asking for
        // the download size is enough to find it.
        File.WriteAllBytes(cacheFile, bytes[..(bytes.Length / 2)]);

        long? missing = null;
        host.Build(() =>
        {
            var query = content.GetDownloadSizeAsync(["Must"]);
            query.WaitForCompletion();
            missing = query.Result;
        });

        // The cut bundle counts with its full size, as if it were not cached at all, next to the
        // shared bundle it depends on.
        Assert.Equal(_fixture.SizeOf("shared", "must"), missing);
        Assert.Equal(["Content: the cached bundle \"must\" has " + (bytes.Length / 2) + " bytes, not " + bytes.Length + ", and is fetched again"], log.TextsAt(LogLevel.Error));
        // The query itself has removed the file, before any download was asked for.
        Assert.False(File.Exists(cacheFile));

        ContentStatus? downloaded = null;
        host.Build(() => content.DownloadDependenciesAsync(["Must"]).Completed += op => downloaded = op.Status);
        Assert.True(host.RunUntil(() => downloaded is not null));
        Assert.Equal(ContentStatus.Succeeded, downloaded);
        Assert.Equal(bytes, File.ReadAllBytes(cacheFile));
        // Still the one line from the query: the download finds no file left to complain about.
        Assert.Single(log.TextsAt(LogLevel.Error));
    }

    [Fact]
    public void A_catalog_that_cannot_be_cached_for_want_of_space_fails_the_update_leaves_no_partial_file_and_says_so_once()
    {
        _fixture.Add("late", [("late.txt", "new on the server")], ["Late"]);
        _fixture.WriteCatalog(ServerCatalog, publishHash: true);
        using var log = LogCapture.Begin();
        using var host = _fixture.StartHost();
        var content = host.Player.Content;
        // Writes fail only inside this block. Once it is disposed, the same player must be able to
        // update, as the end of the test checks.
        using (AtomicFile.FailWrites(_ => new IOException("No space left on device")))
        {
            host.Build(() =>
            {
                Assert.Equal(ContentStatus.Failed, Update(content).Status);
                // The second attempt fails in the same way but must not log again, which the exact
                // one-line list below verifies.
                Assert.Equal(ContentStatus.Failed, Update(content).Status);
                Assert.Null(LoadText(content, "late.txt"));
            });
        }

        Assert.Equal(["Cannot write content-cache/catalogs/main.json: No space left on device"], log.TextsAt(LogLevel.Error));
        // Searches the whole data folder, as a partial file could be left beside any target and
        // not only the catalog's.
        Assert.Empty(Directory.EnumerateFiles(_fixture.Data, "*" + AtomicFile.PartialSuffix, SearchOption.AllDirectories));
        host.Build(() =>
        {
            Assert.Equal(ContentStatus.Succeeded, Update(content).Status);
            Assert.Equal("new on the server", LoadText(content, "late.txt"));
        });
    }

    private static string ReplaceFirst(string text, string what, string with)
    {
        var at = text.IndexOf(what, StringComparison.Ordinal);
        // Without this check, a change in how the catalog is written would leave the text
        // unspoiled, and the local-address case would plant a good catalog.
        Assert.True(at >= 0, "no \"" + what + "\" in the catalog");
        return text[..at] + with + text[(at + what.Length)..];
    }
}
