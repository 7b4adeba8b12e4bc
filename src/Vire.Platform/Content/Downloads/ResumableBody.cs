using System.Security.Cryptography;
using Vire.Platform.Files;
using Vire.Platform.Net;

namespace Vire.Platform.Content;

/// <summary>
/// A body fetched into a partial file of the content cache, hashed on its way in. A fetch cut by
/// the network keeps the partial file, and the next body for the same file continues it with a
/// range request; a server that sends the whole body in place of the rest starts the file over,
/// and an answer refused (too long, another range than the one asked for, a range it cannot
/// serve) or one that cannot be written leaves nothing behind. The owner decides by the final
/// length and hash. Bundles and catalogs both arrive this way. One fetch at a time.
/// </summary>
internal sealed class ResumableBody : IWebBodyTarget, IDisposable
{
    private const long WriteBackBytes = 4 << 20;

    private readonly string _target;
    private readonly long _limit;
    private IncrementalHash _hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
    private PartialFile? _file;
    private long _written;

    /// <param name="target">The file the body is kept for; its partial file is the one continued.</param>
    /// <param name="limit">The most bytes the whole body may have: a kept partial file past it is not continued.</param>
    public ResumableBody(string target, long limit)
    {
        _target = target;
        _limit = limit;
    }

    /// <summary>Bytes the partial file holds: the ones kept from before and the ones that arrived.</summary>
    public long Length => _written;

    /// <summary>The failure to write the partial file that ended the fetch, if one did.</summary>
    public Exception? WriteError { get; private set; }

    /// <summary>Whether <see cref="Open"/> has opened the partial file.</summary>
    public bool Opened => _file is not null;

    /// <summary>The partial file, once <see cref="Open"/> has opened it.</summary>
    public PartialFile File => _file ?? throw new InvalidOperationException("The body is not open.");

    /// <summary>Opens the partial file, continuing one an earlier fetch kept. A failure to write raises.</summary>
    public void Open()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_target)!);
        var kept = HashKeptBytes();
        _file = kept > 0 ? AtomicFile.Resume(_target) : AtomicFile.Create(_target);
        _written = kept;
        if (_file.Length != kept)
        {
            Restart();
        }
    }

    /// <summary>Asks <paramref name="request"/> for the rest of the body, into this partial file, within the limit.</summary>
    public void Prepare(WebRequest request)
    {
        request.MaxBodyBytes = _limit;
        request.RangeStart = _written;
        request.BodyTarget = this;
    }

    /// <summary>
    /// Ends a fetch that failed: a refused answer or a failed write discards the partial file,
    /// a cut by the network (a stall, a time-out, a dropped connection) keeps it for the next
    /// fetch. True when refused.
    /// </summary>
    public bool Fail(WebRequestException error)
    {
        if (WriteError is not null || error.Result == WebRequestResult.DataProcessingError || error.ResponseCode == 416)
        {
            File.Discard();
            return true;
        }

        File.Suspend();
        return false;
    }

    /// <summary>The hash of the bytes the partial file holds so far.</summary>
    public ContentHash Hash() => ContentHash.FromSha256(_hash.GetCurrentHash());

    void IWebBodyTarget.Begin(bool continues)
    {
        if (!continues && _written > 0)
        {
            // The server sent the whole body in place of the rest.
            Writing(Restart);
        }
    }

    void IWebBodyTarget.Write(ReadOnlySpan<byte> chunk)
    {
        var file = File;
        try
        {
            file.Write(chunk);
        }
        catch (Exception error) when (WriteFailureLog.IsWriteFailure(error))
        {
            WriteError = error;
            throw;
        }

        var before = _written;
        _hash.AppendData(chunk);
        _written += chunk.Length;

        // The disk takes the data while the rest arrives, rather than all of it at the next flush.
        if (before / WriteBackBytes != _written / WriteBackBytes)
        {
            file.StartWriteBack();
        }
    }

    /// <summary>Discards the partial file unless it was sealed or kept for a later fetch.</summary>
    public void Dispose()
    {
        _file?.Dispose();
        _hash.Dispose();
    }

    /// <summary>Feeds the bytes of a kept partial file to the hash; how many there were (0 for none, or for more than the limit).</summary>
    private long HashKeptBytes()
    {
        var partial = AtomicFile.PartialPath(_target);
        if (!System.IO.File.Exists(partial))
        {
            return 0;
        }

        try
        {
            using var stream = new FileStream(partial, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            if (stream.Length > _limit)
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
        _file = AtomicFile.Create(_target);
        _written = 0;
        ResetHash();
    }

    private void ResetHash()
    {
        _hash.Dispose();
        _hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
    }

    private void Writing(Action action)
    {
        try
        {
            action();
        }
        catch (Exception error) when (WriteFailureLog.IsWriteFailure(error))
        {
            WriteError = error;
            throw;
        }
    }
}
