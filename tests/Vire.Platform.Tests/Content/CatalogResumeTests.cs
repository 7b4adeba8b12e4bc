/*
 * Checks what a catalog update does with a partly fetched body left in the cache. The constructor
 * changes the catalog on the server alone, so the player's packaged copy is out of date and an
 * update is due. A test then plants a partial file, runs CheckAndUpdate inside the host, and reads
 * the outcome from the server's recorded range requests, the files in the cache and the log.
 */
using Vire.Platform.Content;
using Vire.Platform.Files;
using Vire.Platform.Logging;
using Vire.Platform.Net;

namespace Vire.Platform.Tests.Content;

/// <summary>A server catalog's body kept from an earlier update under the hash the check fetched, and continued by range.</summary>
public sealed class CatalogResumeTests : IDisposable
{
    private const string CatalogPath = "/7/content/catalog_main.json";
    private readonly ContentFixture _fixture = new();
    private readonly byte[] _served;
    private readonly string _hash;

    /// <summary>
    /// The fixture has already written equal catalogs to the package and the server. The bundle
    /// must be added before the server's catalog is written again, and the body and hash are read
    /// last so that they are the published ones.
    /// </summary>
    public CatalogResumeTests()
    {
        _fixture.Add("late", [("late.txt", "new on the server")], ["Late"]);
        _fixture.WriteCatalog(Path.Combine(_fixture.ServerContent, "catalog_main.json"), publishHash: true);
        _served = File.ReadAllBytes(Path.Combine(_fixture.ServerContent, "catalog_main.json"));
        _hash = File.ReadAllText(Path.Combine(_fixture.ServerContent, "catalog_main.hash"));
    }

    public void Dispose() => _fixture.Dispose();

    /// <summary>
    /// The hash is part of the file name, so a kept body belongs to one published catalog and is
    /// not taken for another.
    /// </summary>
    private static string Kept(ContentSystem content, string hash) =>
        Path.Combine(content.CacheDirectory, "catalogs", "main." + hash + AtomicFile.PartialSuffix);

    /// <summary>
    /// Throws if the catalogs folder is missing, so the tests create it first.
    /// </summary>
    private static string[] KeptBodies(ContentSystem content) =>
        Directory.GetFiles(Path.Combine(content.CacheDirectory, "catalogs"), "*" + AtomicFile.PartialSuffix);

    /// <summary>The catalog step's two calls: the check, then the update of what it found changed.</summary>
    private static ContentStatus CheckAndUpdate(ContentSystem content)
    {
        // Without automatic release the handles stay valid after completion, so the result and the
        // status can be read before Release.
        var check = content.CheckForCatalogUpdates(autoRelease: false);
        check.WaitForCompletion();
        Assert.Equal(["main"], check.Result);
        check.Release();
        var update = content.UpdateCatalogs(["main"], autoRelease: false);
        update.WaitForCompletion();
        var status = update.Status;
        update.Release();
        return status;
    }

    [Theory]
    [InlineData(true, "honours", null)]
    [InlineData(true, "ignores", null)]
    [InlineData(false, "honours", "Content: the catalog \"main\" from the server is refused: its bytes do not match its hash")]
    [InlineData(true, "misplaces", "Content: the catalog \"main\" cannot be fetched from the server: DataProcessingError (206) for *: The answer holds another range than the one asked for")]
    public void A_kept_body_is_continued_by_range_and_an_answer_that_does_not_continue_it_starts_over(bool keptIsGenuine, string server, string? failure)
    {
        using var log = LogCapture.Begin();
        using var host = _fixture.StartHost();
        var content = host.Player.Content;
        var half = _served.Length / 2;
        Directory.CreateDirectory(Path.Combine(content.CacheDirectory, "catalogs"));
        // For a body of 1001 bytes, half is 500: the file holds bytes 0 to 499 and the request
        // must ask for "bytes=500-".
        File.WriteAllBytes(Kept(content, _hash), keptIsGenuine ? _served[..half] : new byte[half]);
        (_fixture.Server.IgnoreRanges, _fixture.Server.MisplaceRanges) = (server == "ignores", server == "misplaces");

        host.Build(() => Assert.Equal(failure is null ? ContentStatus.Succeeded : ContentStatus.Failed, CheckAndUpdate(content)));

        Assert.Equal([CatalogPath + " bytes=" + half + "-"], _fixture.Server.Ranges);
        // Holds after success and failure alike: the partial file is used up or removed.
        Assert.Empty(KeptBodies(content));
        if (failure is not null)
        {
            var line = Assert.Single(log.TextsAt(LogLevel.Error));
            // Text with one asterisk becomes the start and end the log line must have. Without
            // one, the tail is empty and the whole text is compared as a start.
            var (head, tail) = failure.Split('*') is [var h, var t] ? (h, t) : (failure, string.Empty);
            Assert.True(line.StartsWith(head, StringComparison.Ordinal) && line.EndsWith(tail, StringComparison.Ordinal), line);

            // Nothing of the refused answer stays: the next update fetches the whole body.
            (_fixture.Server.IgnoreRanges, _fixture.Server.MisplaceRanges) = (false, false);
            host.Build(() => Assert.Equal(ContentStatus.Succeeded, CheckAndUpdate(content)));
            // Still the one range request from the first update, so the second asked for the body
            // without a range.
            Assert.Single(_fixture.Server.Ranges);
        }

        Assert.Equal(_served, File.ReadAllBytes(Path.Combine(content.CacheDirectory, "catalogs", "main.json")));
        // late.txt is listed in the new catalog but not in the packaged one, so loading it shows
        // that the update took effect.
        host.Build(() => Assert.Equal("new on the server", ContentFixture.LoadText(content, "late.txt")));
    }

    [Theory]
    [InlineData("under a hash the server no longer has")]
    [InlineData("past the catalog cap")]
    public void A_kept_body_that_cannot_be_the_catalog_is_removed_and_the_whole_body_fetched(string kept)
    {
        using var host = _fixture.StartHost();
        var content = host.Player.Content;
        Directory.CreateDirectory(Path.Combine(content.CacheDirectory, "catalogs"));
        // The first case has an acceptable length under a hash that is not the published one; the
        // second has the right hash but is one byte over the cap.
        var stale = Kept(content, kept.StartsWith("under", StringComparison.Ordinal) ? new string('0', 32) : _hash);
        using (var file = File.Create(stale))
        {
            // Sparse past the cap: its bytes are never read.
            file.SetLength(kept.StartsWith("under", StringComparison.Ordinal) ? _served.Length / 2 : BodyCaps.Catalog + 1);
        }

        host.Build(() => Assert.Equal(ContentStatus.Succeeded, CheckAndUpdate(content)));

        // No range was asked for, so the kept file was discarded before the request was made.
        Assert.Empty(_fixture.Server.Ranges);
        Assert.Empty(KeptBodies(content));
        Assert.Equal(_served, File.ReadAllBytes(Path.Combine(content.CacheDirectory, "catalogs", "main.json")));
    }
}
