using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vire.Tests.Launcher;

/// <summary>
/// The performance monitor's switch on loopback: answers every request with one status and body,
/// at once or only after <see cref="Release"/>, and keeps the request addresses it saw.
/// </summary>
internal sealed class SwitchServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly TaskCompletionSource _gate = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly ConcurrentQueue<Uri> _requests = new();
    private readonly int _status;
    private readonly string _body;

    public SwitchServer(int status, string body, bool held = false)
    {
        _status = status;
        _body = body;
        if (!held)
        {
            _gate.SetResult();
        }

        var port = FreePort();
        Host = "127.0.0.1:" + port;
        _listener.Prefixes.Add("http://" + Host + "/");
        _listener.Start();
        _ = Serve();
    }

    /// <summary>The switch server setting that reaches this server.</summary>
    public string Host { get; }

    public IReadOnlyList<Uri> Requests => [.. _requests];

    /// <summary>Lets held requests be answered.</summary>
    public void Release() => _gate.TrySetResult();

    /// <summary>A loopback address where nothing listens, so requests are refused at once.</summary>
    public static string DeadHost() => "127.0.0.1:" + FreePort();

    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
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
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            _ = Answer(context);
        }
    }

    private async Task Answer(HttpListenerContext context)
    {
        _requests.Enqueue(context.Request.Url!);
        try
        {
            await _gate.Task;
            context.Response.StatusCode = _status;
            var bytes = Encoding.UTF8.GetBytes(_body);
            await context.Response.OutputStream.WriteAsync(bytes);
            context.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
        {
        }
    }

    public void Dispose()
    {
        _listener.Close();
        _gate.TrySetResult();
    }
}
