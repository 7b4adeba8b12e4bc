using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using WebRequest = Vire.Platform.Net.WebRequest;
using WebRequestException = Vire.Platform.Net.WebRequestException;

namespace Vire.Desktop;

/// <summary>
/// Pays, on pool threads, for first uses that a start-up stage would otherwise pay for inside
/// its frames: the HTTP stack's first answered request and first refused connection, both
/// against a one-shot responder on loopback, and the local time text the stages put in their
/// addresses; and the embedded sample server's first request. Nothing leaves the machine; a
/// warm-up that fails changes nothing and says nothing.
/// </summary>
internal static class StartupWarmUp
{
    private const int TimeoutSeconds = 5;

    /// <summary>Warms the HTTP stack; the performance monitor's switch is asked a few frames after the first.</summary>
    public static void Http() => _ = Task.Run(() => Quietly(AnsweredAndRefused));

    /// <summary>Sends the embedded server its first request once it serves, long before the hot update sends its own.</summary>
    public static void Server(string address, Task serving) =>
        _ = Task.Run(() => Quietly(async () =>
        {
            await serving.ConfigureAwait(false);
            await Get(address + "/PackageVersion.spec").ConfigureAwait(false);
        }));

    private static async Task Quietly(Func<Task> warmUp)
    {
        try
        {
            await warmUp().ConfigureAwait(false);
        }
        catch (Exception)
        {
            // Only ever an optimisation: the stages work the same without it.
        }
    }

    private static async Task AnsweredAndRefused()
    {
        _ = DateTime.Now.ToString(CultureInfo.CurrentCulture);
        string url;
        using (var listener = new TcpListener(IPAddress.Loopback, 0))
        {
            listener.Start();
            url = "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port.ToString(CultureInfo.InvariantCulture) + "/";
            var answer = AnswerOnce(listener);
            await Get(url).ConfigureAwait(false);
            await answer.ConfigureAwait(false);
        }

        // The port is closed now: the refused connection of a switch host that is not there.
        await Get(url).ConfigureAwait(false);
    }

    private static async Task AnswerOnce(TcpListener listener)
    {
        using var client = await listener.AcceptTcpClientAsync().ConfigureAwait(false);
        var stream = client.GetStream();
        var head = new StringBuilder();
        var buffer = new byte[1024];
        while (!head.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
        {
            var read = await stream.ReadAsync(buffer).ConfigureAwait(false);
            if (read == 0)
            {
                return;
            }

            head.Append(Encoding.ASCII.GetString(buffer, 0, read));
        }

        await stream.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 1\r\nConnection: close\r\n\r\n1"u8.ToArray()).ConfigureAwait(false);
    }

    private static async Task Get(string url)
    {
        using var request = WebRequest.Get(url);
        request.Timeout = TimeoutSeconds;
        try
        {
            await request.SendAsync().ConfigureAwait(false);
        }
        catch (WebRequestException)
        {
        }
    }
}
