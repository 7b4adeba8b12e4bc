/*
 * Answers HTTP requests by path, either with a fixed status and body or through a handler, on top
 * of the request loop in LoopbackListener. Route and Handle fill two tables that Answer reads for
 * each request, and all three take the lock on _routes because requests arrive on other threads
 * than the test's. A handler wins over a route on the same path, and a path in neither table gets
 * a 404 with the body "missing".
 */
using System.Net;
using System.Text;

namespace Vire.Platform.Tests.Net;

/// <summary>A tiny HTTP server on loopback that answers each path as a test tells it.</summary>
internal sealed class LoopbackServer : LoopbackListener
{
    private readonly Dictionary<string, (int Status, string Body, int DelayMs)> _routes = [];
    private readonly Dictionary<string, Func<HttpListenerContext, Task>> _handlers = [];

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

    /// <summary>Answers the path with <paramref name="handler"/>, which writes the response itself.</summary>
    public void Handle(string path, Func<HttpListenerContext, Task> handler)
    {
        lock (_routes)
        {
            _handlers[path] = handler;
        }
    }

    protected override async Task Answer(HttpListenerContext context)
    {
        (int Status, string Body, int DelayMs) route;
        Func<HttpListenerContext, Task>? handler;
        lock (_routes)
        {
            // AbsolutePath has no query in it, so "/ok?x=1" is answered as "/ok".
            route = _routes.GetValueOrDefault(context.Request.Url!.AbsolutePath, (404, "missing", 0));
            handler = _handlers.GetValueOrDefault(context.Request.Url!.AbsolutePath);
        }

        if (handler is not null)
        {
            // A client that gave up or a listener already closed makes the writing throw; that
            // ends this answer alone and leaves the server running.
            try
            {
                await handler(context);
                // Closing here completes the response, so a handler only has to write.
                context.Response.Close();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException or IOException)
            {
            }

            return;
        }

        try
        {
            // The pause comes after the lock is released, so a slow path holds up no other.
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
