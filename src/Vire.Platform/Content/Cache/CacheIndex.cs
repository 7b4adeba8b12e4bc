using System.Collections.Concurrent;

namespace Vire.Platform.Content;

/// <summary>
/// Which bundles the cache folder holds, kept in memory so that planning a bundle (on the main
/// thread, for every bundle of a size query or a download) touches no file. The folder is listed
/// once, when the content system initialises; stored and discarded bundles keep it current.
/// A file removed behind its back is found missing when the bundle is fetched, off the main
/// thread. Thread-safe.
/// </summary>
internal sealed class CacheIndex
{
    private readonly ConcurrentDictionary<ContentHash, byte> _held = new();

    /// <summary>Adds every finished bundle in <paramref name="folder"/> (files named by their hash; partial files are not).</summary>
    public void Load(string folder)
    {
        if (!Directory.Exists(folder))
        {
            return;
        }

        try
        {
            foreach (var file in Directory.EnumerateFiles(folder))
            {
                if (ContentHash.TryParse(Path.GetFileName(file), out var hash))
                {
                    _held.TryAdd(hash, 0);
                }
            }
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            // An unreadable cache holds nothing usable: its bundles are downloaded again.
        }
    }

    public bool Contains(ContentHash hash) => _held.ContainsKey(hash);

    public void Add(ContentHash hash) => _held.TryAdd(hash, 0);

    public void Remove(ContentHash hash) => _held.TryRemove(hash, out _);
}
