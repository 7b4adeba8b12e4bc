using System.Net;
using System.Text;

namespace Vire.Platform.Tests.Net;

/// <summary>A tiny HTTP server on loopback that answers each path as a test tells it.</summary>
internal sealed class LoopbackServer : LoopbackListener
{
    private readonly Dictionary<string, (int Status, string Body, int DelayMs)> _routes = [];

    public LoopbackServer()
    {
        Listen();
    }

    public void Route(string path, int status, string body, int delayMs = 0)
    {
        lock (_routes)
        {
            _routes[path] = (status, body, delayMs);
        }
    }

    protected override async Task Answer(HttpListenerContext context)
    {
        (int Status, string Body, int DelayMs) route;
        lock (_routes)
        {
            route = _routes.GetValueOrDefault(context.Request.Url!.AbsolutePath, (404, "missing", 0));
        }

        try
        {
            await Task.Delay(route.DelayMs);
            context.Response.StatusCode = route.Status;
            var bytes = Encoding.UTF8.GetBytes(route.Body);
            await context.Response.OutputStream.WriteAsync(bytes);
            context.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
        {
        }
    }

}
