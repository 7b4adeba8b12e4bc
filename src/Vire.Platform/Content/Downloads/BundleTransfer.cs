using System.Security.Cryptography;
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
internal sealed class BundleTransfer : IWebBodyTarget
{
    private const long WriteBackBytes = 4 << 20;


    private readonly BundlePlan _plan;
    private readonly RequestGate _gate;
    private readonly int _stallTimeout;
    private readonly TimeProvider _time;
    private readonly CacheIndex _cache;
    private readonly CacheWriteFailures _failures;
    private IncrementalHash _hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
    private PartialFile? _file;
    private long _written;
    private WebRequest? _request;
    private Exception? _writeError;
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

    void IWebBodyTarget.Begin(bool continues)
    {
        if (!continues && _written > 0)
        {
            // The server sent the whole bundle in place of the rest.
            Writing(Restart);
        }
    }

    void IWebBodyTarget.Write(ReadOnlySpan<byte> chunk)
    {
        var file = _file!;
        try
        {
            file.Write(chunk);
        }
        catch (Exception error) when (WriteFailureLog.IsWriteFailure(error))
        {
            _writeError = error;
            throw;
        }

        _hash.AppendData(chunk);
        var before = _written;
        _written += chunk.Length;

        // The disk takes the data while the rest arrives, rather than all of it at the next flush.
        if (before / WriteBackBytes != _written / WriteBackBytes)
        {
            file.StartWriteBack();
        }
    }

    private async Task Run()
    {
        // The partial file is opened only once a request may run, so that a download of
        // thousands of bundles does not hold thousands of files open while it waits.
        using var lease = await _gate.EnterAsync().ConfigureAwait(false);
        try
        {
            Open();
            if (_written < Size)
            {
                await Fetch().ConfigureAwait(false);
            }

            Finish();
        }
        catch (Exception error) when (WriteFailureLog.IsWriteFailure(error))
        {
            throw WriteFailed(error);
        }
        finally
        {
            // Discards the partial file unless it was stored or kept for a later resume.
            _file?.Dispose();
            _hash.Dispose();
        }
    }

    /// <summary>Opens the partial file, continuing one an earlier transfer kept.</summary>
    private void Open()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_plan.CacheFile)!);
        var kept = HashKeptBytes();
        _file = kept > 0 ? AtomicFile.Resume(_plan.CacheFile) : AtomicFile.Create(_plan.CacheFile);
        _written = kept;
        if (_file.Length != kept)
        {
            Restart();
        }
    }

    /// <summary>Feeds the bytes of a kept partial file to the hash; how many there were (0 for none, or for more than the bundle has).</summary>
    private long HashKeptBytes()
    {
        var partial = AtomicFile.PartialPath(_plan.CacheFile);
        if (!File.Exists(partial))
        {
            return 0;
        }

        try
        {
            using var stream = new FileStream(partial, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            if (stream.Length > Size)
            {
                return 0;
            }

            var buffer = new byte[1 << 20];
            long total = 0;
            int read;
            while ((read = stream.Read(buffer)) > 0)
            {
                _hash.AppendData(buffer, 0, read);
                total += read;
            }

            return total;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            ResetHash();
            return 0;
        }
    }

    private void Restart()
    {
        _file?.Discard();
        _file = AtomicFile.Create(_plan.CacheFile);
        _written = 0;
        ResetHash();
    }

    private void ResetHash()
    {
        _hash.Dispose();
        _hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
    }

    private async Task Fetch()
    {
        using var request = WebRequest.Get(_plan.Url!);
        request.StallTimeout = _stallTimeout;
        request.Time = _time;
        request.MaxBodyBytes = Size;
        request.RangeStart = _written;
        request.BodyTarget = this;
        Volatile.Write(ref _request, request);
        try
        {
            await request.SendAsync().ConfigureAwait(false);
        }
        catch (WebRequestException error)
        {
            if (_writeError is { } writeError)
            {
                throw WriteFailed(writeError);
            }

            if (error.Result == WebRequestResult.DataProcessingError || error.ResponseCode == 416)
            {
                _file!.Discard();
                throw new ContentException("The bundle \"" + Name + "\" from " + Url + " was refused: " + request.Error, error);
            }

            // The network let it down: what arrived stays for the next transfer to continue.
            _file!.Suspend();
            throw;
        }
    }

    private void Finish()
    {
        var file = _file!;
        if (_written != Size)
        {
            file.Discard();
            throw new ContentException("The bundle \"" + Name + "\" from " + Url + " has " + _written + " bytes, not " + Size + ".");
        }

        if (ContentHash.FromSha256(_hash.GetHashAndReset()) != _plan.Options.Hash)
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

    private void Writing(Action action)
    {
        try
        {
            action();
        }
        catch (Exception error) when (WriteFailureLog.IsWriteFailure(error))
        {
            _writeError = error;
            throw;
        }
    }

    private ContentException WriteFailed(Exception error)
    {
        _file?.Discard();
        _failures.Report(_plan.CacheFile, error);
        return new ContentException("Cannot store the bundle \"" + Name + "\" in the cache: " + error.Message, error);
    }
}
