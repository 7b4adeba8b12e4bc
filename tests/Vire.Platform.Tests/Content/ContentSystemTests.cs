/*
 * Exercises the content system through a host started on a ContentFixture, which supplies the
 * bundles, the catalog and a loopback server. Tests arrange the server and the system's limits
 * first, then start operations inside host.Build. They either block there with WaitForCompletion
 * or drive the host with RunUntil until a callback or routine has recorded something. Outcomes are
 * judged by operation status, by the server's log of requested paths and by the files in the cache
 * directory.
 */
using Vire.Platform.Content;
using Vire.Platform.Logging;
using Vire.Platform.Scenes;

namespace Vire.Platform.Tests.Content;

public sealed class ContentSystemTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so a test may overwrite server files or
    /// add bundles without another seeing it.
    /// </summary>
    private readonly ContentFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    /// <summary>
    /// Labels and asset keys are both accepted. Config and Must both need the shared bundle, yet
    /// the second row lists it once; Carried is in the package, so nothing has to be fetched for
    /// it.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Config" }, new[] { "shared", "config" })]
    [InlineData(new[] { "Config", "Must" }, new[] { "shared", "config", "must" })]
    [InlineData(new[] { "cfg.txt" }, new[] { "config", "shared" })]
    [InlineData(new[] { "Carried" }, new string[0])]
    public void Download_size_counts_each_missing_server_bundle_once(string[] labels, string[] bundles)
    {
        using var host = _fixture.StartHost();
        // Starts as null and not 0, so that a query that never answered cannot pass for the row
        // that expects no bundles.
        long? size = null;
        host.Build(() =>
        {
            var query = host.Player.Content.GetDownloadSizeAsync(labels);
            query.WaitForCompletion();
            size = query.Result;
        });

        Assert.Equal(_fixture.SizeOf(bundles), size);
    }

    [Fact]
    public void A_download_fills_the_cache_within_the_cap_and_counts_its_bytes()
    {
        using var host = _fixture.StartHost();
        var content = host.Player.Content;
        content.MaxConcurrentWebRequests = 1;
        // Three bundles are wanted and each answer takes at least 20 ms, so requests sent past the
        // cap of 1 would overlap and show in the peak asserted below.
        _fixture.Server.DelayMs = 20;
        ContentOperation<bool>? download = null;
        var calls = new List<string>();
        host.Build(() =>
        {
            download = content.DownloadDependenciesAsync(["Config", "Must"]);
            // Validity and byte count are read inside the callback because the download releases
            // itself: it is still valid here and no longer so once the notification is over.
            download.Completed += op => calls.Add($"{op.Status} {op.IsValid} {op.DownloadedBytes}");
        });

        Assert.True(host.RunUntil(() => calls.Count == 1));
        Assert.Equal([$"Succeeded True {_fixture.SizeOf("shared", "config", "must")}"], calls);
        Assert.False(download!.IsValid);
        Assert.Equal(1, content.PeakConcurrentRequests);
        // A size of 0 for the same labels shows that all three bundles are now found in the cache.
        host.Build(() =>
        {
            var again = content.GetDownloadSizeAsync(["Config", "Must"]);
            again.WaitForCompletion();
            Assert.Equal(0, again.Result);
        });
    }

    [Fact]
    public void A_bundle_that_fails_its_check_is_not_cached_and_the_wait_raises()
    {
        // Only the served bytes change. The catalog keeps the hash of the real bundle, so the
        // download itself works and the check on what arrived has to fail.
        File.WriteAllText(Path.Combine(_fixture.ServerContent, "must.bundle"), "not the bundle");
        using var host = _fixture.StartHost();
        Exception? raised = null;
        // The awaited exception ends up in the routine's task, wrapped in an AggregateException,
        // hence InnerException. Had the routine succeeded, raised would stay null and RunUntil
        // below would fail the test.
        host.Build(() => Routine().ContinueWith(t => raised = t.Exception?.InnerException, TaskScheduler.Default));

        async Task Routine() => await host.Player.Content.DownloadDependenciesAsync(["Must"]);

        Assert.True(host.RunUntil(() => raised is not null));
        Assert.IsType<ContentException>(raised);
        // Cache files are named by the hash of the bundle's bytes, so this is where an accepted
        // copy would lie; the next line looks for a half-written one.
        Assert.False(File.Exists(Path.Combine(host.Player.Content.CacheDirectory, ContentHash.Compute(_fixture.Bundles["must"]).ToString())));
        Assert.Empty(Directory.GetFiles(host.Player.Content.CacheDirectory, "*.partial"));
    }

    [Fact]
    public void Catalog_check_finds_a_newer_server_catalog_and_the_update_puts_it_in_use()
    {
        using var host = _fixture.StartHost();
        var content = host.Player.Content;
        host.Build(() =>
        {
            var unchanged = content.CheckForCatalogUpdates(autoRelease: false);
            unchanged.WaitForCompletion();
            Assert.Empty(unchanged.Result!);
        });

        // Added after the host has started and made its first check, so the server's catalog is
        // now ahead of the one the player uses.
        _fixture.Add("late", [("late.txt", "new on the server")], ["Late"]);
        _fixture.WriteCatalog(Path.Combine(_fixture.ServerContent, "catalog_main.json"), publishHash: true);
        host.Build(() =>
        {
            var check = content.CheckForCatalogUpdates(autoRelease: false);
            check.WaitForCompletion();
            Assert.Equal(["main"], check.Result);
            var update = content.UpdateCatalogs(check.Result!, autoRelease: false);
            update.WaitForCompletion();
            Assert.Equal(ContentStatus.Succeeded, update.Status);
            // Only the new catalog lists this key, so loading it proves that the update is in use
            // and not merely stored.
            var text = content.LoadTextAsset("late.txt");
            text.WaitForCompletion();
            Assert.Equal("new on the server", text.Result!.text);
        });

        Assert.Contains("/7/content/catalog_main.hash", _fixture.Server.Requests);
    }

    // The tightest bound wins: the hash request's own, the content system's for the catalog, or
    // the one the caller has left; each ends the update to the tick, on the content system's clock.
    [Theory]
    [InlineData(30, null, 10)]
    [InlineData(5, null, 5)]
    [InlineData(30, 7, 7)]
    public void An_update_waiting_behind_other_requests_ends_at_its_bound_with_a_line_naming_the_catalog_and_takes_no_place(int catalogSeconds, int? callerSeconds, int bound)
    {
        using var capture = LogCapture.Begin();
        // The host runs on this clock, which moves only when the test advances it, so the bounds
        // can be checked exactly and without real waiting.
        var time = new SteppedTime();
        using var host = _fixture.StartHost(time);
        var content = host.Player.Content;
        // With a single place for requests, the held download below keeps the update's hash
        // request queued.
        content.MaxConcurrentWebRequests = 1;
        content.CatalogTimeoutSeconds = catalogSeconds;
        // Longer than the other limits in play, so a stall cannot be what ends the download or the
        // update.
        content.StallTimeoutSeconds = 60;
        var release = new TaskCompletionSource();
        _fixture.Server.Hold = release.Task;
        ContentStatus? downloaded = null;
        host.Build(() => content.DownloadDependenciesAsync(["Must"]).Completed += op => downloaded = op.Status);
        // The download must have reached the server, and so hold the only place, before the update
        // starts; otherwise the update could get in first.
        Assert.True(host.RunUntil(() => !_fixture.Server.Requests.IsEmpty));

        ContentOperation<List<string>>? update = null;
        host.Build(() => update = content.UpdateCatalogs(["main"], autoRelease: false, callerSeconds is { } s ? TimeSpan.FromSeconds(s) : null));
        // The timer has to exist before the clock moves, or the advance would not count towards
        // it. With 30 s for the catalog and 7 from the caller, the timer awaited is the 7 s one,
        // as the hash request's own 10 s is longer.
        time.WaitForTimer(TimeSpan.FromSeconds(bound));
        // Stops one tick, 100 ns, short of the bound and runs frames to give an early timeout the
        // chance to show; the single tick added afterwards must then be enough.
        time.Advance(TimeSpan.FromSeconds(bound) - TimeSpan.FromTicks(1));
        host.RunFrames(3);
        Assert.False(update!.IsDone);
        time.Advance(TimeSpan.FromTicks(1));
        host.Build(() =>
        {
            update.WaitForCompletion();
            Assert.Equal(ContentStatus.Failed, update.Status);
            update.Release();
        });

        Assert.Equal(
            ["Content: the catalog \"main\" cannot be fetched from the server: ConnectionError (0) for " + _fixture.Server.BaseUrl + "/7/content/catalog_main.hash: Request timeout: not done within " + bound + " s"],
            capture.TextsAt(LogLevel.Error));
        // The request timed out while still queued, so the server never saw it.
        Assert.DoesNotContain("/7/content/catalog_main.hash", _fixture.Server.Requests);

        // The place given up is not lost: the download and a later update both get through.
        release.SetResult();
        Assert.True(host.RunUntil(() => downloaded is not null));
        Assert.Equal(ContentStatus.Succeeded, downloaded);
        content.CatalogTimeoutSeconds = 30;
        host.Build(() =>
        {
            var update = content.UpdateCatalogs(["main"], autoRelease: false);
            update.WaitForCompletion();
            Assert.Equal(ContentStatus.Succeeded, update.Status);
        });
    }

    [Fact]
    public void Text_assets_load_from_the_package_or_the_server_and_unknown_keys_fail()
    {
        using var host = _fixture.StartHost();
        var content = host.Player.Content;
        host.Build(() =>
        {
            var carried = content.LoadTextAsset("carried.txt");
            var remote = content.LoadTextAsset("cfg.txt");
            // An unknown key does not raise here: the call returns an operation, and the failure
            // is read from its status and exception.
            var missing = content.LoadTextAsset("nothing");
            carried.WaitForCompletion();
            remote.WaitForCompletion();
            missing.WaitForCompletion();
            Assert.Equal("in the package", carried.Result!.text);
            Assert.Equal("config text"u8.ToArray(), remote.Result!.bytes);
            Assert.Equal(ContentStatus.Failed, missing.Status);
            Assert.IsType<ContentException>(missing.OperationException);
        });

        // The status alone would not tell where the text came from; the request log shows that the
        // carried asset did not touch the server.
        Assert.DoesNotContain(_fixture.Server.Requests, p => p.Contains("carried", StringComparison.Ordinal));
    }

    [Fact]
    public void Instantiating_creates_the_object_with_resolved_components_in_the_scene()
    {
        using var host = _fixture.StartHost();
        var content = host.Player.Content;
        // Maps the component name in the content to a type. It has to be in place before
        // instantiating; the next test leaves it unset and gets a failed operation.
        content.TypeResolver = name => name == "probe" ? typeof(Probe) : null;
        host.Build(() =>
        {
            var made = content.InstantiateAsync("Entry");
            made.WaitForCompletion();
            Assert.Equal(ContentStatus.Succeeded, made.Status);
            Assert.NotNull(made.Result!.GetComponent<Probe>());
        });

        // Single also checks that exactly one instance was recorded, and Same that it is the very
        // object the scene finds by name.
        Assert.Same(content.Instances.Single(), host.Scene.Find("Entry"));
    }

    [Fact]
    public void An_unresolvable_component_type_fails_and_creates_nothing()
    {
        using var host = _fixture.StartHost();
        host.Build(() =>
        {
            var made = host.Player.Content.InstantiateAsync("Entry");
            made.WaitForCompletion();
            Assert.Equal(ContentStatus.Failed, made.Status);
        });

        // The failure must leave no half-built object behind in the scene.
        Assert.Null(host.Scene.Find("Entry"));
    }

    [Fact]
    public void Awaiting_resumes_in_the_notification_while_a_self_releasing_operation_is_valid()
    {
        using var host = _fixture.StartHost();
        // Asynchronous continuations keep SetResult below from running the server's held answer
        // inline on the test thread.
        var answer = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _fixture.Server.Hold = answer.Task;
        var seen = new List<string>();
        host.Build(() => Routine().ContinueWith(t => seen.Add("fault " + t.Exception?.InnerException?.Message), TaskContinuationOptions.OnlyOnFaulted));

        async Task Routine()
        {
            var download = host.Player.Content.DownloadDependenciesAsync(["Config"]);
            // Progress may be reported in any number of frames, so these entries are filtered out
            // of the final comparison; a value outside 0 to 1 is recorded under another text and
            // would break it.
            await download.WaitAsync(p => seen.Add(p is >= 0f and <= 1f ? "progress" : "bad progress " + p));
            seen.Add($"resumed {download.IsValid} {download.Status}");
            // Up to here the routine runs inside the completion notification. Yielding leaves it,
            // so the next line sees the operation after it has released itself.
            await Task.Yield();
            seen.Add($"later {download.IsValid}");
        }

        // The server answers once a frame has reported progress, so the download is seen running.
        Assert.True(host.RunUntil(() => seen.Contains("progress")));
        answer.SetResult();
        Assert.True(host.RunUntil(() => seen.Any(s => s.StartsWith("later", StringComparison.Ordinal))));
        Assert.Equal(["resumed True Succeeded", "later False"], seen.Where(s => s != "progress"));
    }

    [Fact]
    public void A_failing_address_hook_fails_the_operation_instead_of_raising_in_the_caller()
    {
        using var host = _fixture.StartHost();
        // The hook throws while a request's address is being worked out. Both operations must
        // carry that as their own failure, and no request may go out.
        host.Player.Content.WebRequestOverride = _ => throw new InvalidDataException("bad version");
        host.Build(() =>
        {
            var check = host.Player.Content.CheckForCatalogUpdates(autoRelease: false);
            var size = host.Player.Content.GetDownloadSizeAsync(["Config"]);
            check.WaitForCompletion();
            size.WaitForCompletion();
            Assert.IsType<ContentException>(check.OperationException);
            Assert.Equal(ContentStatus.Failed, size.Status);
        });

        Assert.Empty(_fixture.Server.Requests);
    }

    /// <summary>
    /// Needs no members: it only gives the resolver a component type that the test can look up on
    /// the created object.
    /// </summary>
    private sealed class Probe : Component;
}
