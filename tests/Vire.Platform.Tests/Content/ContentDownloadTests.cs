/*
 * Checks the path of a bundle from the server into the cache: a transfer writes a partial file,
 * the bytes are checked, and the file then takes its final name, which is the hash of its content.
 * Tests steer the server through the fixture by holding, failing or altering answers, and run the
 * host frame by frame until an operation completes. The outcome is read from the files in the
 * cache, the server's request lists and the log.
 */
using Vire.Platform.Content;
using Vire.Platform.Files;
using Vire.Platform.Logging;
using Vire.Platform.Testing;

namespace Vire.Platform.Tests.Content;

/// <summary>How bundles reach the cache: bounded by their size, one transfer each, continued from their partial file.</summary>
public sealed class ContentDownloadTests : IDisposable
{
    private readonly ContentFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    /// <summary>
    /// The name comes from the fixture's own bytes, not from the server's file, so it stays the
    /// expected one when a test alters what is served.
    /// </summary>
    private string CacheFile(HeadlessHost host, string bundle) =>
        Path.Combine(host.Player.Content.CacheDirectory, ContentHash.Compute(_fixture.Bundles[bundle]).ToString());

    /// <summary>
    /// Starts the download and runs frames until it completes, failing the test after 3000. The
    /// result is null on success, so a separate flag has to tell a finished download from one still
    /// running.
    /// </summary>
    private static Exception? Download(HeadlessHost host, params string[] labels)
    {
        Exception? error = null;
        var done = false;
        host.Build(() => host.Player.Content.DownloadDependenciesAsync(labels).Completed += op =>
        {
            error = op.OperationException;
            done = true;
        });
        Assert.True(host.RunUntil(() => done, maxFrames: 3000));
        return error;
    }

    /// <summary>
    /// The cache folder may not exist yet, which counts as no partial files.
    /// </summary>
    private static string[] Partials(HeadlessHost host) =>
        Directory.Exists(host.Player.Content.CacheDirectory) ? Directory.GetFiles(host.Player.Content.CacheDirectory, "*" + AtomicFile.PartialSuffix) : [];

    [Fact]
    public void A_bundle_longer_than_its_catalog_size_fails_as_it_passes_it_and_leaves_nothing()
    {
        var bundle = Path.Combine(_fixture.ServerContent, "must.bundle");
        // The catalog still gives the original size, so the extra mebibyte (1 << 20 bytes) takes
        // the body past its limit.
        File.WriteAllBytes(bundle, [.. _fixture.Bundles["must"], .. new byte[1 << 20]]);
        using var host = _fixture.StartHost();

        var error = Download(host, "Must");

        Assert.IsType<ContentException>(error);
        Assert.Contains("was refused: The body is longer than the " + _fixture.Bundles["must"].Length + " bytes it may have", error.Message, StringComparison.Ordinal);
        Assert.False(File.Exists(CacheFile(host, "must")));
        Assert.Empty(Partials(host));
    }

    [Fact]
    public void Two_operations_that_need_one_bundle_at_once_share_its_transfer()
    {
        var release = new TaskCompletionSource();
        // Holding the answers keeps the transfer open, so both operations below are sure to need
        // the bundle while it is under way.
        _fixture.Server.Hold = release.Task;
        using var host = _fixture.StartHost();
        var outcomes = new List<string>();
        host.Build(() =>
        {
            host.Player.Content.DownloadDependenciesAsync(["Config"]).Completed += op => outcomes.Add("download " + op.Status);
            host.Player.Content.LoadTextAsset("cfg.txt").Completed += op => outcomes.Add("load " + op.Status);
        });
        Assert.True(host.RunUntil(() => _fixture.Server.Requests.Contains("/7/content/config.bundle")));

        release.SetResult();
        Assert.True(host.RunUntil(() => outcomes.Count == 2));

        // Sorted, because the two may complete in either order.
        Assert.Equal(["download Succeeded", "load Succeeded"], outcomes.Order());
        Assert.Single(_fixture.Server.Requests, p => p == "/7/content/config.bundle");
    }

    [Fact]
    public void Checked_bundles_stay_partial_files_until_the_download_flushes_them_together_and_then_take_their_names()
    {
        var release = new TaskCompletionSource();
        // Holds back one bundle of three, so the download stays unfinished while the others
        // arrive.
        _fixture.Server.HeldPaths["/7/content/must.bundle"] = release.Task;
        using var host = _fixture.StartHost();
        ContentStatus? downloaded = null;
        host.Build(() => host.Player.Content.DownloadDependenciesAsync(["Config", "Must"]).Completed += op => downloaded = op.Status);

        string[] arrived = ["shared", "config"];
        // Full length under the partial name. Existence is tested first because FileInfo.Length
        // throws for a missing file.
        bool Complete(string bundle) =>
            File.Exists(AtomicFile.PartialPath(CacheFile(host, bundle))) && new FileInfo(AtomicFile.PartialPath(CacheFile(host, bundle))).Length == _fixture.Bundles[bundle].Length;
        // Also waits for the held request, so the download is known to be waiting for that bundle
        // when the names are checked.
        Assert.True(host.RunUntil(() => arrived.All(Complete) && _fixture.Server.Requests.Contains("/7/content/must.bundle")));
        Assert.All(arrived, b => Assert.False(File.Exists(CacheFile(host, b))));
        Assert.Null(downloaded);

        release.SetResult();
        Assert.True(host.RunUntil(() => downloaded is not null));

        Assert.Equal(ContentStatus.Succeeded, downloaded);
        // "shared" was named by no label in the call: it comes in as the dependency of both other
        // bundles.
        Assert.All(["shared", "config", "must"], b => Assert.Equal(_fixture.Bundles[b], File.ReadAllBytes(CacheFile(host, b))));
        Assert.Empty(Partials(host));
    }

    [Fact]
    public void The_bundles_that_arrived_are_cached_when_another_bundle_of_the_download_fails()
    {
        _fixture.Server.Failures["/7/content/must.bundle"] = 500;
        using var host = _fixture.StartHost();

        // The server's error reaches the caller as the request's own exception type, not as a
        // ContentException.
        Assert.IsType<Vire.Platform.Net.WebRequestException>(Download(host, "Config", "Must"));

        Assert.All(["shared", "config"], b => Assert.Equal(_fixture.Bundles[b], File.ReadAllBytes(CacheFile(host, b))));
        Assert.False(File.Exists(CacheFile(host, "must")));
        // A failed request, unlike a refused body, leaves the bundle's partial file in place.
        Assert.Equal([AtomicFile.PartialPath(CacheFile(host, "must"))], Partials(host));
    }

    [Theory]
    [InlineData(true, false, null)]
    [InlineData(true, true, null)]
    [InlineData(false, true, null)]
    [InlineData(false, false, "does not match its hash")]
    public void A_kept_partial_file_is_continued_and_the_final_hash_decides(bool keptIsGenuine, bool serverIgnoresRanges, string? failure)
    {
        using var host = _fixture.StartHost();
        var bytes = _fixture.Bundles["must"];
        var half = bytes.Length / 2;
        Directory.CreateDirectory(host.Player.Content.CacheDirectory);
        // The file's length alone sets where the request starts: for 301 bytes, half is 150 and
        // the header reads "bytes=150-", whether the kept bytes are genuine or zeros.
        File.WriteAllBytes(AtomicFile.PartialPath(CacheFile(host, "must")), keptIsGenuine ? bytes[..half] : new byte[half]);
        _fixture.Server.IgnoreRanges = serverIgnoresRanges;

        var error = Download(host, "Must");

        Assert.Equal(["/7/content/must.bundle bytes=" + half + "-"], _fixture.Server.Ranges);
        Assert.Empty(Partials(host));
        if (failure is null)
        {
            Assert.Null(error);
            Assert.Equal(bytes, File.ReadAllBytes(CacheFile(host, "must")));
            return;
        }

        Assert.Contains(failure, Assert.IsType<ContentException>(error).Message, StringComparison.Ordinal);
        // Works because the refused partial file is gone, so this attempt does not build on the
        // false bytes again.
        Assert.Null(Download(host, "Must"));
        Assert.Equal(bytes, File.ReadAllBytes(CacheFile(host, "must")));
    }

    [Fact]
    public void A_full_disk_fails_the_download_frees_its_partial_files_and_says_so_once_per_run()
    {
        using var capture = LogCapture.Begin();
        using var host = _fixture.StartHost();
        var full = new IOException("No space left on device");
        var cache = host.Player.Content.CacheDirectory;

        // Writes fail for paths under the cache folder until the returned object is disposed;
        // other files are still written.
        using (AtomicFile.FailWrites(path => path.StartsWith(cache, StringComparison.Ordinal) ? full : null))
        {
            Assert.IsType<ContentException>(Download(host, "Config", "Must"));
            Assert.IsType<ContentException>(Download(host, "Config", "Must"));
        }

        Assert.Empty(Partials(host));
        var lines = capture.TextsAt(LogLevel.Error);
        // Two downloads failed, each with more than one bundle to write, yet one line is logged.
        Assert.Single(lines);
        Assert.Matches("^Cannot write content-cache/[0-9a-f]{32}: No space left on device$", lines[0]);

        // A successful write ends the run of failures, so the next failure is logged again and
        // brings the count to 2. This also caches "shared", which leaves "must" as the bundle to
        // be written below.
        Assert.Null(Download(host, "Config"));
        using (AtomicFile.FailWrites(path => path.StartsWith(cache, StringComparison.Ordinal) ? full : null))
        {
            Assert.IsType<ContentException>(Download(host, "Must"));
        }

        Assert.Equal(2, capture.TextsAt(LogLevel.Error).Count);
    }

    [Fact]
    public void A_cached_bundle_removed_behind_the_cache_index_is_fetched_again_when_needed()
    {
        using var host = _fixture.StartHost();
        Assert.Null(Download(host, "Must"));
        // Deleted while the host is running, so its index still lists the bundle as cached.
        File.Delete(CacheFile(host, "must"));

        host.Build(() =>
        {
            var text = host.Player.Content.LoadTextAsset("must.txt");
            text.WaitForCompletion();
            Assert.Equal("must", text.Result!.text);
        });

        // One request from the download and one from the load, which noticed the missing file.
        Assert.Equal(2, _fixture.Server.Requests.Count(p => p == "/7/content/must.bundle"));
    }
}
