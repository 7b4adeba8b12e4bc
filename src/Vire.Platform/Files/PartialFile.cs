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

    /// <summary>
    /// Asks the system to start writing what was written so far to the disk, without waiting
    /// for it, so that a later flush, of this file or another (some file systems write such data before any later commit), finds little left to do. A hint: where
    /// the system has no such call it does nothing.
    /// </summary>
    public void StartWriteBack()
    {
        if ((OperatingSystem.IsLinux() || OperatingSystem.IsAndroid()) && !_closed)
        {
            _file.Flush(flushToDisk: false);
            _ = WriteBack.SyncFileRange(_file.SafeFileHandle, 0, 0, WriteBack.StartWrite);
        }
    }

    /// <summary>Flushes the data to the disk and renames the partial file over the target.</summary>
    public void Commit() => CommitChecked(null);

    /// <summary>
    /// Flushes the data to the disk, closes the partial file and lets <paramref name="check"/>
    /// read it back before it is renamed over the target: for a download that must prove itself
    /// first. A check that raises discards the partial file, so what fails it is never kept.
    /// </summary>
    public void Commit(Action<Stream> check)
    {
        ArgumentNullException.ThrowIfNull(check);
        CommitChecked(check);
    }

    /// <summary>
    /// Closes the complete partial file and keeps it under its partial name, for a writer that
    /// commits many files together: it flushes them all with <see cref="AtomicFile.FlushPartial"/>
    /// and only then renames each with <see cref="AtomicFile.CommitFlushed"/>, sparing thousands of
    /// small files a disk round trip each while a power cut still leaves no short target. Data
    /// that cannot be written raises, and the partial file is removed.
    /// </summary>
    public void Seal() => CloseKept(flushToDisk: false);

    /// <summary>Closes the partial file and keeps it, so that <see cref="AtomicFile.Resume"/> can continue it.</summary>
    public void Suspend()
    {
        if (!CloseFile())
        {
            // Data that cannot reach the disk cannot be resumed from either.
            TryDelete(PartialPath);
        }
    }

    /// <summary>Closes and removes the partial file; the target stays as it was.</summary>
    public void Discard()
    {
        CloseFile();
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
        if (!append)
        {
            // A new file, not an older one cut to nothing: some file systems write out at its
            // close every byte of a file that was cut to zero length (ext4 does, for writers that
            // replace a file without flushing it), so discarding a failed download of hundreds of
            // MiB would first write it to the disk, on the thread that discards it.
            TryDelete(partial);
        }

        var options = new FileStreamOptions
        {
            Mode = append ? FileMode.Append : FileMode.CreateNew,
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

    private void CommitChecked(Action<Stream>? check)
    {
        CloseKept(flushToDisk: true);
        try
        {
            if (check is not null)
            {
                using var written = new FileStream(PartialPath, FileMode.Open, FileAccess.Read, FileShare.Read);
                check(written);
            }

            File.Move(PartialPath, TargetPath, overwrite: true);
        }
        catch
        {
            Discard();
            throw;
        }
    }

    /// <summary>Closes the file and keeps it; data that cannot be written raises, and the partial file is removed.</summary>
    private void CloseKept(bool flushToDisk)
    {
        ObjectDisposedException.ThrowIf(_closed, this);
        try
        {
            _file.Flush(flushToDisk);
            _file.Dispose();
            _closed = true;
        }
        catch
        {
            Discard();
            throw;
        }
    }

    /// <summary>Closes the file once; false when data still buffered could not be written.</summary>
    private bool CloseFile()
    {
        if (_closed)
        {
            return true;
        }

        _closed = true;
        try
        {
            _file.Dispose();
            return true;
        }
        catch (IOException)
        {
            return false;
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

    private static class WriteBack
    {
        /// <summary>SYNC_FILE_RANGE_WRITE: start writing dirty pages of the range, do not wait.</summary>
        public const uint StartWrite = 2;

        [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "sync_file_range", SetLastError = true)]
        public static extern int SyncFileRange(Microsoft.Win32.SafeHandles.SafeFileHandle file, long offset, long count, uint flags);
    }
}
