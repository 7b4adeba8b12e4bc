using System.Net;

namespace Vire.Testing;

/// <summary>
/// Serves a folder on loopback, but one path only a few bytes at a time with a pause after each,
/// as a bad link or a server holding a client on purpose does: the body keeps moving, so no
/// stall bound ends it, and at a slow enough pace it never arrives in full.
/// </summary>
public sealed class TricklingServer : LoopbackListener
{
    private readonly CancellationTokenSource _stop = new();
    private readonly string _root;
    private readonly string _trickledPath;
    private readonly int _bytes;
    private readonly TimeSpan _pause;
    private long _trickled;

    /// <param name="root">The folder served.</param>
    /// <param name="trickledPath">The path sent slowly, as the address gives it ("/1/content/catalog_main.json").</param>
    /// <param name="bytes">Bytes sent at a time.</param>
    /// <param name="pause">The pause after each piece.</param>
    public TricklingServer(string root, string trickledPath, int bytes, TimeSpan pause)
    {
        _root = Path.GetFullPath(root);
        _trickledPath = trickledPath;
        _bytes = bytes;
        _pause = pause;
        Listen();
    }

    /// <summary>Bytes of the trickled path sent so far, over every request for it.</summary>
    public long TrickledBytes => Interlocked.Read(ref _trickled);

    protected override async Task Answer(HttpListenerContext context)
    {
        try
        {
            var path = Uri.UnescapeDataString(context.Request.Url!.AbsolutePath);
            var file = Path.GetFullPath(Path.Combine(_root, path.TrimStart('/')));
            if (!file.StartsWith(_root, StringComparison.Ordinal) || !File.Exists(file))
            {
                context.Response.StatusCode = 404;
            }
            else if (path == _trickledPath)
            {
                var body = await File.ReadAllBytesAsync(file, _stop.Token);
                context.Response.ContentLength64 = body.Length;
                for (var sent = 0; sent < body.Length; sent += _bytes)
                {
                    var piece = Math.Min(_bytes, body.Length - sent);
                    await context.Response.OutputStream.WriteAsync(body.AsMemory(sent, piece), _stop.Token);
                    await context.Response.OutputStream.FlushAsync(_stop.Token);
                    Interlocked.Add(ref _trickled, piece);
                    await Task.Delay(_pause, _stop.Token);
                }
            }
            else
            {
                await context.Response.OutputStream.WriteAsync(await File.ReadAllBytesAsync(file, _stop.Token), _stop.Token);
            }

            context.Response.Close();
        }
        catch (Exception e) when (e is OperationCanceledException or HttpListenerException or ObjectDisposedException or InvalidOperationException or IOException)
        {
        }
    }

    public override void Dispose()
    {
        _stop.Cancel();
        base.Dispose();
        _stop.Dispose();
    }
}
