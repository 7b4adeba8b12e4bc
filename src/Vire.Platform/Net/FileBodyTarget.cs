using System.Security.Cryptography;
using Vire.Platform.Files;

namespace Vire.Platform.Net;

/// <summary>
/// Takes a body into a partial file of the atomic writer as it arrives, computing its SHA-256 on
/// the way, so that a body is never held in memory and its size and hash are known once it has
/// arrived. The owner commits or discards the file. Not for range requests: a body always starts
/// the file anew.
/// </summary>
public sealed class FileBodyTarget(PartialFile file, long limit = long.MaxValue) : IWebBodyTarget, IDisposable
{
    private readonly IncrementalHash _hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);

    /// <summary>Body bytes written so far.</summary>
    public long Length { get; private set; }

    /// <summary>Whether the body passed the limit it was given; the request then failed as a data-processing error.</summary>
    public bool TooLong { get; private set; }

    /// <summary>The failure to write the partial file that ended the request, if one did.</summary>
    public Exception? WriteError { get; private set; }

    /// <summary>The SHA-256 of the body written so far.</summary>
    public byte[] Sha256() => _hash.GetCurrentHash();

    void IWebBodyTarget.Begin(bool continues)
    {
        if (Length > 0)
        {
            throw new InvalidOperationException("A body can be taken once.");
        }
    }

    void IWebBodyTarget.Write(ReadOnlySpan<byte> chunk)
    {
        if (Length + chunk.Length > limit)
        {
            TooLong = true;
            throw new InvalidDataException("The body is longer than the " + limit + " bytes it may have");
        }

        try
        {
            file.Write(chunk);
        }
        catch (Exception error) when (WriteFailureLog.IsWriteFailure(error))
        {
            WriteError = error;
            throw;
        }

        _hash.AppendData(chunk);
        Length += chunk.Length;
    }

    public void Dispose() => _hash.Dispose();
}
