namespace Vire.Platform.Content;

/// <summary>The loaded catalogs, indexed by key, label and bundle. Immutable: an update builds a new one.</summary>
internal sealed class ContentIndex
{
    private readonly Dictionary<string, (ContentCatalog Catalog, CatalogAsset Asset)> _byKey = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<(ContentCatalog Catalog, CatalogAsset Asset)>> _byLabel = new(StringComparer.Ordinal);

    // Bundles by catalog and name, so that resolving thousands of assets stays linear.
    private readonly Dictionary<ContentCatalog, Dictionary<string, CatalogBundle>> _bundles = new(ReferenceEqualityComparer.Instance);

    // Worked out with the index, so that planning a bundle on the main thread is little more than its two hooks.
    private readonly Dictionary<CatalogBundle, BundleFacts> _facts = new(ReferenceEqualityComparer.Instance);

    // What the catalogs say of each hash, for checking the files the cache lists.
    private readonly Dictionary<ContentHash, BundleRequestOptions> _byHash = [];

    public ContentIndex(ContentSettings settings, IReadOnlyDictionary<string, (ContentCatalog Catalog, ContentHash Hash)> catalogs, string remoteRoot, string runtimeRoot)
    {
        Settings = settings;
        Catalogs = catalogs;
        RemoteRoot = remoteRoot;
        RuntimeRoot = runtimeRoot;
        foreach (var source in settings.Catalogs)
        {
            if (!catalogs.TryGetValue(source.Id, out var entry))
            {
                continue;
            }

            var bundles = new Dictionary<string, CatalogBundle>(StringComparer.Ordinal);
            foreach (var bundle in entry.Catalog.Bundles)
            {
                if (bundle?.Name is { } name)
                {
                    bundles.TryAdd(name, bundle);
                }

                if (bundle is not null && ContentHash.TryParse(bundle.Hash, out var hash))
                {
                    var options = new BundleRequestOptions(bundle.Name, hash, bundle.Size);
                    _facts.TryAdd(bundle, new BundleFacts(hash, hash.ToString(), options, Expand(bundle.InternalId ?? string.Empty)));
                    _byHash.TryAdd(hash, options);
                }
            }

            _bundles[entry.Catalog] = bundles;
            foreach (var asset in entry.Catalog.Assets)
            {
                _byKey.TryAdd(asset.Key, (entry.Catalog, asset));
                foreach (var label in asset.Labels)
                {
                    if (!_byLabel.TryGetValue(label, out var list))
                    {
                        _byLabel[label] = list = [];
                    }

                    list.Add((entry.Catalog, asset));
                }
            }
        }
    }

    public ContentSettings Settings { get; }

    public IReadOnlyDictionary<string, (ContentCatalog Catalog, ContentHash Hash)> Catalogs { get; }

    public string RemoteRoot { get; }

    public string RuntimeRoot { get; }

    public string Expand(string address) => address
        .Replace(ContentSettings.RemotePlaceholder, RemoteRoot, StringComparison.Ordinal)
        .Replace(ContentSettings.RuntimePlaceholder, RuntimeRoot, StringComparison.Ordinal);

    /// <summary>The bundle's parsed hash, request options and expanded address; null when its hash is not valid.</summary>
    public BundleFacts? FactsOf(CatalogBundle bundle) => _facts.GetValueOrDefault(bundle);

    /// <summary>A bundle with this hash, as the catalogs describe it; null when none lists one.</summary>
    public BundleRequestOptions? OptionsOf(ContentHash hash) => _byHash.GetValueOrDefault(hash);

    public bool TryGetAsset(string key, out ContentCatalog catalog, out CatalogAsset asset)
    {
        var found = _byKey.TryGetValue(key, out var entry);
        (catalog, asset) = entry;
        return found;
    }

    /// <summary>
    /// Every bundle the assets with these keys or labels depend on, dependencies included, each
    /// once, in a stable order. Raises <see cref="ContentException"/> for a key or label no catalog knows.
    /// </summary>
    public List<CatalogBundle> BundlesFor(IEnumerable<string> keysOrLabels)
    {
        var seen = new HashSet<CatalogBundle>(ReferenceEqualityComparer.Instance);
        var result = new List<CatalogBundle>();
        foreach (var name in keysOrLabels)
        {
            List<(ContentCatalog Catalog, CatalogAsset Asset)> assets;
            if (_byLabel.TryGetValue(name, out var labelled))
            {
                assets = labelled;
            }
            else if (_byKey.TryGetValue(name, out var keyed))
            {
                assets = [keyed];
            }
            else
            {
                throw new ContentException("No catalog knows the key or label \"" + name + "\".");
            }

            foreach (var (catalog, asset) in assets)
            {
                AddWithDependencies(catalog, asset.Bundle, seen, result);
            }
        }

        return result;
    }

    private void AddWithDependencies(ContentCatalog catalog, string bundleName, HashSet<CatalogBundle> seen, List<CatalogBundle> result)
    {
        var bundle = (bundleName is null ? null : _bundles[catalog].GetValueOrDefault(bundleName))
            ?? throw new ContentException("The catalog \"" + catalog.Id + "\" names a bundle it does not list: \"" + bundleName + "\".");
        if (!seen.Add(bundle))
        {
            return;
        }

        result.Add(bundle);
        foreach (var dependency in bundle.Dependencies)
        {
            AddWithDependencies(catalog, dependency, seen, result);
        }
    }
}

/// <summary>What planning a bundle needs that does not depend on the hooks.</summary>
/// <param name="InternalId">The catalog's address with its placeholders filled in.</param>
internal sealed record BundleFacts(ContentHash Hash, string HashText, BundleRequestOptions Options, string InternalId);
