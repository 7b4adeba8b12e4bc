using System.Diagnostics.CodeAnalysis;
using System.Net;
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

    /// <summary>Seconds before the request is abandoned as a connection error; 0 waits for ever.</summary>
    public int Timeout { get; set; }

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
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_abort.Token);
        if (Timeout > 0)
        {
            timeout.CancelAfter(TimeSpan.FromSeconds(Timeout));
        }

        try
        {
            using var message = new HttpRequestMessage(Method, Url);
            using var response = await Http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            var body = await ReadBody(response, timeout.Token).ConfigureAwait(false);
            var code = (long)response.StatusCode;
            return response.IsSuccessStatusCode
                ? (WebRequestResult.Success, code, body, null)
                : (WebRequestResult.ProtocolError, code, body, $"HTTP/1.1 {code} {response.ReasonPhrase}");
        }
        catch (OperationCanceledException) when (_abort.IsCancellationRequested)
        {
            return (WebRequestResult.ConnectionError, 0, [], "Request aborted");
        }
        catch (OperationCanceledException)
        {
            return (WebRequestResult.ConnectionError, 0, [], "Request timeout");
        }
        // An unsupported scheme raises NotSupportedException; it must end the request like any
        // other send failure, or nobody waiting for the completion notice would hear of it.
        catch (Exception error) when (error is HttpRequestException or IOException or InvalidOperationException or UriFormatException or NotSupportedException)
        {
            return (WebRequestResult.ConnectionError, 0, [], error.Message);
        }
    }

    private async Task<byte[]> ReadBody(HttpResponseMessage response, CancellationToken token)
    {
        if (Method == HttpMethod.Head)
        {
            return [];
        }

        await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        while ((read = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            buffer.Write(chunk, 0, read);
            Interlocked.Add(ref _downloaded, read);
        }

        return buffer.ToArray();
    }

    private (WebRequestResult, long, byte[], string?) FetchLocal(string path)
    {
        if (!File.Exists(path))
        {
            return (WebRequestResult.ConnectionError, 0, [], "Cannot open file " + path);
        }

        try
        {
            var bytes = Method == HttpMethod.Head ? [] : File.ReadAllBytes(path);
            Interlocked.Add(ref _downloaded, bytes.Length);
            return (WebRequestResult.Success, 200, bytes, null);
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
