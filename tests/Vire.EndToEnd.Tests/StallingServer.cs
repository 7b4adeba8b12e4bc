using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vire.EndToEnd.Tests;

/// <summary>
/// A static file server on loopback that never answers one path: a request for it is held open
/// until the server is disposed. Enough HTTP/1.1 for the player's requests (GET, one per connection).
/// </summary>
internal sealed class StallingServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly string _root;
    private readonly string _stalledPath;
    private readonly Task _accepting;

    public StallingServer(string root, string stalledPath)
    {
        _root = root;
        _stalledPath = stalledPath;
        _listener.Start();
        _accepting = Accept();
    }

    public string Address => "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Dispose();
        try
        {
            _accepting.Wait();
        }
        catch (AggregateException)
        {
        }

        _stop.Dispose();
    }

    private async Task Accept()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception error) when (error is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                using var reader = new StreamReader(stream, Encoding.ASCII, leaveOpen: true);
                var request = await reader.ReadLineAsync(_stop.Token) ?? string.Empty;
                while (await reader.ReadLineAsync(_stop.Token) is { Length: > 0 })
                {
                }

                var path = Uri.UnescapeDataString(request.Split(' ').ElementAtOrDefault(1)?.Split('?')[0] ?? "/");
                if (path == _stalledPath)
                {
                    await Task.Delay(Timeout.Infinite, _stop.Token);
                }

                var file = Path.GetFullPath(Path.Combine(_root, path.TrimStart('/')));
                var found = file.StartsWith(Path.GetFullPath(_root), StringComparison.Ordinal) && File.Exists(file);
                var body = found ? await File.ReadAllBytesAsync(file, _stop.Token) : [];
                var head = Encoding.ASCII.GetBytes($"HTTP/1.1 {(found ? "200 OK" : "404 Not Found")}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
                await stream.WriteAsync(head, _stop.Token);
                await stream.WriteAsync(body, _stop.Token);
            }
            catch (Exception error) when (error is OperationCanceledException or IOException or SocketException)
            {
            }
        }
    }
}
