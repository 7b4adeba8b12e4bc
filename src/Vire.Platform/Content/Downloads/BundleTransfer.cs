using Vire.Platform.Files;
using Vire.Platform.Logging;
using Vire.Platform.Net;

namespace Vire.Platform.Content;

/// <summary>
/// One bundle on its way into the cache. Its body goes straight to the bundle's partial file
/// while its hash is computed on the way, so no bundle is ever held in memory, and the request
/// fails as soon as the body passes the catalog size. A transfer cut by the network keeps the
/// partial file and the next one continues it with a range request; whatever the server sends,
/// the final size and hash decide. A bundle too long, of the wrong size or hash, or that cannot
/// be written, leaves no partial file behind. A verified bundle stays a partial file until a
/// download that needs it has flushed it (<see cref="Flush"/>, many at once) and stored it
/// (<see cref="Store"/>): only then is it renamed into the cache, so a power cut leaves partial
/// files, never a short file under a bundle's name. Runs on the thread pool; operations that
/// need the same bundle at the same time share one transfer.
/// </summary>
internal sealed class BundleTransfer
{
    private readonly BundlePlan _plan;
    private readonly RequestGate _gate;
    private readonly int _stallTimeout;
    private readonly TimeProvider _time;
    private readonly CacheIndex _cache;
    private readonly CacheWriteFailures _failures;
    private WebRequest? _request;
    private readonly TaskCompletionSource _stored = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Lock _storing = new();
    private bool _flushed;

    public BundleTransfer(BundlePlan plan, RequestGate gate, int stallTimeout, TimeProvider time, CacheIndex cache, CacheWriteFailures failures)
    {
        _plan = plan;
        _gate = gate;
        _stallTimeout = stallTimeout;
        _time = time;
        _cache = cache;
        _failures = failures;
        Verified = Task.Run(Run);
        Verified.ContinueWith(
            v => _stored.TrySetException(v.Exception!.InnerExceptions),
            CancellationToken.None,
            TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    /// <summary>Completes once the bundle's bytes, of the right size and hash, lie in its sealed partial file; fails as the transfer failed.</summary>
    public Task Verified { get; }

    /// <summary>Completes once the bundle is in the cache; fails as the transfer failed.</summary>
    public Task Completion => _stored.Task;

    /// <summary>Body bytes this transfer has received (not those a resumed partial file already held).</summary>
    public long DownloadedBytes => Volatile.Read(ref _request)?.DownloadedBytes ?? 0;

    private long Size => _plan.Options.BundleSize;

    private string Name => LogValue.Cut(_plan.Bundle.Name);

    private string Url => LogValue.Cut(_plan.Url);

    private async Task Run()
    {
        // The partial file is opened only once a request may run, so that a download of
        // thousands of bundles does not hold thousands of files open while it waits.
        using var lease = await _gate.EnterAsync().ConfigureAwait(false);

        // Disposing discards the partial file unless it was sealed or kept for a later resume.
        using var body = new ResumableBody(_plan.CacheFile, Size);
        try
        {
            body.Open();
            if (body.Length < Size)
            {
                await Fetch(body).ConfigureAwait(false);
            }

            Finish(body);
        }
        catch (Exception error) when (WriteFailureLog.IsWriteFailure(error))
        {
            throw WriteFailed(error, body);
        }
    }

    private async Task Fetch(ResumableBody body)
    {
        using var request = WebRequest.Get(_plan.Url!);
        request.StallTimeout = _stallTimeout;
        request.Time = _time;
        body.Prepare(request);
        Volatile.Write(ref _request, request);
        try
        {
            await request.SendAsync().ConfigureAwait(false);
        }
        catch (WebRequestException error)
        {
            var refused = body.Fail(error);
            if (body.WriteError is { } writeError)
            {
                throw WriteFailed(writeError, body);
            }

            if (refused)
            {
                throw new ContentException("The bundle \"" + Name + "\" from " + Url + " was refused: " + request.Error, error);
            }

            // The network let it down: what arrived stays for the next transfer to continue.
            throw;
        }
    }

    private void Finish(ResumableBody body)
    {
        var file = body.File;
        if (body.Length != Size)
        {
            file.Discard();
            throw new ContentException("The bundle \"" + Name + "\" from " + Url + " has " + body.Length + " bytes, not " + Size + ".");
        }

        if (body.Hash() != _plan.Options.Hash)
        {
            file.Discard();
            throw new ContentException("The bundle \"" + Name + "\" from " + Url + " does not match its hash.");
        }

        // Not flushed bundle by bundle (a disk round trip each, for thousands of small files): the
        // download flushes what it verified in one go, and renames it into the cache after that.
        file.StartWriteBack();
        file.Seal();
    }

    /// <summary>
    /// Flushes the verified partial file to the disk, once, whichever download asks first; a
    /// flush that fails fails the transfer. Off the main thread; many transfers at once.
    /// </summary>
    public void Flush()
    {
        lock (_storing)
        {
            if (_flushed || Completion.IsCompleted)
            {
                return;
            }

            try
            {
                AtomicFile.FlushPartial(_plan.CacheFile);
                _flushed = true;
            }
            catch (Exception error) when (WriteFailureLog.IsWriteFailure(error))
            {
                _stored.TrySetException(WriteFailed(error));
            }
        }
    }

    /// <summary>Renames the flushed partial file into the cache, where the bundle counts as cached from then on. Once.</summary>
    public void Store()
    {
        Flush();
        lock (_storing)
        {
            if (Completion.IsCompleted)
            {
                return;
            }

            try
            {
                AtomicFile.CommitFlushed(_plan.CacheFile);
            }
            catch (Exception error) when (WriteFailureLog.IsWriteFailure(error))
            {
                _stored.TrySetException(WriteFailed(error));
                return;
            }

            _cache.Add(_plan.Options.Hash, Size);
            _failures.Stored();
            _stored.TrySetResult();
        }
    }

    /// <summary>A failed write, of the body or of its flush or rename: the partial file goes, and the cache's failure log hears of it.</summary>
    private ContentException WriteFailed(Exception error, ResumableBody? body = null)
    {
        if (body is { Opened: true })
        {
            body.File.Discard();
        }
        else
        {
            DeletePartial();
        }

        _failures.Report(_plan.CacheFile, error);
        return new ContentException("Cannot store the bundle \"" + Name + "\" in the cache: " + error.Message, error);
    }

    private void DeletePartial()
    {
        try
        {
            File.Delete(AtomicFile.PartialPath(_plan.CacheFile));
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            // Left behind, it is continued or discarded by the next transfer of the bundle.
        }
    }
}
