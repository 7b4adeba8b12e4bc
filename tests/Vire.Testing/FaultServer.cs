using Microsoft.AspNetCore.Http;
using Vire.Samples;

namespace Vire.Testing;

/// <summary>
/// A content server whose requests for a path can be made to fail on purpose
/// (<see cref="SetFault"/>) and whose every request is recorded, so tests can drive the retry
/// paths of the client against a real server. Thread-safe.
/// </summary>
public sealed class FaultServer : IAsyncDisposable, IDisposable
{
    private readonly Lock _lock = new();
    private readonly Dictionary<string, (ServerFault Fault, int? Remaining)> _faults = new(StringComparer.Ordinal);
    private readonly List<string> _requests = [];
    private readonly List<string> _ranges = [];
    private readonly Dictionary<string, long> _faultBytes = new(StringComparer.Ordinal);
    private ContentServer? _server;

    private FaultServer()
    {
    }

    /// <summary>The clock the pauses of delayed and trickled answers are counted on; the system's unless set.</summary>
    public TimeProvider Time { get; set; } = TimeProvider.System;

    /// <summary>The server proper.</summary>
    public ContentServer Server => _server ?? throw new InvalidOperationException("The server is not bound yet.");

    /// <inheritdoc cref="ContentServer.Address"/>
    public string Address => Server.Address;

    /// <inheritdoc cref="ContentServer.Port"/>
    public int Port => Server.Port;

    /// <inheritdoc cref="ContentServer.Root"/>
    public string Root => Server.Root;

    /// <inheritdoc cref="ContentServer.Listen"/>
    public static FaultServer Listen(string root, int port = 0)
    {
        var faults = new FaultServer();
        faults._server = ContentServer.Listen(root, port, faults.ApplyFaults);
        return faults;
    }

    /// <inheritdoc cref="ContentServer.StartAsync"/>
    public static async Task<FaultServer> StartAsync(string root, int port = 0)
    {
        var faults = new FaultServer();
        faults._server = await ContentServer.StartAsync(root, port, faults.ApplyFaults).ConfigureAwait(false);
        return faults;
    }

    /// <inheritdoc cref="ContentServer.Start"/>
    public static FaultServer Start(string root, int port = 0) => StartAsync(root, port).GetAwaiter().GetResult();

    /// <summary>Serves the sample from <paramref name="workDirectory"/> as <see cref="SampleSite.Start"/> does, through a fault server.</summary>
    public static (SampleSite Site, FaultServer Server) StartSite(string workDirectory, SampleBuildOptions? template = null)
    {
        var faults = new FaultServer();
        var site = SampleSite.Start(workDirectory, template, faults.ApplyFaults);
        faults._server = site.Server;
        return (site, faults);
    }

    /// <inheritdoc cref="ContentServer.Serve"/>
    public Task Serve() => Server.Serve();

    /// <inheritdoc cref="ContentServer.StopAsync"/>
    public Task StopAsync() => Server.StopAsync();

    public ValueTask DisposeAsync() => Server.DisposeAsync();

    public void Dispose() => Server.Dispose();

    /// <summary>
    /// Makes the requests for <paramref name="path"/> (as requested, e.g. "/CodeVersion.spec";
    /// the query is ignored) fail with <paramref name="fault"/>: the next <paramref name="times"/>
    /// requests, or every one until cleared when null. Replaces an earlier fault for the path.
    /// </summary>
    public void SetFault(string path, ServerFault fault, int? times = null)
    {
        ArgumentNullException.ThrowIfNull(fault);
        if (times is <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(times), times, "A fault applies to at least one request.");
        }

        lock (_lock)
        {
            _faults[path] = (fault, times);
        }
    }

    public void ClearFault(string path)
    {
        lock (_lock)
        {
            _faults.Remove(path);
        }
    }

    public void ClearFaults()
    {
        lock (_lock)
        {
            _faults.Clear();
        }
    }

    /// <summary>Every request so far, as method, a space and path, in arrival order.</summary>
    public IReadOnlyList<string> Requests
    {
        get
        {
            lock (_lock)
            {
                return [.. _requests];
            }
        }
    }

    /// <summary>Every request that asked for a range, as method, path and its Range header ("GET /a.bundle bytes=100-"), in arrival order.</summary>
    public IReadOnlyList<string> RangeRequests
    {
        get
        {
            lock (_lock)
            {
                return [.. _ranges];
            }
        }
    }

    /// <summary>
    /// Body bytes the endless, stall and trickle faults have written for this path so far. Once a
    /// client hangs up on an endless body, the server may count a burst more before it notices.
    /// </summary>
    public long FaultBytesSent(string path)
    {
        lock (_lock)
        {
            return _faultBytes.GetValueOrDefault(path);
        }
    }

    /// <summary>How many requests with this method arrived for this path.</summary>
    public int CountRequests(string method, string path)
    {
        var key = method + " " + path;
        lock (_lock)
        {
            return _requests.Count(r => string.Equals(r, key, StringComparison.Ordinal));
        }
    }

    private ServerFault? TakeFault(string method, string path, string? range)
    {
        lock (_lock)
        {
            _requests.Add(method + " " + path);
            if (!string.IsNullOrEmpty(range))
            {
                _ranges.Add(method + " " + path + " " + range);
            }

            if (!_faults.TryGetValue(path, out var entry))
            {
                return null;
            }

            if (entry.Remaining is { } remaining)
            {
                if (remaining <= 1)
                {
                    _faults.Remove(path);
                }
                else
                {
                    _faults[path] = (entry.Fault, remaining - 1);
                }
            }

            return entry.Fault;
        }
    }

    private async Task ApplyFaults(ContentServer server, HttpContext context, RequestDelegate next)
    {
        var path = context.Request.Path.Value ?? "/";
        var fault = TakeFault(context.Request.Method, path, context.Request.Headers.Range.ToString());
        switch (fault?.Kind)
        {
            case ServerFaultKind.Status:
                context.Response.StatusCode = fault.StatusCode;
                return;
            case ServerFaultKind.Drop:
                context.Abort();
                return;
            case ServerFaultKind.Delay:
                using (var held = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, server.Stopping))
                {
                    try
                    {
                        await Task.Delay(fault.Duration, Time, held.Token).ConfigureAwait(false);
                    }
                    catch (OperationCanceledException)
                    {
                        context.Abort();
                        return;
                    }
                }

                break;
            case ServerFaultKind.Truncate:
                await SendTruncated(server, context, path).ConfigureAwait(false);
                return;
            case ServerFaultKind.Endless:
                await SendEndless(server, context, path).ConfigureAwait(false);
                return;
            case ServerFaultKind.Stall or ServerFaultKind.Trickle:
                await SendSlowly(server, context, path, fault).ConfigureAwait(false);
                return;
            case ServerFaultKind.IgnoreRange:
                context.Request.Headers.Remove("Range");
                break;
        }

        await next(context).ConfigureAwait(false);
    }

    private static async Task SendTruncated(ContentServer server, HttpContext context, string path)
    {
        var file = ServedFile(server, path);
        if (file is null)
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        context.Response.ContentType = "application/octet-stream";
        context.Response.ContentLength = file.Length;
        if (!HttpMethods.IsHead(context.Request.Method) && file.Length > 1)
        {
            var bytes = new byte[file.Length / 2];
            await using (var stream = file.OpenRead())
            {
                await stream.ReadExactlyAsync(bytes, context.RequestAborted).ConfigureAwait(false);
            }

            await context.Response.Body.WriteAsync(bytes, context.RequestAborted).ConfigureAwait(false);
            await context.Response.Body.FlushAsync(context.RequestAborted).ConfigureAwait(false);
        }

        context.Abort();
    }

    private async Task SendEndless(ContentServer server, HttpContext context, string path)
    {
        context.Response.ContentType = "application/octet-stream";
        var chunk = new byte[16 * 1024];
        Array.Fill(chunk, (byte)'7');
        using var held = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, server.Stopping);
        try
        {
            while (!held.IsCancellationRequested)
            {
                var flushed = await context.Response.BodyWriter.WriteAsync(chunk, held.Token).ConfigureAwait(false);
                if (flushed.IsCompleted || flushed.IsCanceled)
                {
                    break;
                }

                CountFaultBytes(path, chunk.Length);
            }
        }
        catch (Exception error) when (error is OperationCanceledException or IOException)
        {
        }

        context.Abort();
    }

    /// <summary>The file's bytes (from where a range asks) at the fault's pace: a few, then a pause, until all are sent; or the first few and then nothing.</summary>
    private async Task SendSlowly(ContentServer server, HttpContext context, string path, ServerFault fault)
    {
        var file = ServedFile(server, path);
        if (file is null)
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        var bytes = new byte[file.Length];
        await using (var stream = file.OpenRead())
        {
            await stream.ReadExactlyAsync(bytes, context.RequestAborted).ConfigureAwait(false);
        }

        // The rest of the file for a range that starts inside it, as the server proper answers one.
        var from = 0;
        if (System.Net.Http.Headers.RangeHeaderValue.TryParse(context.Request.Headers.Range.ToString(), out var range)
            && range.Ranges.Count == 1 && range.Ranges.First() is { From: { } start, To: null } && start > 0 && start < bytes.Length)
        {
            from = (int)start;
            context.Response.StatusCode = StatusCodes.Status206PartialContent;
            context.Response.Headers.ContentRange = $"bytes {from}-{bytes.Length - 1}/{bytes.Length}";
        }

        context.Response.ContentType = "application/octet-stream";
        context.Response.ContentLength = bytes.Length - from;
        using var held = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, server.Stopping);
        try
        {
            await context.Response.StartAsync(held.Token).ConfigureAwait(false);
            await context.Response.Body.FlushAsync(held.Token).ConfigureAwait(false);
            var stall = fault.Kind == ServerFaultKind.Stall;
            var step = stall ? fault.Bytes : Math.Max(1, fault.Bytes);
            for (var sent = from; sent < bytes.Length;)
            {
                var count = Math.Min(step, bytes.Length - sent);
                if (count > 0)
                {
                    await context.Response.Body.WriteAsync(bytes.AsMemory(sent, count), held.Token).ConfigureAwait(false);
                    await context.Response.Body.FlushAsync(held.Token).ConfigureAwait(false);
                    CountFaultBytes(path, count);
                    sent += count;
                }

                if (stall || sent < bytes.Length)
                {
                    await Task.Delay(stall ? Timeout.InfiniteTimeSpan : fault.Duration, Time, held.Token).ConfigureAwait(false);
                }
            }
        }
        catch (Exception error) when (error is OperationCanceledException or IOException)
        {
            context.Abort();
        }
    }

    /// <summary>The file a request path names inside the served folder, or null when there is none.</summary>
    private static FileInfo? ServedFile(ContentServer server, string path)
    {
        var full = Path.GetFullPath(Path.Join(server.Root, path));
        var file = new FileInfo(full);
        return full.StartsWith(server.Root + Path.DirectorySeparatorChar, StringComparison.Ordinal) && file.Exists ? file : null;
    }

    private void CountFaultBytes(string path, long count)
    {
        lock (_lock)
        {
            _faultBytes[path] = _faultBytes.GetValueOrDefault(path) + count;
        }
    }
}
