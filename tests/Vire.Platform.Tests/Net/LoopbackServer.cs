using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vire.Platform.Tests.Net;

/// <summary>A tiny HTTP server on loopback that answers each path as a test tells it.</summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Dictionary<string, (int Status, string Body, int DelayMs)> _routes = [];

    public LoopbackServer()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        BaseUrl = $"http://127.0.0.1:{port}";
        _listener.Prefixes.Add(BaseUrl + "/");
        _listener.Start();
        _ = Serve();
    }

    public string BaseUrl { get; }

    public void Route(string path, int status, string body, int delayMs = 0)
    {
        lock (_routes)
        {
            _routes[path] = (status, body, delayMs);
        }
    }

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException)
            {
                return;
            }

            _ = Answer(context);
        }
    }

    private async Task Answer(HttpListenerContext context)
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

    public void Dispose() => _listener.Close();
}
