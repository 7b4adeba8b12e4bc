using System.Net;

namespace Vire.Testing;

/// <summary>
/// Serves a folder on loopback, answering one path in a way of its own (held open, trickled), as
/// a bad link or a server holding its clients does; everything else is served as it is.
/// </summary>
public abstract class SlowPathServer : LoopbackListener
{
    private readonly CancellationTokenSource _stop = new();
    private readonly string _root;
    private readonly string _slowPath;

    /// <param name="root">The folder served.</param>
    /// <param name="slowPath">The path answered slowly, as the address gives it ("/1/content/catalog_main.json").</param>
    protected SlowPathServer(string root, string slowPath)
    {
        _root = Path.GetFullPath(root);
        _slowPath = slowPath;
    }

    /// <summary>Cancelled when the server is disposed: a slow answer ends then.</summary>
    protected CancellationToken Stopping => _stop.Token;

    /// <summary>Answers a request for the slow path, whose file is <paramref name="file"/>.</summary>
    protected abstract Task AnswerSlowly(HttpListenerContext context, string file);

    protected sealed override async Task Answer(HttpListenerContext context)
    {
        try
        {
            var path = Uri.UnescapeDataString(context.Request.Url!.AbsolutePath);
            var file = Path.GetFullPath(Path.Combine(_root, path.TrimStart('/')));
            if (path == _slowPath)
            {
                await AnswerSlowly(context, file);
            }
            else if (file.StartsWith(_root, StringComparison.Ordinal) && File.Exists(file))
            {
                await context.Response.OutputStream.WriteAsync(await File.ReadAllBytesAsync(file, Stopping), Stopping);
            }
            else
            {
                context.Response.StatusCode = 404;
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
