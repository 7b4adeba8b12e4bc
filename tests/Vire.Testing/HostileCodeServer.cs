using System.Net;

namespace Vire.Testing;

/// <summary>
/// Serves a server root folder on loopback, except for one path, which it answers with 200 and
/// a hostile body: bytes of its own choosing (a zip bomb, an error page, garbage), or an endless
/// stream of zeros with no announced length, sent until the client goes away.
/// </summary>
public sealed class HostileCodeServer : LoopbackListener
{
    private const int EndlessChunk = 64 * 1024;

    private readonly CancellationTokenSource _stop = new();
    private readonly string _root;
    private readonly string _path;
    private readonly byte[]? _body;

    /// <param name="root">The folder served under "/".</param>
    /// <param name="path">The request path answered with the hostile body ("/2/cc/codes.ab").</param>
    /// <param name="body">The body sent for it; null sends an endless one.</param>
    public HostileCodeServer(string root, string path, byte[]? body)
    {
        _root = Path.GetFullPath(root);
        _path = path;
        _body = body;
        Listen();
    }

    /// <summary>How many requests for the hostile path have come in.</summary>
    public int HostileRequests => Volatile.Read(ref _hostileRequests);

    private int _hostileRequests;

    protected override async Task Answer(HttpListenerContext context)
    {
        try
        {
            var path = Uri.UnescapeDataString(context.Request.Url!.AbsolutePath);
            var head = context.Request.HttpMethod == "HEAD";
            if (path == _path)
            {
                Interlocked.Increment(ref _hostileRequests);
                await SendHostile(context.Response, head);
                return;
            }

            var file = Path.GetFullPath(Path.Combine(_root, path.TrimStart('/')));
            if (file.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(file))
            {
                var bytes = await File.ReadAllBytesAsync(file, _stop.Token);
                context.Response.ContentLength64 = bytes.Length;
                if (!head)
                {
                    await context.Response.OutputStream.WriteAsync(bytes, _stop.Token);
                }
            }
            else
            {
                context.Response.StatusCode = 404;
            }

            context.Response.Close();
        }
        catch (Exception e) when (e is OperationCanceledException or HttpListenerException or ObjectDisposedException or InvalidOperationException or IOException)
        {
            context.Response.Abort();
        }
    }

    private async Task SendHostile(HttpListenerResponse response, bool head)
    {
        if (_body is { } body)
        {
            response.ContentLength64 = body.Length;
            if (!head)
            {
                await response.OutputStream.WriteAsync(body, _stop.Token);
            }

            response.Close();
            return;
        }

        response.SendChunked = true;
        var zeros = new byte[EndlessChunk];
        while (!head)
        {
            await response.OutputStream.WriteAsync(zeros, _stop.Token);
        }

        response.Close();
    }

    public override void Dispose()
    {
        _stop.Cancel();
        base.Dispose();
        _stop.Dispose();
    }
}
