namespace Vire.Platform.Content;

public sealed partial class ContentSystem
{
    private readonly Lock _transferLock = new();
    private readonly Dictionary<ContentHash, BundleTransfer> _transfers = [];

    /// <summary>
    /// Bytes still to download for the bundles the given keys or labels depend on: bundles
    /// neither cached nor resolved to a local file, each counted once. Fails for a key or label
    /// no catalog knows. Resolves the bundles (and calls the hooks) on the calling thread, where
    /// it asks the in-memory cache index, never the file system.
    /// </summary>
    public ContentOperation<long> GetDownloadSizeAsync(IEnumerable<string> keysOrLabels, bool autoRelease = false)
    {
        try
        {
            return ContentOperation<long>.FromResult(autoRelease, MissingBytes(PlanBundles(keysOrLabels)));
        }
        catch (ContentException error)
        {
            return ContentOperation<long>.FromError(autoRelease, error);
        }
    }

    /// <summary>
    /// Downloads into the cache every bundle the given keys or labels depend on (their union),
    /// streaming each to its partial file and checking its size and hash before it takes its
    /// place. Downloads run in parallel within <see cref="MaxConcurrentWebRequests"/>;
    /// <see cref="ContentOperation.DownloadedBytes"/> counts their bytes. Fails when any bundle
    /// fails; the ones already cached stay, and one cut short by the network is continued by the
    /// next download that needs it.
    /// </summary>
    public ContentOperation<bool> DownloadDependenciesAsync(IEnumerable<string> keysOrLabels, bool autoRelease = true)
    {
        List<BundlePlan> plans;
        try
        {
            plans = PlanBundles(keysOrLabels);
        }
        catch (ContentException error)
        {
            return ContentOperation<bool>.FromError(autoRelease, error);
        }

        var counter = new DownloadCounter();
        return ContentOperation<bool>.Run(
            autoRelease,
            async () =>
            {
                // Largest first: a big bundle started last would finish long after the rest.
                var remote = plans.Where(p => p.IsRemote).OrderByDescending(p => p.Options.BundleSize);
                var stored = await Task.WhenAll(remote.Select(p => EnsureCached(p, counter))).ConfigureAwait(false);
                await FlushToDisk(stored.OfType<string>()).ConfigureAwait(false);
                return true;
            },
            () => counter.Total,
            expectedBytes: MissingBytes(plans));
    }

    // Plain loops: these run on the main thread for every bundle, in frames that must stay short.
    private List<BundlePlan> PlanBundles(IEnumerable<string> keysOrLabels)
    {
        var index = EnsureInitialized();
        var bundles = index.BundlesFor(keysOrLabels.ToList());
        var plans = new List<BundlePlan>(bundles.Count);
        foreach (var bundle in bundles)
        {
            plans.Add(Plan(index, bundle));
        }

        return plans;
    }

    private static long MissingBytes(List<BundlePlan> plans)
    {
        long total = 0;
        foreach (var plan in plans)
        {
            total += plan.MissingBytes;
        }

        return total;
    }

    /// <summary>Brings a bundle into the cache unless it is there; off the main thread. The file it stored, if it did.</summary>
    private async Task<string?> EnsureCached(BundlePlan plan, DownloadCounter counter)
    {
        if (JoinTransfer(plan) is not { } transfer)
        {
            return null;
        }

        counter.Track(transfer);
        try
        {
            await transfer.Completion.ConfigureAwait(false);
            return plan.CacheFile;
        }
        finally
        {
            counter.Untrack(transfer);
        }
    }

    /// <summary>
    /// Makes the bundles a download stored durable before the download reports success. Stored
    /// unflushed one by one, they reach the disk in one go here, off the main thread, instead of
    /// inside the next flush of any file, which the file system may make wait for them.
    /// </summary>
    private static async Task FlushToDisk(IEnumerable<string> files) =>
        await Parallel.ForEachAsync(files, new ParallelOptions { MaxDegreeOfParallelism = 8 }, (file, _) =>
        {
            try
            {
                using var handle = File.OpenHandle(file, FileMode.Open, FileAccess.Read);
                RandomAccess.FlushToDisk(handle);
            }
            catch (Exception error) when (error is IOException or UnauthorizedAccessException)
            {
                // Checked against its hash when a later run first uses it, like any cached bundle.
            }

            return ValueTask.CompletedTask;
        }).ConfigureAwait(false);

    /// <summary>
    /// The transfer that brings the bundle into the cache: the one already running for it, so
    /// that two operations never write the same partial file, or a new one. Null when the cache
    /// holds the bundle and its bytes still match it.
    /// </summary>
    private BundleTransfer? JoinTransfer(BundlePlan plan)
    {
        var hash = plan.Options.Hash;
        if (_cache.Contains(hash) && !IsTransferring(hash))
        {
            // Checked outside the lock: the first check of a bundle in a run reads all of it.
            if (File.Exists(plan.CacheFile) && KeepCached(plan))
            {
                return null;
            }

            _cache.Remove(hash);
        }

        BundleTransfer transfer;
        lock (_transferLock)
        {
            if (_transfers.TryGetValue(hash, out var running) && !running.Completion.IsCompleted)
            {
                return running;
            }

            // Stored by a transfer that ended meanwhile, which checked it on its way in.
            if (_cache.Contains(hash) && File.Exists(plan.CacheFile))
            {
                return null;
            }

            transfer = new BundleTransfer(plan, _gate, StallTimeoutSeconds, _cache, _cacheWriteFailures);
            _transfers[hash] = transfer;
        }

        transfer.Completion.ContinueWith(
            done =>
            {
                if (done.IsCompletedSuccessfully)
                {
                    // Hashed on its way in: no need to read it again in this run.
                    _intactCacheFiles[plan.CacheFile] = true;
                }

                lock (_transferLock)
                {
                    if (_transfers.TryGetValue(hash, out var listed) && listed == transfer)
                    {
                        _transfers.Remove(hash);
                    }
                }
            },
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
        return transfer;
    }

    private bool IsTransferring(ContentHash hash)
    {
        lock (_transferLock)
        {
            return _transfers.TryGetValue(hash, out var running) && !running.Completion.IsCompleted;
        }
    }
}
