namespace Vire.Platform.Files;

/// <summary>
/// A file being written under its partial name; see <see cref="AtomicFile"/>. Not thread-safe:
/// one writer owns it.
/// </summary>
public sealed class PartialFile : IDisposable
{
    private readonly FileStream _file;
    private bool _closed;

    private PartialFile(string targetPath, FileStream file)
    {
        TargetPath = targetPath;
        PartialPath = AtomicFile.PartialPath(targetPath);
        _file = file;
        Stream = new PartialFileStream(this);
    }

    public string TargetPath { get; }

    public string PartialPath { get; }

    /// <summary>Bytes the partial file holds so far, those of an earlier write it resumes included.</summary>
    public long Length => _file.Length;

    /// <summary>A write-only view for writers that need a stream; the same checks as <see cref="Write"/>.</summary>
    public Stream Stream { get; }

    public void Write(ReadOnlySpan<byte> bytes)
    {
        AtomicFile.ThrowIfFaulted(TargetPath);
        _file.Write(bytes);
    }

    public async ValueTask WriteAsync(ReadOnlyMemory<byte> bytes, CancellationToken cancellation = default)
    {
        AtomicFile.ThrowIfFaulted(TargetPath);
        await _file.WriteAsync(bytes, cancellation).ConfigureAwait(false);
    }

    /// <summary>Flushes the data to the disk and renames the partial file over the target.</summary>
    public void Commit()
    {
        ObjectDisposedException.ThrowIf(_closed, this);
        try
        {
            _file.Flush(flushToDisk: true);
            _file.Dispose();
            _closed = true;
            File.Move(PartialPath, TargetPath, overwrite: true);
        }
        catch
        {
            Discard();
            throw;
        }
    }

    /// <summary>Closes the partial file and keeps it, so that <see cref="AtomicFile.Resume"/> can continue it.</summary>
    public void Suspend()
    {
        if (!_closed)
        {
            _closed = true;
            try
            {
                _file.Dispose();
            }
            catch (IOException)
            {
                // Data that cannot reach the disk cannot be resumed from either.
                TryDelete(PartialPath);
            }
        }
    }

    /// <summary>Closes and removes the partial file; the target stays as it was.</summary>
    public void Discard()
    {
        if (!_closed)
        {
            _closed = true;
            try
            {
                _file.Dispose();
            }
            catch (IOException)
            {
            }
        }

        TryDelete(PartialPath);
    }

    /// <summary>Discards the partial file unless it was committed or suspended.</summary>
    public void Dispose()
    {
        if (!_closed)
        {
            Discard();
        }
    }

    internal static PartialFile Open(string targetPath, bool append, UnixFileMode? unixCreateMode)
    {
        var partial = AtomicFile.PartialPath(targetPath);
        AtomicFile.ThrowIfFaulted(targetPath);
        var options = new FileStreamOptions
        {
            Mode = append ? FileMode.Append : FileMode.Create,
            Access = FileAccess.Write,
            Share = FileShare.None,
        };
        if (unixCreateMode is { } mode && !OperatingSystem.IsWindows())
        {
            // A mode applies only to a file being created, so an older partial file must go first.
            TryDelete(partial);
            options.UnixCreateMode = mode;
        }

        return new PartialFile(targetPath, new FileStream(partial, options));
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
        }
    }

    private sealed class PartialFileStream(PartialFile owner) : Stream
    {
        public override bool CanRead => false;

        // Seekable, so that writers such as zip archives lay out the same bytes as on a plain file.
        public override bool CanSeek => true;

        public override bool CanWrite => true;

        public override long Length => owner._file.Length;

        public override long Position
        {
            get => owner._file.Position;
            set => owner._file.Position = value;
        }

        public override void Flush()
        {
        }

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => owner._file.Seek(offset, origin);

        public override void SetLength(long value) => owner._file.SetLength(value);

        public override void Write(byte[] buffer, int offset, int count) => owner.Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer) => owner.Write(buffer);

        public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default) =>
            owner.WriteAsync(buffer, cancellationToken);

        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            owner.WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();
    }
}
