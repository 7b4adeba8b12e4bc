using Vire.Platform.Files;

namespace Vire.Platform.Content;

public sealed partial class ContentSystem
{
    /// <summary>
    /// Bytes still to download for the bundles the given keys or labels depend on: bundles
    /// neither cached nor resolved to a local file, each counted once. Fails for a key or label
    /// no catalog knows. Resolves the bundles (and calls the hooks) on the calling thread.
    /// </summary>
    public ContentOperation<long> GetDownloadSizeAsync(IEnumerable<string> keysOrLabels, bool autoRelease = false)
    {
        try
        {
            var plans = PlanBundles(keysOrLabels);
            var size = plans.Where(p => p.IsRemote && !p.IsCached).Sum(p => p.Options.BundleSize);
            return ContentOperation<long>.FromResult(autoRelease, size);
        }
        catch (ContentException error)
        {
            return ContentOperation<long>.FromError(autoRelease, error);
        }
    }

    /// <summary>
    /// Downloads into the cache every bundle the given keys or labels depend on (their union),
    /// checking each against its size and hash before it takes its place. Downloads run in
    /// parallel within <see cref="MaxConcurrentWebRequests"/>; <see cref="ContentOperation.DownloadedBytes"/>
    /// counts their bytes. Fails when any bundle fails; the ones already cached stay.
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
                await Task.WhenAll(plans.Where(p => p.IsRemote).Select(p => EnsureCached(p, counter))).ConfigureAwait(false);
                return true;
            },
            () => counter.Total,
            expectedBytes: plans.Where(p => p.IsRemote && !p.IsCached).Sum(p => p.Options.BundleSize));
    }

    private List<BundlePlan> PlanBundles(IEnumerable<string> keysOrLabels)
    {
        var index = EnsureInitialized();
        return [.. index.BundlesFor(keysOrLabels.ToList()).Select(b => Plan(index, b))];
    }

    /// <summary>Downloads a bundle unless cached, to a partial file that moves into place once its size and hash match.</summary>
    private async Task EnsureCached(BundlePlan plan, DownloadCounter counter)
    {
        if (plan.IsCached && KeepCached(plan))
        {
            return;
        }

        var bytes = await FetchBytes(plan.Url!, counter).ConfigureAwait(false);
        if (bytes.LongLength != plan.Options.BundleSize)
        {
            throw new ContentException("The bundle \"" + plan.Bundle.Name + "\" from " + plan.Url + " has " + bytes.LongLength + " bytes, not " + plan.Options.BundleSize + ".");
        }

        if (ContentHash.Compute(bytes) != plan.Options.Hash)
        {
            throw new ContentException("The bundle \"" + plan.Bundle.Name + "\" from " + plan.Url + " does not match its hash.");
        }

        Directory.CreateDirectory(CacheDirectory);
        AtomicFile.WriteAllBytes(plan.CacheFile, bytes);
    }
}
