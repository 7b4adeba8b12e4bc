using System.Net;
using System.Net.Sockets;

namespace Vire.Platform.Tests.Net;

/// <summary>
/// An HTTP listener on a free loopback port that hands each request to <see cref="Answer"/>
/// without waiting for it, so slow answers can overlap.
/// </summary>
internal abstract class LoopbackListener : IDisposable
{
    private readonly HttpListener _listener = new();

    protected LoopbackListener()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        BaseUrl = $"http://127.0.0.1:{port}";
        _listener.Prefixes.Add(BaseUrl + "/");
        _listener.Start();
    }

    public string BaseUrl { get; }

    /// <summary>Starts taking requests; call it last in the derived constructor.</summary>
    protected void Listen() => _ = Serve();

    protected abstract Task Answer(HttpListenerContext context);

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

    public void Dispose() => _listener.Close();
}
