using System.Collections.Concurrent;
using System.Net;
using System.Text;

namespace Vire.Tests.launcher;

/// <summary>
/// The performance monitor's switch on loopback: answers every request with one status and body,
/// at once or only after <see cref="Release"/>, and keeps the request addresses it saw.
/// </summary>
internal sealed class SwitchServer : LoopbackListener
{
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

        Host = BaseUrl["http://".Length..];
        Listen();
    }

    /// <summary>The switch server setting that reaches this server.</summary>
    public string Host { get; }

    public IReadOnlyList<Uri> Requests => [.. _requests];

    /// <summary>Lets held requests be answered.</summary>
    public void Release() => _gate.TrySetResult();

    /// <summary>
    /// A loopback port held bound but not listening, as a switch server setting: requests to it
    /// are refused at once, and no other process can take the port while it is held.
    /// </summary>
    public static DeadPort DeadHost() => new();

    public sealed class DeadPort : IDisposable
    {
        private readonly System.Net.Sockets.Socket _held = new(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);

        public DeadPort() => _held.Bind(new IPEndPoint(IPAddress.Loopback, 0));

        public string Host => "127.0.0.1:" + ((IPEndPoint)_held.LocalEndPoint!).Port;

        public void Dispose() => _held.Dispose();
    }

    protected override async Task Answer(HttpListenerContext context)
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

    public override void Dispose()
    {
        base.Dispose();
        _gate.TrySetResult();
    }
}
