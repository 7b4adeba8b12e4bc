using System.Text.Json;
using Vire.Platform.App;
using Vire.Platform.Files;
using Vire.Platform.Logging;
using Vire.Platform.Net;
using Vire.Platform.Scenes;

namespace Vire.Platform.Content;

/// <summary>
/// The content catalogs and bundles of the running player, reached as
/// <c>Player.Current.Content</c>. Catalogs (JSON) map keys and labels to assets inside bundles
/// (zip files); the package carries its own catalogs and bundles in the runtime folder, the
/// server newer ones, and downloaded bundles are cached under the data folder by their hash.
/// Every operation starts on the calling thread, which is where the two hooks are called;
/// the network and file work runs on the thread pool, and the outcome is published on the
/// calling thread's context (the frame loop on the player).
/// </summary>
public sealed partial class ContentSystem
{
    /// <summary>The runtime folder's name inside the package data folder.</summary>
    public const string RuntimeFolderName = "content";

    private readonly ApplicationInfo _application;
    private readonly Scene _scene;
    private readonly RequestGate _gate = new();
    private readonly Lock _initLock = new();
    private readonly CacheIndex _cache = new();
    private readonly CacheWriteFailures _cacheWriteFailures;
    private readonly string _cacheDirectory;
    private volatile ContentIndex? _index;
    private readonly WriteFailureLog _writeFailures;

    private readonly TimeProvider _time;

    /// <param name="application">The player's folders and platform.</param>
    /// <param name="scene">The scene objects are instantiated into.</param>
    /// <param name="time">The clock every deadline of the content system is counted on; the system's unless given.</param>
    public ContentSystem(ApplicationInfo application, Scene scene, TimeProvider? time = null)
    {
        _application = application;
        _time = time ?? TimeProvider.System;
        _scene = scene;
        _writeFailures = new WriteFailureLog(application.PersistentDataPath);
        _cacheWriteFailures = new CacheWriteFailures(_writeFailures);
        _cacheDirectory = CacheDirectory;
    }

    /// <summary>Rewrites the address of every web request the content system sends. Setting it replaces any earlier hook.</summary>
    public Action<ContentRequest>? WebRequestOverride { get; set; }

    /// <summary>Maps a location to the path or address it is loaded from; null loads from the location's internal id.</summary>
    public Func<ContentLocation, string>? InternalIdTransformFunc { get; set; }

    /// <summary>Finds the component types an object asset names; the code loader sets it. Null uses <see cref="Type.GetType(string)"/>.</summary>
    public Func<string, Type?>? TypeResolver { get; set; }

    /// <summary>The most web requests the content system runs at once, for every operation. At least 1.</summary>
    public int MaxConcurrentWebRequests
    {
        get => _gate.Limit;
        set => _gate.Limit = value;
    }

    /// <summary>
    /// Seconds without a byte after which a content request (a bundle, a catalog) is given up. A
    /// slow transfer that keeps moving is never cut short, however long it takes.
    /// </summary>
    public int StallTimeoutSeconds { get; set; } = 10;

    /// <summary>Seconds a catalog hash request may take in all: the catalog check waits for it on the main thread.</summary>
    public int CatalogHashTimeoutSeconds { get; set; } = 10;

    /// <summary>
    /// Seconds the update of one catalog may take in all, from asking for it to its last byte
    /// (its hash included, when the check did not fetch it): the catalog step waits for it on the
    /// main thread, and a large catalog on a slow link, or one trickled on purpose, must not
    /// freeze the player for longer. The catalog step holds its check and update together to it.
    /// </summary>
    public int CatalogTimeoutSeconds { get; set; } = 30;

    /// <summary>The clock the content system's deadlines are counted on: a caller that bounds a step of its own by them counts on it too.</summary>
    public TimeProvider Time => _time;

    /// <summary>The runtime folder as an address (archive form on Android), as the location hook joins it.</summary>
    public string RuntimePath => _application.StreamingAssetsPath + "/" + RuntimeFolderName;

    /// <summary>The runtime folder of the running platform's build target: what "{Runtime}" stands for.</summary>
    public string PlatformRuntimePath => RuntimePath + "/" + BuildTarget.Folder(_application.Platform);

    /// <summary>The folder under the data folder where downloaded bundles and catalogs are cached.</summary>
    public string CacheDirectory => Path.Combine(_application.PersistentDataPath, "content-cache");

    internal int PeakConcurrentRequests => _gate.PeakRunning;

    private string RuntimeDirectory => Path.Combine(_application.PackageDirectory, RuntimeFolderName);

    private string CatalogCacheDirectory => Path.Combine(CacheDirectory, "catalogs");

    /// <summary>
    /// Reads the content settings and the catalogs (a cached newer one in place of the package's).
    /// Releases itself on completion. Every other operation initialises on first use as well.
    /// </summary>
    public ContentOperation<bool> InitializeAsync()
    {
        try
        {
            EnsureInitialized();
            return ContentOperation<bool>.FromResult(autoRelease: true, true);
        }
        catch (ContentException error)
        {
            return ContentOperation<bool>.FromError(autoRelease: true, error);
        }
    }

    private ContentIndex EnsureInitialized()
    {
        if (_index is { } ready)
        {
            return ready;
        }

        lock (_initLock)
        {
            if (_index is null)
            {
                // Listed here, once, so that planning bundles later asks memory, not the disk.
                var index = LoadIndex();
                _cache.Load(CacheDirectory);
                DiscardWrongSizes(index);
                _index = index;
            }

            return _index;
        }
    }

    private ContentIndex LoadIndex()
    {
        var settingsPath = Path.Combine(RuntimeDirectory, ContentSettings.FileName);
        var settings = ReadJson(settingsPath, ContentJson.Default.ContentSettings);
        var remoteRoot = string.Empty;
        if (!string.IsNullOrEmpty(settings.RemoteRootFile))
        {
            var rootFile = Path.Combine(_application.PackageDirectory, Path.GetFileName(settings.RemoteRootFile));
            remoteRoot = File.Exists(rootFile) ? File.ReadAllText(rootFile).Trim().TrimEnd('/') : string.Empty;
        }

        var catalogs = new Dictionary<string, (ContentCatalog, ContentHash)>(StringComparer.Ordinal);
        foreach (var source in settings.Catalogs)
        {
            catalogs[source.Id] = CachedCatalog(source.Id, remoteRoot) ?? PackageCatalog(source);
        }

        return new ContentIndex(settings, catalogs, remoteRoot, PlatformRuntimePath);
    }

    private (ContentCatalog, ContentHash) PackageCatalog(CatalogSource source)
    {
        var path = Path.Combine(RuntimeDirectory, source.Local);
        var bytes = ReadBytes(path);
        ContentCatalog catalog;
        try
        {
            catalog = ContentCatalogReader.Read(bytes);
        }
        catch (CatalogFormatException error)
        {
            throw new ContentException("The package's catalog \"" + source.Id + "\" cannot be used: " + error.Message, error);
        }

        return (catalog, ContentHash.TryParse(source.LocalHash ?? string.Empty, out var made) ? made : ContentHash.Compute(bytes));
    }

    /// <summary>
    /// The catalog an earlier update fetched from the server, or null to use the package's. A
    /// cached catalog that cannot be used (damaged, truncated, or one an update would refuse)
    /// is removed, so that it fails neither this start nor the next.
    /// </summary>
    private (ContentCatalog, ContentHash)? CachedCatalog(string id, string remoteRoot)
    {
        var cached = CachedCatalogPath(id);
        if (!File.Exists(cached))
        {
            return null;
        }

        try
        {
            var bytes = ReadBytes(cached);
            var catalog = ContentCatalogReader.Read(bytes);
            ContentCatalogReader.RequireServerAddresses(catalog, remoteRoot);
            return (catalog, ContentHash.Compute(bytes));
        }
        catch (ContentException error)
        {
            Log.Error("Content: the cached catalog \"" + id + "\" is discarded, the package's is used: " + error.Message);
            TryDelete(cached);
            return null;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            // Left in place it is refused again at the next start, with the same line.
        }
    }

    private string CachedCatalogPath(string id) => Path.Combine(CatalogCacheDirectory, SafeName(id) + ".json");

    private static string SafeName(string name) =>
        name.Length > 0 && name.IndexOfAny([.. Path.GetInvalidFileNameChars(), '/', '\\', ':']) < 0 && name != "." && name != ".."
            ? name
            : throw new ContentException("\"" + name + "\" is not a plain name.");

    private static byte[] ReadBytes(string path)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            throw new ContentException("Cannot read " + path + ": " + error.Message, error);
        }
    }

    private static T ReadJson<T>(string path, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> type) =>
        ParseJson(ReadBytes(path), path, type);

    private static T ParseJson<T>(byte[] bytes, string what, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> type)
    {
        try
        {
            return JsonSerializer.Deserialize(bytes, type) ?? throw new ContentException(what + " holds no content data.");
        }
        catch (JsonException error)
        {
            throw new ContentException(what + " is not valid content data: " + error.Message, error);
        }
    }

    /// <summary>Applies the request hook to an address; on the calling thread.</summary>
    private string RequestAddress(string url)
    {
        var request = new ContentRequest(url);
        try
        {
            WebRequestOverride?.Invoke(request);
        }
        catch (Exception error) when (error is not ContentException)
        {
            throw new ContentException("The request address hook failed for " + LogValue.Cut(url) + ": " + error.Message, error);
        }

        return request.Url;
    }

    /// <summary>Resolves a bundle through the location hook and the cache index; on the calling thread, touching no file.</summary>
    private BundlePlan Plan(ContentIndex index, CatalogBundle bundle)
    {
        var facts = index.FactsOf(bundle)
            ?? throw new ContentException("The bundle \"" + LogValue.Cut(bundle.Name) + "\" has no valid hash.");
        var location = new ContentLocation(facts.InternalId, facts.HashText, facts.Options);
        string path;
        try
        {
            path = InternalIdTransformFunc?.Invoke(location) ?? location.InternalId;
        }
        catch (Exception error) when (error is not ContentException)
        {
            throw new ContentException("The location hook failed for " + LogValue.Cut(location.InternalId) + ": " + error.Message, error);
        }

        var cacheFile = Path.Join(_cacheDirectory, facts.HashText);
        var local = WebRequest.LocalPath(path);
        return local is not null
            ? new BundlePlan(bundle, facts.Options, local, null, cacheFile, IsCached: false)
            : new BundlePlan(bundle, facts.Options, null, RequestAddress(path), cacheFile, _cache.Holds(facts.Hash, facts.Options.BundleSize));
    }
}
