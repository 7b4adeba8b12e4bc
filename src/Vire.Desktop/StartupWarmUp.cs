using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Vire.Platform.Logging;
using Vire.Samples;
using WebRequest = Vire.Platform.Net.WebRequest;
using WebRequestException = Vire.Platform.Net.WebRequestException;

namespace Vire.Desktop;

/// <summary>
/// First uses that a start-up stage would otherwise pay for inside its frames, paid on a pool
/// thread from the first frame on, in the order the stages need them: the local time text the
/// stages put in their addresses and a refused connection (the performance monitor's switch is
/// asked four frames after the first, and the sample's switch host is not there), then the
/// embedded server's web server and its first request, or without one an answered request to a
/// one-shot responder on loopback (the hot update's version files come some twenty frames
/// later). Nothing leaves the machine; a warm-up that fails changes nothing and says nothing.
/// </summary>
internal static class StartupWarmUp
{
    private const int TimeoutSeconds = 5;

    /// <param name="embeddedServer">The embedded default's server, bound but not yet serving; null with a package of the caller's.</param>
    public static void Start(ContentServer? embeddedServer) => _ = Task.Run(() => Run(embeddedServer));

    private static async Task Run(ContentServer? embeddedServer)
    {
        await Quietly(Refused).ConfigureAwait(false);
        if (embeddedServer is null)
        {
            await Quietly(Answered).ConfigureAwait(false);
            return;
        }

        var serving = embeddedServer.Serve();
        try
        {
            await serving.ConfigureAwait(false);
        }
        catch (Exception error) when (error is not OperationCanceledException)
        {
            // Said once, instead of letting the hot update time out in silence.
            Log.Error("Player: the sample server did not start: " + error.Message);
            return;
        }
        catch (OperationCanceledException)
        {
            return;
        }

        await Quietly(() => Get(embeddedServer.Address + "/PackageVersion.spec")).ConfigureAwait(false);
    }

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

    private static async Task Refused()
    {
        _ = DateTime.Now.ToString(CultureInfo.CurrentCulture);
        int port;
        using (var listener = new TcpListener(IPAddress.Loopback, 0))
        {
            listener.Start();
            port = ((IPEndPoint)listener.LocalEndpoint).Port;
        }

        // The port was ours a moment ago and is closed now.
        await Get(Local(port)).ConfigureAwait(false);
    }

    private static async Task Answered()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var answer = AnswerOnce(listener);
        await Get(Local(((IPEndPoint)listener.LocalEndpoint).Port)).ConfigureAwait(false);
        await answer.ConfigureAwait(false);
    }

    private static string Local(int port) => "http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture) + "/";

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
