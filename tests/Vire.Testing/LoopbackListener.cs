using System.Net;
using System.Net.Sockets;

namespace Vire.Testing;

/// <summary>
/// An HTTP listener on a free loopback port that hands each request to <see cref="Answer"/>
/// without waiting for it, so slow answers can overlap.
/// </summary>
public abstract class LoopbackListener : IDisposable
{
    private readonly HttpListener _listener;

    protected LoopbackListener()
    {
        // A port found free can be taken before the listener binds it, by another test process's
        // server or by an outgoing connection; then another port is as good.
        for (var attempt = 1; ; attempt++)
        {
            BaseUrl = "http://127.0.0.1:" + FreePort();
            _listener = new HttpListener();
            _listener.Prefixes.Add(BaseUrl + "/");
            try
            {
                _listener.Start();
                return;
            }
            catch (HttpListenerException) when (attempt < 10)
            {
                _listener.Close();
            }
        }
    }

    /// <summary>"http://127.0.0.1:" and the port, without a closing slash.</summary>
    public string BaseUrl { get; }

    /// <summary>A loopback port nothing listened on a moment ago.</summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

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
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            _ = Answer(context);
        }
    }

    public virtual void Dispose()
    {
        _listener.Close();
        GC.SuppressFinalize(this);
    }
}
