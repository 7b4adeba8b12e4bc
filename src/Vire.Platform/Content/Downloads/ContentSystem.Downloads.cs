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
    /// streaming each to its partial file and checking its size and hash; the checked ones are
    /// flushed to the disk together and only then renamed into the cache. Downloads run in
    /// parallel within <see cref="MaxConcurrentWebRequests"/>;
    /// <see cref="ContentOperation.DownloadedBytes"/> counts their bytes. Fails when any bundle
    /// fails; the ones that arrived are cached all the same, and one cut short by the network is
    /// continued by the next download that needs it.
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
                await StoreInCache(plans.Where(p => p.IsRemote).OrderByDescending(p => p.Options.BundleSize), counter).ConfigureAwait(false);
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

    /// <summary>
    /// Brings the bundles into the cache unless they are there; off the main thread. The ones
    /// whose bytes were checked are flushed to the disk together (one by one, thousands of small
    /// files would each wait for the disk), and only then renamed into the cache, also when
    /// others failed; the first failure is raised after that.
    /// </summary>
    private async Task StoreInCache(IEnumerable<BundlePlan> plans, DownloadCounter counter)
    {
        var transfers = new List<BundleTransfer>();
        foreach (var plan in plans)
        {
            if (JoinTransfer(plan) is { } transfer)
            {
                counter.Track(transfer);
                transfers.Add(transfer);
            }
        }

        try
        {
            await Task.WhenAll(transfers.Select(t => t.Verified)).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
            var verified = transfers.Where(t => t.Verified.IsCompletedSuccessfully).ToList();
            await Parallel.ForEachAsync(verified, new ParallelOptions { MaxDegreeOfParallelism = 8 }, (transfer, _) =>
            {
                transfer.Flush();
                return ValueTask.CompletedTask;
            }).ConfigureAwait(false);
            foreach (var transfer in verified)
            {
                transfer.Store();
            }

            await Task.WhenAll(transfers.Select(t => t.Completion)).ConfigureAwait(false);
        }
        finally
        {
            foreach (var transfer in transfers)
            {
                counter.Untrack(transfer);
            }
        }
    }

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

            transfer = new BundleTransfer(plan, _gate, StallTimeoutSeconds, _time, _cache, _cacheWriteFailures);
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
