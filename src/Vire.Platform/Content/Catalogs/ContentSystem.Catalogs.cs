using Vire.Platform.Files;
using Vire.Platform.Logging;
using Vire.Platform.Net;

namespace Vire.Platform.Content;

public sealed partial class ContentSystem
{
    /// <summary>The server hash each catalog had at the last check that found it changed, with the address it came from.</summary>
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, (string Url, ContentHash Hash)> _checkedHashes = new(StringComparer.Ordinal);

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
            var hashes = await Task.WhenAll(requests.Select(r => FetchCatalogHash(r.Url))).ConfigureAwait(false);
            var changed = new List<string>();
            for (var i = 0; i < requests.Count; i++)
            {
                var id = requests[i].Id;
                if (!ContentHash.TryParse(hashes[i].Trim(), out var remote))
                {
                    throw new ContentException("The catalog hash at " + requests[i].Url + " is not a 128-bit hash.");
                }

                var update = !index.Catalogs.TryGetValue(id, out var current) || current.Hash != remote;
                if (update)
                {
                    changed.Add(id);
                    _checkedHashes[id] = (requests[i].Url, remote);
                }

                RemoveKeptBodies(id, update ? remote : null);
            }

            return changed;
        });
    }

    /// <summary>
    /// Downloads the named catalogs, checks each against its server hash and reads it in full,
    /// then caches it and puts it in use. The result lists the catalogs updated. Fails, changing
    /// nothing in use, when one fails. Each catalog may take <see cref="CatalogTimeoutSeconds"/>,
    /// and none longer than <paramref name="within"/> from this call: what is left of a caller's
    /// own bound, such as a step that blocks its thread while it waits.
    /// </summary>
    public ContentOperation<List<string>> UpdateCatalogs(IEnumerable<string> ids, bool autoRelease = true, TimeSpan? within = null)
    {
        Bound? callerBound = within is { } limit ? new Bound(limit, _time) : null;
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
                var (catalog, hash, bytes) = await FetchServerCatalog(w.Source.Id, w.HashUrl, w.Url, index.RemoteRoot, callerBound).ConfigureAwait(false);
                return (w.Source, Catalog: catalog, Hash: hash, Bytes: bytes);
            })).ConfigureAwait(false);

            CacheCatalogs(fetched.Select(f => (f.Source.Id, f.Bytes)));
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
    /// Fetches one catalog with its hash, the two within <see cref="CatalogTimeoutSeconds"/> in
    /// all (and within <paramref name="within"/> when that ends first), and accepts it. A catalog that does not arrive (the bound, a stall, its cap, the
    /// network) is named in one error line with the cause, as a refused one is, so that a failed
    /// update never reads as a success in the log.
    /// </summary>
    private async Task<(ContentCatalog Catalog, ContentHash Hash, byte[] Bytes)> FetchServerCatalog(string id, string hashUrl, string url, string remoteRoot, Bound? within)
    {
        var bound = Bound.Earlier(new Bound(TimeSpan.FromSeconds(CatalogTimeoutSeconds), _time), within);
        string hashText;
        byte[] bytes;
        try
        {
            hashText = await CheckedHashText(id, hashUrl, bound).ConfigureAwait(false);
            bytes = ContentHash.TryParse(hashText.Trim(), out var expected)
                ? await FetchCatalogBody(id, url, expected, bound).ConfigureAwait(false)
                : await FetchBytes(url, BodyCaps.Catalog, bound, StallTimeoutSeconds).ConfigureAwait(false);
        }
        catch (WebRequestException error)
        {
            Log.Error("Content: the catalog \"" + id + "\" cannot be fetched from the server: " + error.Message);
            throw;
        }

        var (catalog, hash) = AcceptServerCatalog(id, hashText, bytes, remoteRoot);
        return (catalog, hash, bytes);
    }

    /// <summary>
    /// A catalog from the server is read and checked in full (its hash, every member, every
    /// reference, every address) before it is cached or used; one that fails is refused with
    /// one error line, and the update fails with the catalogs as they stand.
    /// </summary>
    private static (ContentCatalog Catalog, ContentHash Hash) AcceptServerCatalog(string id, string hashText, byte[] bytes, string remoteRoot)
    {
        try
        {
            if (!ContentHash.TryParse(hashText.Trim(), out var expected))
            {
                throw new ContentException("its hash file holds no 128-bit hash");
            }

            if (ContentHash.Compute(bytes) != expected)
            {
                throw new ContentException("its bytes do not match its hash");
            }

            var catalog = ContentCatalogReader.Read(bytes);
            ContentCatalogReader.RequireServerAddresses(catalog, remoteRoot);
            return (catalog, expected);
        }
        catch (ContentException error)
        {
            Log.Error("Content: the catalog \"" + id + "\" from the server is refused: " + error.Message);
            throw;
        }
    }

    /// <summary>Writes fetched catalogs to the cache; a write that fails (a full disk) fails the update and is logged once per run of failures.</summary>
    private void CacheCatalogs(IEnumerable<(string Id, byte[] Bytes)> catalogs)
    {
        foreach (var (id, bytes) in catalogs)
        {
            var path = CachedCatalogPath(id);
            try
            {
                Directory.CreateDirectory(CatalogCacheDirectory);
                AtomicFile.WriteAllBytes(path, bytes);
            }
            catch (Exception error) when (WriteFailureLog.IsWriteFailure(error))
            {
                _writeFailures.Report(path, error);
                throw;
            }
        }

        _writeFailures.Clear();
    }

    /// <summary>
    /// The text of a catalog's server hash: the hash the last check fetched from the same
    /// address, so that a check and the update after it ask for it once, else fetched now,
    /// within <paramref name="within"/> too.
    /// </summary>
    private async Task<string> CheckedHashText(string id, string url, Bound within) =>
        _checkedHashes.TryRemove(id, out var checkedHash) && checkedHash.Url == url
            ? checkedHash.Hash.ToString()
            : await FetchCatalogHash(url, within).ConfigureAwait(false);

    /// <summary>A catalog hash, with a bound on the whole request: the catalog check blocks the main thread while it waits.</summary>
    private async Task<string> FetchCatalogHash(string url, Bound? within = null) =>
        System.Text.Encoding.UTF8.GetString(await FetchBytes(url, BodyCaps.CatalogHash, Bound.Earlier(new Bound(TimeSpan.FromSeconds(CatalogHashTimeoutSeconds), _time), within), stallTimeout: 0).ConfigureAwait(false));

    /// <summary>
    /// A catalog's body, continued from what an earlier update kept of it under the hash the
    /// check fetched for it: a catalog on a link too slow for one bound arrives over several
    /// updates. The body goes to a partial file in the catalog cache, bounded by the catalog cap,
    /// and stays there when the network or the bound cuts it; a body the server answers wrongly
    /// starts over. Once whole, it is read back for the check and its partial file removed.
    /// </summary>
    private async Task<byte[]> FetchCatalogBody(string id, string url, ContentHash expected, Bound within)
    {
        RemoveKeptBodies(id, expected);
        var target = KeptBodyPath(id, expected);
        using (var body = new ResumableBody(target, BodyCaps.Catalog))
        {
            try
            {
                body.Open();
            }
            catch (Exception error) when (WriteFailureLog.IsWriteFailure(error))
            {
                // No room to keep it: the body comes into memory, as it can still be used; only
                // the chance to continue it later is lost.
                return await FetchBytes(url, BodyCaps.Catalog, within, StallTimeoutSeconds).ConfigureAwait(false);
            }

            try
            {
                // An earlier update may have been cut after its last byte.
                if (body.Length == 0 || body.Hash() != expected)
                {
                    await FetchBytes(url, BodyCaps.Catalog, within, StallTimeoutSeconds, body).ConfigureAwait(false);
                }
            }
            finally
            {
                // Closed and kept, whole or not, unless a refused answer removed it already.
                body.File.Suspend();
            }
        }

        var partial = AtomicFile.PartialPath(target);
        try
        {
            return ReadBytes(partial);
        }
        finally
        {
            TryDelete(partial);
        }
    }

    /// <summary>Where the body of catalog <paramref name="id"/> under <paramref name="hash"/> is kept while it arrives (as its partial file).</summary>
    private string KeptBodyPath(string id, ContentHash hash) => Path.Combine(CatalogCacheDirectory, SafeName(id) + "." + hash);

    /// <summary>
    /// Removes the kept bodies of a catalog but the one under <paramref name="keep"/>: a body under
    /// a hash that is no longer the server's will never be asked for again.
    /// </summary>
    private void RemoveKeptBodies(string id, ContentHash? keep)
    {
        var prefix = SafeName(id) + ".";
        string[] kept;
        try
        {
            kept = Directory.Exists(CatalogCacheDirectory) ? Directory.GetFiles(CatalogCacheDirectory, prefix + "*" + AtomicFile.PartialSuffix) : [];
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            return;
        }

        foreach (var path in kept)
        {
            var name = Path.GetFileName(path);
            var hashText = name[prefix.Length..^AtomicFile.PartialSuffix.Length];
            if (ContentHash.TryParse(hashText, out var hash) && hash.ToString() == hashText && hash != keep)
            {
                TryDelete(path);
            }
        }
    }

    /// <summary>
    /// A body up to <paramref name="cap"/>: in memory, or into <paramref name="into"/>, which the
    /// failure of the request discards or keeps. The request, its wait for a free place among the
    /// concurrent ones included, ends by <paramref name="within"/> at the latest, as a time-out; a
    /// bound that has run out fails it at once.
    /// </summary>
    private async Task<byte[]> FetchBytes(string url, long cap, Bound within, int stallTimeout, ResumableBody? into = null)
    {
        // One deadline for the wait and the request, to the tick of the bound, not whole seconds from now.
        using var deadline = new Deadline(_time, within.Left);
        if (deadline.Limit == TimeSpan.Zero)
        {
            throw within.TimedOut(url);
        }

        IDisposable lease;
        try
        {
            lease = await _gate.EnterAsync(deadline.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            throw within.TimedOut(url);
        }

        using (lease)
        {
            using var request = WebRequest.Get(url);
            request.Time = _time;
            request.StallTimeout = stallTimeout;
            request.MaxBodyBytes = cap;
            request.Cancellation = deadline.Token;
            into?.Prepare(request);
            try
            {
                await request.SendAsync().ConfigureAwait(false);
            }
            catch (WebRequestException error)
            {
                into?.Fail(error);
                if (deadline.Passed)
                {
                    throw within.TimedOut(url);
                }

                throw;
            }

            return request.Bytes;
        }
    }

    /// <summary>The time a fetch may take, counted on the content system's clock from when it was made; any thread.</summary>
    private readonly struct Bound(TimeSpan limit, TimeProvider time)
    {
        private readonly long _start = time.GetTimestamp();

        /// <summary>The limit in whole seconds, rounded up, as the time-out's message gives it.</summary>
        public int Seconds => (int)Math.Ceiling(limit.TotalSeconds);

        public TimeSpan Left => limit - time.GetElapsedTime(_start);

        /// <summary>Whichever of the two bounds runs out first.</summary>
        public static Bound Earlier(Bound bound, Bound? other) => other is { } o && o.Left < bound.Left ? o : bound;

        public WebRequestException TimedOut(string url) =>
            new(url, WebRequestResult.ConnectionError, 0, "Request timeout: not done within " + Seconds + " s");
    }
}
