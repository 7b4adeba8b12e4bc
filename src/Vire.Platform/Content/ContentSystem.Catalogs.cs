using Vire.Platform.Files;
using Vire.Platform.Net;

namespace Vire.Platform.Content;

public sealed partial class ContentSystem
{
    /// <summary>
    /// Fetches each catalog's hash file from the server; the result lists the identifiers of
    /// the catalogs whose server copy differs from the one in use. Fails when a hash file
    /// cannot be fetched.
    /// </summary>
    public ContentOperation<List<string>> CheckForCatalogUpdates(bool autoRelease = true)
    {
        ContentIndex index;
        List<(string Id, string Url)> requests;
        try
        {
            index = EnsureInitialized();
            requests = [.. index.Settings.Catalogs.Select(s => (s.Id, RequestAddress(index.Expand(s.RemoteHash))))];
        }
        catch (ContentException error)
        {
            return ContentOperation<List<string>>.FromError(autoRelease, error);
        }

        return ContentOperation<List<string>>.Run(autoRelease, async () =>
        {
            var hashes = await Task.WhenAll(requests.Select(r => FetchText(r.Url))).ConfigureAwait(false);
            var changed = new List<string>();
            for (var i = 0; i < requests.Count; i++)
            {
                var id = requests[i].Id;
                if (!ContentHash.TryParse(hashes[i].Trim(), out var remote))
                {
                    throw new ContentException("The catalog hash at " + requests[i].Url + " is not a 128-bit hash.");
                }

                if (!index.Catalogs.TryGetValue(id, out var current) || current.Hash != remote)
                {
                    changed.Add(id);
                }
            }

            return changed;
        });
    }

    /// <summary>
    /// Downloads the named catalogs, checks each against its server hash, caches it and puts it
    /// in use. The result lists the catalogs updated. Fails, changing nothing, when one fails.
    /// </summary>
    public ContentOperation<List<string>> UpdateCatalogs(IEnumerable<string> ids, bool autoRelease = true)
    {
        ContentIndex index;
        List<(CatalogSource Source, string HashUrl, string Url)> work;
        try
        {
            index = EnsureInitialized();
            work = [];
            foreach (var id in ids.Distinct(StringComparer.Ordinal))
            {
                var source = index.Settings.Catalogs.FirstOrDefault(c => c.Id == id)
                    ?? throw new ContentException("No catalog is called \"" + id + "\".");
                work.Add((source, RequestAddress(index.Expand(source.RemoteHash)), RequestAddress(index.Expand(source.Remote))));
            }
        }
        catch (ContentException error)
        {
            return ContentOperation<List<string>>.FromError(autoRelease, error);
        }

        return ContentOperation<List<string>>.Run(autoRelease, async () =>
        {
            var fetched = await Task.WhenAll(work.Select(async w =>
            {
                var hashText = await FetchText(w.HashUrl).ConfigureAwait(false);
                var bytes = await FetchBytes(w.Url).ConfigureAwait(false);
                if (!ContentHash.TryParse(hashText.Trim(), out var expected) || ContentHash.Compute(bytes) != expected)
                {
                    throw new ContentException("The catalog from " + w.Url + " does not match its hash.");
                }

                var catalog = ParseCatalog(bytes, w.Url);
                RequireServerAddresses(catalog, index.RemoteRoot, w.Url);
                return (w.Source, Catalog: catalog, Hash: expected, Bytes: bytes);
            })).ConfigureAwait(false);

            Directory.CreateDirectory(CatalogCacheDirectory);
            foreach (var item in fetched)
            {
                AtomicFile.WriteAllBytes(CachedCatalogPath(item.Source.Id), item.Bytes);
            }

            lock (_initLock)
            {
                var current = EnsureInitialized();
                var catalogs = new Dictionary<string, (ContentCatalog, ContentHash)>(current.Catalogs, StringComparer.Ordinal);
                foreach (var item in fetched)
                {
                    catalogs[item.Source.Id] = (item.Catalog, item.Hash);
                }

                _index = new ContentIndex(current.Settings, catalogs, current.RemoteRoot, current.RuntimeRoot);
            }

            return fetched.Select(f => f.Source.Id).ToList();
        });
    }

    /// <summary>
    /// A catalog from the server may only send bundle loads to the network: a local path in it
    /// would let the server pick a file on the device to be read, unchecked, as a bundle. The
    /// package's own bundles are still found through the location hook.
    /// </summary>
    private static void RequireServerAddresses(ContentCatalog catalog, string remoteRoot, string what)
    {
        foreach (var bundle in catalog.Bundles)
        {
            var address = bundle.InternalId.Replace(ContentSettings.RemotePlaceholder, remoteRoot, StringComparison.Ordinal);
            if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            {
                throw new ContentException("The catalog from " + what + " names \"" + bundle.InternalId + "\" for the bundle \"" + bundle.Name + "\", which is not a server address.");
            }
        }
    }

    private async Task<string> FetchText(string url) =>
        System.Text.Encoding.UTF8.GetString(await FetchBytes(url).ConfigureAwait(false));

    private async Task<byte[]> FetchBytes(string url, DownloadCounter? counter = null)
    {
        using var lease = await _gate.EnterAsync().ConfigureAwait(false);
        using var request = WebRequest.Get(url);
        request.Timeout = RequestTimeoutSeconds;
        counter?.Track(request);
        try
        {
            await request.SendAsync().ConfigureAwait(false);
            return request.Bytes;
        }
        finally
        {
            counter?.Untrack(request);
        }
    }
}
