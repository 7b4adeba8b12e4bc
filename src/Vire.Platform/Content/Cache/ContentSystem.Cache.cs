using System.Collections.Concurrent;
using Vire.Platform.Logging;

namespace Vire.Platform.Content;

public sealed partial class ContentSystem
{
    // Cache files whose bytes were found to match their hash in this run; each is read once.
    private readonly ConcurrentDictionary<string, bool> _intactCacheFiles = new(StringComparer.Ordinal);

    /// <summary>
    /// Whether the cached copy of a bundle may be used: its bytes must still match its size and
    /// hash. A copy that does not (damaged on the disk, or changed by something else) is removed,
    /// so the bundle is downloaded again. Runs in the operation, off the frame loop.
    /// </summary>
    private bool KeepCached(BundlePlan plan)
    {
        if (_intactCacheFiles.ContainsKey(plan.CacheFile))
        {
            return true;
        }

        bool intact;
        try
        {
            using var file = File.OpenRead(plan.CacheFile);
            intact = file.Length == plan.Options.BundleSize && ContentHash.Compute(file) == plan.Options.Hash;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            // Gone or unreadable: download it again either way.
            intact = false;
        }

        if (intact)
        {
            _intactCacheFiles[plan.CacheFile] = true;
            return true;
        }

        Log.Error("Content: the cached bundle \"" + plan.Bundle.Name + "\" does not match its hash and is fetched again");
        TryDelete(plan.CacheFile);
        return false;
    }
}
