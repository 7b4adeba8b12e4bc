using System.Net;

namespace Vire.Testing;

/// <summary>
/// Serves a folder on loopback, but one path only a few bytes at a time with a pause after each:
/// the body keeps moving, so no stall bound ends it, and at a slow enough pace it never arrives
/// in full in one request. A range request gets the rest from where it asks.
/// </summary>
public sealed class TricklingServer : SlowPathServer
{
    private readonly int _bytes;
    private readonly TimeSpan _pause;
    private readonly TimeProvider _time;
    private long _trickled;

    /// <param name="root">The folder served.</param>
    /// <param name="trickledPath">The path sent slowly, as the address gives it ("/1/content/catalog_main.json").</param>
    /// <param name="bytes">Bytes sent at a time.</param>
    /// <param name="pause">The pause after each piece.</param>
    /// <param name="time">The clock the pauses are counted on; the system's unless given.</param>
    public TricklingServer(string root, string trickledPath, int bytes, TimeSpan pause, TimeProvider? time = null)
        : base(root, trickledPath)
    {
        _bytes = bytes;
        _pause = pause;
        _time = time ?? TimeProvider.System;
        Listen();
    }

    /// <summary>Bytes of the trickled path sent so far, over every request for it.</summary>
    public long TrickledBytes => Interlocked.Read(ref _trickled);

    protected override async Task AnswerSlowly(HttpListenerContext context, string file)
    {
        var body = await File.ReadAllBytesAsync(file, Stopping);
        var from = 0;
        if (context.Request.Headers["Range"] is { } range && range.StartsWith("bytes=", StringComparison.Ordinal) && range.EndsWith('-')
            && int.TryParse(range["bytes=".Length..^1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var start) && start < body.Length)
        {
            from = start;
            context.Response.StatusCode = 206;
            context.Response.Headers["Content-Range"] = $"bytes {from}-{body.Length - 1}/{body.Length}";
        }

        context.Response.ContentLength64 = body.Length - from;
        for (var sent = from; sent < body.Length; sent += _bytes)
        {
            var piece = Math.Min(_bytes, body.Length - sent);
            await context.Response.OutputStream.WriteAsync(body.AsMemory(sent, piece), Stopping);
            await context.Response.OutputStream.FlushAsync(Stopping);
            Interlocked.Add(ref _trickled, piece);
            await Task.Delay(_pause, _time, Stopping);
        }
    }
}
