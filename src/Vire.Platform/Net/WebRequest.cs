using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Vire.Platform.Frames;

namespace Vire.Platform.Net;

/// <summary>
/// One GET or HEAD request. Addresses "jar:file://" + path, "file://" + path and plain rooted
/// paths read local files; http and https go through one shared client. The outcome (result, code, body, done
/// flag, <see cref="Completed"/>) is published on the context that sent the request, so code on
/// the frame loop sees it change between frames, never in the middle of one.
/// </summary>
public sealed class WebRequest : IDisposable
{
    public const string JarFilePrefix = "jar:file://";
    public const string FilePrefix = "file://";

    private const int ChunkSize = 128 * 1024;

    /// <summary>The most of an error page kept for its text.</summary>
    private const long ErrorPageCap = 64 * 1024;

    private static readonly HttpClient Http = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    // Disposing the request cancels the fetch, which may still be reading this source's token on
    // the pool; a source without a timer holds nothing that needs freeing, so it is left to the GC.
    [SuppressMessage("Reliability", "CA2213:Disposable fields should be disposed", Justification = "Cancelled on disposal while the fetch may still read its token; it owns no timer.")]
    private readonly CancellationTokenSource _abort = new();
    private Task? _sending;
    private byte[] _bytes = [];

    private WebRequest(string url, HttpMethod method)
    {
        Url = url;
        Method = method;
    }

    public static WebRequest Get(string url) => new(url, HttpMethod.Get);

    public static WebRequest Head(string url) => new(url, HttpMethod.Head);

    public string Url { get; }

    public HttpMethod Method { get; }

    /// <summary>Seconds the whole request may take before it is abandoned as a connection error; 0 waits for ever.</summary>
    public int Timeout { get; set; }

    /// <summary>
    /// The clock <see cref="Timeout"/> and <see cref="StallTimeout"/> are counted on: the running
    /// player's, for a request made in its flow, else the system's.
    /// </summary>
    public TimeProvider Time { get; set; } = Player.HasCurrent ? Player.Current.Time : TimeProvider.System;

    /// <summary>
    /// Ends the request as a time-out once cancelled: a caller's deadline, which may have started
    /// before the request did (a wait for a free connection, an earlier request of the same step).
    /// </summary>
    internal CancellationToken Cancellation { get; set; }

    /// <summary>
    /// Seconds without a byte (of the answer's head or body) before the request is abandoned as a
    /// connection error; 0 sets no such bound. Unlike <see cref="Timeout"/> it lets a slow
    /// transfer that keeps moving run as long as it needs.
    /// </summary>
    public int StallTimeout { get; set; }

    /// <summary>
    /// The most bytes the body may have: the whole resource's, also when <see cref="RangeStart"/>
    /// asks for its rest. An answer that announces more, or sends more, fails as a
    /// data-processing error as soon as it does, and the bytes past the bound are never read.
    /// </summary>
    public long MaxBodyBytes { get; set; } = BodyCaps.Default;

    /// <summary>
    /// Above 0: asks for the body from this byte on (a range request). A server that ignores the
    /// range sends the whole body; <see cref="IWebBodyTarget.Begin"/> says which of the two came.
    /// </summary>
    public long RangeStart { get; set; }

    /// <summary>Where a successful answer's body goes as it arrives; null keeps it in <see cref="Bytes"/>.</summary>
    public IWebBodyTarget? BodyTarget { get; set; }

    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    public long ResponseCode { get; private set; }

    public bool IsDone { get; private set; }

    public string? Error { get; private set; }

    /// <summary>Body bytes received so far (the final count once done).</summary>
    public long DownloadedBytes => Interlocked.Read(ref _downloaded);

    public byte[] Bytes => _bytes;

    public string Text => Encoding.UTF8.GetString(_bytes);

    public bool IsDisposed { get; private set; }

    /// <summary>Raised once when the request is done, on the context that sent it.</summary>
    public event Action<WebRequest>? Completed;

    private long _downloaded;

    /// <summary>
    /// Starts the request (once; later calls return the same task). Awaiting the task raises a
    /// <see cref="WebRequestException"/> for every outcome but success. A routine that awaits it
    /// on the frame loop resumes right after the outcome is published, in the same frame.
    /// </summary>
    public Task SendAsync()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        return _sending ??= Run(SynchronizationContext.Current);
    }

    /// <summary>
    /// Fetches off the sending thread, then publishes the outcome on <paramref name="origin"/>
    /// and completes the send task there, inside the same callback: a routine that awaited the
    /// request on the frame loop resumes in the continuation phase that publishes the outcome,
    /// not one frame later, and never on a pool thread or inside the call that sent it.
    /// </summary>
    private Task Run(SynchronizationContext? origin)
    {
        // Continuations run synchronously on purpose: completing this on the loop, with the
        // loop's context current, resumes an awaiting routine right there.
        var sent = new TaskCompletionSource();

        // A local file is read at once, on the sending thread, so the frames a local read takes never
        // depend on how busy the thread pool is: the hot-update start gives its reads a fixed number of frames.
        if (LocalPath(Url) is { } localPath)
        {
            var local = FetchLocal(localPath);
            Deliver(origin, () => Publish(local, sent));
            return sent.Task;
        }

        _ = Task.Run(async () =>
        {
            try
            {
                var outcome = await Fetch().ConfigureAwait(false);
                Deliver(origin, () => Publish(outcome, sent));
            }
            catch (Exception error)
            {
                Deliver(origin, () => sent.TrySetException(error));
            }
        });
        return sent.Task;
    }

    private static void Deliver(SynchronizationContext? origin, Action publish)
    {
        if (origin is null)
        {
            FrameLoop.Guard("a web request's completion", publish);
        }
        else
        {
            origin.Post(static state => ((Action)state!)(), publish);
        }
    }

    private void Publish((WebRequestResult, long, byte[], string?) outcome, TaskCompletionSource sent)
    {
        (Result, ResponseCode, _bytes, Error) = outcome;
        IsDone = true;
        try
        {
            Completed?.Invoke(this);
        }
        finally
        {
            if (Result == WebRequestResult.Success)
            {
                sent.TrySetResult();
            }
            else
            {
                sent.TrySetException(new WebRequestException(Url, Result, ResponseCode, Error ?? string.Empty));
            }
        }
    }

    private async Task<(WebRequestResult, long, byte[], string?)> Fetch()
    {
        using var total = Timeout > 0 ? new Deadline(Time, TimeSpan.FromSeconds(Timeout)) : null;
        using var stall = StallTimeout > 0 ? new Deadline(Time, TimeSpan.FromSeconds(StallTimeout)) : null;
        using var cancel = CancellationTokenSource.CreateLinkedTokenSource(_abort.Token, total?.Token ?? default, stall?.Token ?? default, Cancellation);
        try
        {
            using var message = new HttpRequestMessage(Method, Url);
            if (RangeStart > 0)
            {
                message.Headers.Range = new RangeHeaderValue(RangeStart, null);
            }

            using var response = await Http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
            stall?.Restart();
            var code = (long)response.StatusCode;
            if (!response.IsSuccessStatusCode)
            {
                // An error page is kept for its text, bounded like any body.
                var page = await ReadBody(response, Math.Min(MaxBodyBytes, ErrorPageCap), null, stall, cancel.Token, keepFirst: true).ConfigureAwait(false);
                return (WebRequestResult.ProtocolError, code, page.Bytes ?? [], $"HTTP/1.1 {code} {response.ReasonPhrase}");
            }

            var continues = RangeStart > 0 && code == 206 && response.Content.Headers.ContentRange is { From: { } from } && from == RangeStart;
            if (RangeStart > 0 && code == 206 && !continues)
            {
                return (WebRequestResult.DataProcessingError, code, [], "The answer holds another range than the one asked for");
            }

            var limit = continues ? MaxBodyBytes - RangeStart : MaxBodyBytes;
            if (Method == HttpMethod.Head)
            {
                return (WebRequestResult.Success, code, [], null);
            }

            if (response.Content.Headers.ContentLength > limit)
            {
                return TooLong(code, limit);
            }

            Begin(continues);
            var body = await ReadBody(response, limit, BodyTarget, stall, cancel.Token).ConfigureAwait(false);
            return body.TooLong ? TooLong(code, limit) : (WebRequestResult.Success, code, body.Bytes ?? [], null);
        }
        catch (OperationCanceledException) when (_abort.IsCancellationRequested)
        {
            return (WebRequestResult.ConnectionError, 0, [], "Request aborted");
        }
        catch (Exception error) when (stall is { Passed: true } && error is OperationCanceledException or IOException or HttpRequestException)
        {
            return (WebRequestResult.ConnectionError, 0, [], "Request stalled: no data for " + StallTimeout + " s");
        }
        catch (OperationCanceledException)
        {
            return (WebRequestResult.ConnectionError, 0, [], "Request timeout");
        }
        catch (BodyTargetException error)
        {
            return (WebRequestResult.DataProcessingError, 0, [], "Cannot take the body: " + error.InnerException!.Message);
        }

        // An unsupported scheme raises NotSupportedException; it must end the request like any
        // other send failure, or nobody waiting for the completion notice would hear of it.
        catch (Exception error) when (error is HttpRequestException or IOException or InvalidOperationException or UriFormatException or NotSupportedException)
        {
            return (WebRequestResult.ConnectionError, 0, [], error.Message);
        }
    }

    private void Begin(bool continues)
    {
        try
        {
            BodyTarget?.Begin(continues);
        }
        catch (Exception error)
        {
            throw new BodyTargetException(error);
        }
    }

    private (WebRequestResult, long, byte[], string?) TooLong(long code, long limit) =>
        (WebRequestResult.DataProcessingError, code, [], "The body is longer than the " + limit + " bytes it may have");

    /// <summary>
    /// Reads the body in chunks into <paramref name="target"/>, or into memory when there is none,
    /// and stops as soon as it passes <paramref name="limit"/>: nothing past that is read, and the
    /// body is refused, or with <paramref name="keepFirst"/> kept up to the limit.
    /// </summary>
    private async Task<(byte[]? Bytes, bool TooLong)> ReadBody(HttpResponseMessage response, long limit, IWebBodyTarget? target, Deadline? stall, CancellationToken cancel, bool keepFirst = false)
    {
        await using var stream = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        return await Drain(stream, limit, target, stall, cancel, keepFirst).ConfigureAwait(false);
    }

    private async Task<(byte[]? Bytes, bool TooLong)> Drain(Stream stream, long limit, IWebBodyTarget? target, Deadline? stall, CancellationToken cancel, bool keepFirst = false)
    {
        using var memory = target is null ? new MemoryStream() : null;

        // Pooled: thousands of transfers each taking a fresh large buffer would keep the
        // collector busy, and its pauses stop the frame loop too.
        var chunk = ArrayPool<byte>.Shared.Rent(ChunkSize);
        try
        {
            return await Drain(stream, limit, target, stall, cancel, keepFirst, memory, chunk).ConfigureAwait(false);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
    }

    private async Task<(byte[]? Bytes, bool TooLong)> Drain(Stream stream, long limit, IWebBodyTarget? target, Deadline? stall, CancellationToken cancel, bool keepFirst, MemoryStream? memory, byte[] chunk)
    {
        long received = 0;
        int read;
        while ((read = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
        {
            stall?.Restart();
            if (!Take(chunk, read, ref received, limit, target, memory, keepFirst, out var ended))
            {
                return ended;
            }
        }

        return (memory?.ToArray(), false);
    }

    /// <summary>
    /// Hands one chunk on, or ends the body when it passes <paramref name="limit"/>: false with
    /// <paramref name="ended"/> set (refused, or with <paramref name="keepFirst"/> kept up to the limit).
    /// </summary>
    private bool Take(byte[] chunk, int read, ref long received, long limit, IWebBodyTarget? target, MemoryStream? memory, bool keepFirst, out (byte[]? Bytes, bool TooLong) ended)
    {
        ended = default;
        if (received + read > limit)
        {
            if (keepFirst)
            {
                memory?.Write(chunk, 0, (int)(limit - received));
                ended = (memory?.ToArray(), false);
            }
            else
            {
                ended = (null, true);
            }

            return false;
        }

        received += read;
        if (target is null)
        {
            memory!.Write(chunk, 0, read);
        }
        else
        {
            try
            {
                target.Write(chunk.AsSpan(0, read));
            }
            catch (Exception error)
            {
                throw new BodyTargetException(error);
            }
        }

        Interlocked.Add(ref _downloaded, read);
        return true;
    }

    /// <summary>Reads a local file on the calling thread, bounded like any body.</summary>
    private (WebRequestResult, long, byte[], string?) FetchLocal(string path)
    {
        if (!File.Exists(path))
        {
            return (WebRequestResult.ConnectionError, 0, [], "Cannot open file " + path);
        }

        try
        {
            if (Method == HttpMethod.Head)
            {
                return (WebRequestResult.Success, 200, [], null);
            }

            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            if (file.Length > MaxBodyBytes)
            {
                return TooLong(200, MaxBodyBytes);
            }

            Begin(continues: false);
            using var memory = BodyTarget is null ? new MemoryStream() : null;
            var chunk = ArrayPool<byte>.Shared.Rent(ChunkSize);
            try
            {
                long received = 0;
                int read;
                while ((read = file.Read(chunk)) > 0)
                {
                    if (!Take(chunk, read, ref received, MaxBodyBytes, BodyTarget, memory, keepFirst: false, out _))
                    {
                        return TooLong(200, MaxBodyBytes);
                    }
                }
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(chunk);
            }

            return (WebRequestResult.Success, 200, memory?.ToArray() ?? [], null);
        }
        catch (BodyTargetException error)
        {
            return (WebRequestResult.DataProcessingError, 0, [], "Cannot take the body: " + error.InnerException!.Message);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            return (WebRequestResult.DataProcessingError, 0, [], error.Message);
        }
    }

    /// <summary>The file a local address names, or null for a network address.</summary>
    public static string? LocalPath(string url)
    {
        if (url.StartsWith(JarFilePrefix, StringComparison.Ordinal))
        {
            return url[JarFilePrefix.Length..];
        }

        if (url.StartsWith(FilePrefix, StringComparison.Ordinal))
        {
            return url[FilePrefix.Length..];
        }

        // A desktop player's package folder is a plain path, and the engine reads such paths as files.
        return Path.IsPathRooted(url) && !url.Contains("://", StringComparison.Ordinal) ? url : null;
    }

    /// <summary>Abandons a request still running and releases it.</summary>
    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        IsDisposed = true;
        _abort.Cancel();
    }
}
