using System.Collections.Concurrent;

namespace Vire.Platform.Content;

/// <summary>
/// Which bundles the cache folder holds, with the size of each file, kept in memory so that
/// planning a bundle (on the main thread, for every bundle of a size query or a download) touches
/// no file. The folder is listed once, when the content system initialises; stored and discarded
/// bundles keep it current. A file removed behind its back is found missing when the bundle is
/// fetched, off the main thread. Thread-safe.
/// </summary>
internal sealed class CacheIndex
{
    private readonly ConcurrentDictionary<ContentHash, long> _held = new();

    /// <summary>Adds every finished bundle in <paramref name="folder"/> (files named by their hash; partial files are not).</summary>
    public void Load(string folder)
    {
        if (!Directory.Exists(folder))
        {
            return;
        }

        try
        {
            foreach (var file in new DirectoryInfo(folder).EnumerateFiles())
            {
                if (ContentHash.TryParse(file.Name, out var hash))
                {
                    _held.TryAdd(hash, file.Length);
                }
            }
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            // An unreadable cache holds nothing usable: its bundles are downloaded again.
        }
    }

    /// <summary>The bundles listed, with the size of each file.</summary>
    public IEnumerable<KeyValuePair<ContentHash, long>> Entries => _held;

    public bool Contains(ContentHash hash) => _held.ContainsKey(hash);

    /// <summary>Whether the cache holds the bundle in a file of the size the catalog gives it.</summary>
    public bool Holds(ContentHash hash, long size) => _held.TryGetValue(hash, out var held) && held == size;

    public void Add(ContentHash hash, long size) => _held[hash] = size;

    public void Remove(ContentHash hash) => _held.TryRemove(hash, out _);
}
