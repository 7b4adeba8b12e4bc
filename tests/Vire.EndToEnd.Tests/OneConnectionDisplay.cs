using System.Buffers.Binary;
using System.Net.Sockets;
using System.Text;

namespace Vire.EndToEnd.Tests;

/// <summary>
/// An X display that lets one client in and turns every later one away: a socket of its own
/// display number that passes its first connection through to the real display (the one
/// DISPLAY names) and closes each later connection as soon as it is made, as an X server does
/// with the connections being set up while it resets. Run a client against it with
/// <see cref="Apply"/>.
/// </summary>
internal sealed class OneConnectionDisplay : IDisposable
{
    private readonly Socket _listener = new(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
    private readonly string _realSocket;
    private readonly string _socketPath;
    private readonly TemporaryFolder _folder = new("vire-display-");
    private readonly string? _authority;
    private readonly Task _serving;
    private Socket? _client;
    private Socket? _server;
    private int _refused;

    public OneConnectionDisplay()
    {
        var real = RealDisplayNumber();
        _realSocket = SocketPath(real);
        var number = 1000;
        while (true)
        {
            _socketPath = SocketPath(number);
            try
            {
                _listener.Bind(new UnixDomainSocketEndPoint(_socketPath));
                break;
            }
            catch (SocketException error) when (error.SocketErrorCode == SocketError.AddressAlreadyInUse && number < 1100)
            {
                number++;
            }
        }

        Number = number;
        _authority = CopyAuthority(real, number);
        _listener.Listen();
        _serving = Serve();
    }

    /// <summary>The display's number, as in DISPLAY=":N".</summary>
    public int Number { get; }

    /// <summary>Connections turned away so far.</summary>
    public int Refused => Volatile.Read(ref _refused);

    /// <summary>Points a client's environment at this display, with the real display's credentials.</summary>
    public void Apply(IDictionary<string, string?> environment)
    {
        environment["DISPLAY"] = ":" + Number;
        if (_authority is not null)
        {
            environment["XAUTHORITY"] = _authority;
        }
    }

    public void Dispose()
    {
        _listener.Dispose();
        _client?.Dispose();
        _server?.Dispose();
        _serving.Wait();
        File.Delete(_socketPath);
        _folder.Dispose();
    }

    private static string SocketPath(int number) => "/tmp/.X11-unix/X" + number;

    private static int RealDisplayNumber()
    {
        // ":99" or ":99.0"; a display on another host has no socket here to pass through to.
        var name = Environment.GetEnvironmentVariable("DISPLAY") ?? string.Empty;
        var number = name.StartsWith(':') ? name[1..].Split('.')[0] : string.Empty;
        return int.TryParse(number, out var value)
            ? value
            : throw new InvalidOperationException($"DISPLAY \"{name}\" is not a display on this machine");
    }

    private async Task Serve()
    {
        try
        {
            _client = await _listener.AcceptAsync();
            var refusing = RefuseAll();
            _server = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            await _server.ConnectAsync(new UnixDomainSocketEndPoint(_realSocket));
            await Task.WhenAll(Pipe(_client, _server), Pipe(_server, _client), refusing);
        }
        catch (Exception error) when (error is SocketException or ObjectDisposedException)
        {
        }
    }

    private async Task RefuseAll()
    {
        try
        {
            while (true)
            {
                using var later = await _listener.AcceptAsync();
                Interlocked.Increment(ref _refused);
            }
        }
        catch (Exception error) when (error is SocketException or ObjectDisposedException)
        {
        }
    }

    private static async Task Pipe(Socket from, Socket to)
    {
        var buffer = new byte[64 * 1024];
        try
        {
            int read;
            while ((read = await from.ReceiveAsync(buffer)) > 0)
            {
                await to.SendAsync(buffer.AsMemory(0, read));
            }

            // The other side sees the end as the client or the server would.
            to.Shutdown(SocketShutdown.Send);
        }
        catch (Exception error) when (error is SocketException or ObjectDisposedException)
        {
        }
    }

    /// <summary>
    /// Writes an authority file whose entries for the real display are repeated for
    /// <paramref name="number"/>, so the cookie the client sends is the one the real server
    /// expects. Null when the real display needs none.
    /// </summary>
    private string? CopyAuthority(int real, int number)
    {
        var source = Environment.GetEnvironmentVariable("XAUTHORITY") is { Length: > 0 } named
            ? named
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".Xauthority");
        if (!File.Exists(source))
        {
            return null;
        }

        var entries = AuthorityEntry.ReadAll(File.ReadAllBytes(source));
        var copies = entries.Where(e => e.Number == Text(real)).Select(e => e with { Number = Text(number) });
        var target = _folder["Xauthority"];
        using var file = File.Create(target);
        foreach (var entry in entries.Concat(copies))
        {
            entry.Write(file);
        }

        return target;
    }

    private static string Text(int number) => number.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// One entry of an X authority file: a big-endian 16-bit family, then address, display
    /// number, scheme name and data, each as a big-endian 16-bit length and its bytes.
    /// </summary>
    private sealed record AuthorityEntry(ushort Family, byte[] Address, string Number, byte[] Name, byte[] Data)
    {
        public static List<AuthorityEntry> ReadAll(byte[] bytes)
        {
            var entries = new List<AuthorityEntry>();
            var at = 0;
            byte[] Next()
            {
                var length = BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(at));
                var field = bytes[(at + 2)..(at + 2 + length)];
                at += 2 + length;
                return field;
            }

            while (at + 2 <= bytes.Length)
            {
                var family = BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(at));
                at += 2;
                entries.Add(new AuthorityEntry(family, Next(), Encoding.ASCII.GetString(Next()), Next(), Next()));
            }

            return entries;
        }

        public void Write(Stream file)
        {
            Span<byte> number = stackalloc byte[2];
            BinaryPrimitives.WriteUInt16BigEndian(number, Family);
            file.Write(number);
            foreach (var field in new[] { Address, Encoding.ASCII.GetBytes(Number), Name, Data })
            {
                BinaryPrimitives.WriteUInt16BigEndian(number, (ushort)field.Length);
                file.Write(number);
                file.Write(field);
            }
        }
    }
}
