/*
 * Lets a caller make requests for chosen paths fail, and records the requests that arrive.
 * ApplyFaults is the request step: it asks TakeFault to log the request and use up one count of a
 * matching fault, then answers with a status, aborts, delays or truncates, or passes the request
 * on to the next handler. The fault table and the request log share one lock, because callers set
 * and read them while requests are being served.
 */
using Microsoft.AspNetCore.Http;

namespace Vire.Samples;

public sealed partial class ContentServer
{
    private readonly Lock _lock = new();
    /// <summary>
    /// Keyed by exact, case-sensitive path. A null Remaining means the fault stays until it is
    /// cleared or replaced.
    /// </summary>
    private readonly Dictionary<string, (ServerFault Fault, int? Remaining)> _faults = new(StringComparer.Ordinal);
    private readonly List<string> _requests = [];

    /// <summary>
    /// Makes the requests for <paramref name="path"/> (as requested, e.g. "/CodeVersion.spec";
    /// the query is ignored) fail with <paramref name="fault"/>: the next <paramref name="times"/>
    /// requests, or every one until cleared when null. Replaces an earlier fault for the path.
    /// </summary>
    public void SetFault(string path, ServerFault fault, int? times = null)
    {
        ArgumentNullException.ThrowIfNull(fault);
        // Null does not match this pattern, so it passes through as "until cleared".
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

    /// <summary>How many requests with this method arrived for this path.</summary>
    public int CountRequests(string method, string path)
    {
        // Same form as the entries TakeFault writes, so the method must match in case too.
        // Requests that met a fault count as well, since they are logged before it applies.
        var key = method + " " + path;
        lock (_lock)
        {
            return _requests.Count(r => string.Equals(r, key, StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Logging, lookup and countdown happen under one lock, so two simultaneous requests cannot
    /// both take the last count. With times = 2, the first request stores 1, the second removes the
    /// entry and the third gets null. The method plays no part in the lookup, so a HEAD uses up a
    /// count just as a GET does.
    /// </summary>
    private ServerFault? TakeFault(string method, string path)
    {
        lock (_lock)
        {
            _requests.Add(method + " " + path);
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

    private async Task ApplyFaults(HttpContext context, RequestDelegate next)
    {
        var path = context.Request.Path.Value ?? "/";
        var fault = TakeFault(context.Request.Method, path);
        // With no fault the switch value is null, no case matches and the request goes on to the
        // next handler.
        switch (fault?.Kind)
        {
            case ServerFaultKind.Status:
                context.Response.StatusCode = fault.StatusCode;
                return;
            case ServerFaultKind.Drop:
                context.Abort();
                return;
            case ServerFaultKind.Delay:
                // The wait ends early when the client goes away or the server's stopping token
                // fires, so a long delay does not outlast either.
                using (var held = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, _stopping.Token))
                {
                    try
                    {
                        await Task.Delay(fault.Duration, held.Token).ConfigureAwait(false);
                    }
                    catch (OperationCanceledException)
                    {
                        context.Abort();
                        return;
                    }
                }

                // Once the delay has run its full time, the request is served normally.
                break;
            case ServerFaultKind.Truncate:
                await SendTruncated(context, path).ConfigureAwait(false);
                return;
        }

        await next(context).ConfigureAwait(false);
    }

    private async Task SendTruncated(HttpContext context, string path)
    {
        var file = _files.GetFileInfo(path);
        if (!file.Exists || file.IsDirectory)
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        context.Response.ContentType = "application/octet-stream";
        // Declares the full length although only half is sent, so the client can tell that the
        // body is cut short: a 10-byte file announces 10 and delivers 5.
        context.Response.ContentLength = file.Length;
        // A HEAD response carries no body, and half of a 1-byte file rounds down to nothing.
        if (!HttpMethods.IsHead(context.Request.Method) && file.Length > 1)
        {
            var bytes = new byte[file.Length / 2];
            await using (var stream = file.CreateReadStream())
            {
                await stream.ReadExactlyAsync(bytes, context.RequestAborted).ConfigureAwait(false);
            }

            await context.Response.Body.WriteAsync(bytes, context.RequestAborted).ConfigureAwait(false);
            // Pushes the headers and the first half out before the abort below, which could
            // otherwise discard what is still buffered.
            await context.Response.Body.FlushAsync(context.RequestAborted).ConfigureAwait(false);
        }

        context.Abort();
    }
}
