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

        string? fault;
        try
        {
            using var file = File.OpenRead(plan.CacheFile);
            fault = file.Length != plan.Options.BundleSize ? WrongSize(file.Length, plan.Options.BundleSize)
                : ContentHash.Compute(file) != plan.Options.Hash ? "does not match its hash"
                : null;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            // Gone or unreadable: download it again either way.
            fault = "cannot be read";
        }

        if (fault is null)
        {
            _intactCacheFiles[plan.CacheFile] = true;
            return true;
        }

        Discard(plan.Options.Hash, plan.Bundle.Name, fault);
        return false;
    }

    /// <summary>
    /// Discards the cached bundles whose file is not the size the catalogs give them (one a
    /// power cut or a full disk left short, or one changed behind the cache's back), with one
    /// line each, so that a size query counts them and a download fetches them again. Bytes
    /// wrong at the right size are found when a run first uses the bundle.
    /// </summary>
    private void DiscardWrongSizes(ContentIndex index)
    {
        foreach (var (hash, length) in _cache.Entries)
        {
            if (index.OptionsOf(hash) is { } options && options.BundleSize != length)
            {
                Discard(hash, options.BundleName, WrongSize(length, options.BundleSize));
            }
        }
    }

    private static string WrongSize(long length, long size) => "has " + length + " bytes, not " + size + ",";

    private void Discard(ContentHash hash, string name, string fault)
    {
        Log.Error("Content: the cached bundle \"" + LogValue.Cut(name) + "\" " + fault + " and is fetched again");
        TryDelete(Path.Join(_cacheDirectory, hash.ToString()));
        _cache.Remove(hash);
    }
}
