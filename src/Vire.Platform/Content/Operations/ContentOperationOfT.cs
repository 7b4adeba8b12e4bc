using System.Runtime.CompilerServices;
using Vire.Platform.Frames;

namespace Vire.Platform.Content;

/// <summary>
/// A content operation with a result. Awaiting it resumes inside its completion notification
/// and raises its error when it failed.
/// </summary>
public sealed class ContentOperation<T> : ContentOperation
{
    private readonly Func<T, T>? _onNotify;
    private T? _pending;
    private T? _result;
    private long _expectedBytes;

    internal ContentOperation(bool autoRelease, Func<T, T>? onNotify = null)
        : base(autoRelease)
    {
        _onNotify = onNotify;
    }

    /// <summary>The result; the type's default until the operation succeeded.</summary>
    public T? Result
    {
        get
        {
            EnsureValid();
            return _result;
        }
    }

    public Awaiter GetAwaiter() => new(this);

    /// <summary>
    /// Awaits the operation, calling <paramref name="progress"/> once per frame in the update
    /// phase while it runs (off a frame loop there are no progress calls), with the fraction of
    /// the expected bytes downloaded so far (0 when nothing is to be downloaded).
    /// </summary>
    public async Task<T?> WaitAsync(Action<float>? progress = null)
    {
        // Progress is a frame-loop notion; off the loop the routine just waits.
        if (progress is not null && FrameLoop.Current is not null)
        {
            ReportProgress(progress).Forget();
        }

        return await this;
    }

    internal static ContentOperation<T> Run(bool autoRelease, Func<Task<T>> work, Func<long>? downloaded = null, Func<T, T>? onNotify = null, long expectedBytes = 0)
    {
        var operation = new ContentOperation<T>(autoRelease, onNotify) { _expectedBytes = expectedBytes };
        if (downloaded is not null)
        {
            operation.SetDownloadCounter(downloaded);
        }

        Task.Run(work).ContinueWith(
            t => operation.Complete(t),
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
        return operation;
    }

    internal static ContentOperation<T> FromResult(bool autoRelease, T result) =>
        Run(autoRelease, () => Task.FromResult(result));

    internal static ContentOperation<T> FromError(bool autoRelease, Exception error) =>
        Run(autoRelease, () => Task.FromException<T>(error));

    private protected override Exception? Finish(Exception? error)
    {
        if (error is not null)
        {
            return error;
        }

        try
        {
            _result = _onNotify is null ? _pending : _onNotify(_pending!);
            return null;
        }
        catch (Exception finishing)
        {
            return finishing;
        }
    }

    private void Complete(Task<T> work)
    {
        if (work.IsCompletedSuccessfully)
        {
#pragma warning disable RS0030 // The task has finished: its result is read, not waited for.
            _pending = work.Result;
#pragma warning restore RS0030
            OnWorkDone(null);
        }
        else
        {
            OnWorkDone(work.Exception?.InnerExceptions.Count == 1 ? work.Exception.InnerException : work.Exception);
        }
    }

    private async Task ReportProgress(Action<float> progress)
    {
        while (true)
        {
            await Frames.Frames.Delay(1);
            if (!IsValid || PublishedUnchecked)
            {
                return;
            }

            var downloaded = DownloadedBytes;
            progress(_expectedBytes > 0 ? Math.Clamp((float)downloaded / _expectedBytes, 0f, 1f) : 0f);
        }
    }

    /// <summary>Awaits a content operation.</summary>
    public readonly struct Awaiter(ContentOperation<T> operation) : ICriticalNotifyCompletion
    {
        public bool IsCompleted => operation.PublishedUnchecked;

        public T? GetResult()
        {
            operation.ThrowIfFailed();
            return operation._result;
        }

        public void OnCompleted(Action continuation)
        {
            if (!operation.AddContinuation(continuation))
            {
                continuation();
            }
        }

        public void UnsafeOnCompleted(Action continuation) => OnCompleted(continuation);
    }
}
