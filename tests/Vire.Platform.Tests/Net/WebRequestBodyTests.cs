/*
 * Runs WebRequest against a loopback server whose paths misbehave in set ways: bodies without end,
 * bodies that stall, and ones that ignore a range. The constructor installs a handler for each
 * path, and the tests send to them and read the outcome from the request or from a
 * RecordingTarget. Time-outs run on the fake clock in _time, which the "/trickle" handler also
 * waits on, so minutes of waiting pass without real delay. Cancelling _stop in Dispose ends the
 * handlers that would otherwise go on.
 */
using Vire.Platform.Net;
using HttpListenerContext = System.Net.HttpListenerContext;

namespace Vire.Platform.Tests.Net;

/// <summary>Bodies that stream, stay within their bound, stall or trickle, and continue by range.</summary>
public sealed class WebRequestBodyTests : IDisposable
{
    /// <summary>
    /// Well below both the 16 KiB block and the 1 MiB body the handlers send, so the very first
    /// data already passes it.
    /// </summary>
    private const int Cap = 1024;
    /// <summary>
    /// The smallest step a TimeSpan has, used to probe just before and exactly at a time-out.
    /// </summary>
    private static readonly TimeSpan Tick = TimeSpan.FromTicks(1);
    private readonly LoopbackServer _server = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly SteppedTime _time = new();

    public WebRequestBodyTests()
    {
        var block = new byte[16 * 1024];
        // Chunked, so no length is announced and the cap can only be noticed by counting what
        // arrives.
        _server.Handle("/endless", async c =>
        {
            c.Response.SendChunked = true;
            while (!_stop.IsCancellationRequested)
            {
                await c.Response.OutputStream.WriteAsync(block, _stop.Token);
            }
        });
        // The opposite case: the header announces 1,048,576 bytes, so the excess is known before
        // any of the body is read.
        _server.Handle("/announced", async c =>
        {
            c.Response.ContentLength64 = 1 << 20;
            await c.Response.OutputStream.WriteAsync(new byte[1 << 20], _stop.Token);
        });
        _server.Handle("/error-page", async c =>
        {
            c.Response.StatusCode = 500;
            c.Response.SendChunked = true;
            while (!_stop.IsCancellationRequested)
            {
                await c.Response.OutputStream.WriteAsync(block, _stop.Token);
            }
        });
        // Promises 100 bytes but sends one. The flush pushes that byte out to the client, and the
        // endless wait then leaves the connection open and silent.
        _server.Handle("/stall", async c =>
        {
            c.Response.ContentLength64 = 100;
            await c.Response.OutputStream.WriteAsync(new byte[1], _stop.Token);
            await c.Response.OutputStream.FlushAsync(_stop.Token);
            await Task.Delay(Timeout.Infinite, _stop.Token);
        });
        // Sends 150 bytes with 4 s on the fake clock after each, 600 s in all, yet no gap comes
        // near the 10 s stall time-out.
        _server.Handle("/trickle", async c =>
        {
            c.Response.ContentLength64 = 150;
            for (var i = 0; i < 150; i++)
            {
                await c.Response.OutputStream.WriteAsync(new[] { (byte)i }, _stop.Token);
                await c.Response.OutputStream.FlushAsync(_stop.Token);
                await Task.Delay(TimeSpan.FromSeconds(4), _time, _stop.Token);
            }
        });
        _server.Handle("/ranged", c => Serve(c, honourRange: true));
        _server.Handle("/unranged", c => Serve(c, honourRange: false));
    }

    /// <summary>
    /// The values wrap at 256, so index 400 holds 144. A body that starts at the wrong offset
    /// therefore differs from the expected slice.
    /// </summary>
    private static readonly byte[] Resource = [.. Enumerable.Range(0, 1000).Select(i => (byte)i)];

    public void Dispose()
    {
        // Cancelled first so that handlers still writing or waiting stop, and disposed last
        // because they use its token.
        _stop.Cancel();
        _server.Dispose();
        _stop.Dispose();
    }

    private static async Task Serve(HttpListenerContext context, bool honourRange)
    {
        var from = 0;
        if (honourRange && context.Request.Headers["Range"] is { } range && range.StartsWith("bytes=", StringComparison.Ordinal))
        {
            // "bytes=400-" gives 400, so the reply is a 206 with "bytes 400-999/1000" and 600
            // bytes of body. Only the open-ended form is understood; a range with an end would
            // fail to parse.
            from = int.Parse(range["bytes=".Length..].TrimEnd('-'), System.Globalization.CultureInfo.InvariantCulture);
            context.Response.StatusCode = 206;
            context.Response.Headers["Content-Range"] = $"bytes {from}-{Resource.Length - 1}/{Resource.Length}";
        }

        context.Response.ContentLength64 = Resource.Length - from;
        await context.Response.OutputStream.WriteAsync(Resource.AsMemory(from));
    }

    private async Task<WebRequest> Send(string path, Action<WebRequest> set)
    {
        var request = WebRequest.Get(_server.BaseUrl + path);
        set(request);
        // Keeps the exception from reaching the test, which judges the outcome by the fields of
        // the request instead.
        await Record.ExceptionAsync(request.SendAsync);
        return request;
    }

    [Theory]
    [InlineData("/endless")]
    [InlineData("/announced")]
    public async Task A_body_past_its_cap_fails_as_a_data_error_and_is_not_read_on(string path)
    {
        var target = new RecordingTarget();
        // The same path is tried with the body kept in memory and with it handed to a target,
        // since the cap has to hold for both.
        using var inMemory = await Send(path, r => r.MaxBodyBytes = Cap);
        using var streamed = await Send(path, r => (r.MaxBodyBytes, r.BodyTarget) = (Cap, target));

        foreach (var request in new[] { inMemory, streamed })
        {
            Assert.Equal((WebRequestResult.DataProcessingError, true), (request.Result, request.IsDone));
            Assert.Equal("The body is longer than the 1024 bytes it may have", request.Error);
            Assert.Empty(request.Bytes);
            // The count never passes the cap, although the server offers far more.
            Assert.InRange(request.DownloadedBytes, 0, Cap);
        }

        Assert.InRange(target.Bytes.Count, 0, Cap);
    }

    [Fact]
    public async Task An_error_page_keeps_only_its_first_bytes_and_a_local_file_past_the_cap_is_refused()
    {
        using var page = await Send("/error-page", _ => { });
        Assert.Equal((WebRequestResult.ProtocolError, 500L), (page.Result, page.ResponseCode));
        // The test sets no cap here and the body has no end, so the send finishing at all shows
        // that reading stopped by itself, at 65,536 bytes or fewer.
        Assert.InRange(page.Bytes.Length, 1, 64 * 1024);

        var file = Path.Combine(Path.GetTempPath(), "vire-cap-" + Guid.NewGuid().ToString("N"));
        // One byte past the cap is the smallest file that has to be refused.
        await File.WriteAllBytesAsync(file, new byte[Cap + 1]);
        try
        {
            using var local = WebRequest.Get("jar:file://" + file);
            local.MaxBodyBytes = Cap;
            await Assert.ThrowsAsync<WebRequestException>(local.SendAsync);
            Assert.Equal(WebRequestResult.DataProcessingError, local.Result);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public async Task A_stalled_body_fails_at_the_stall_time_out_to_the_tick_after_its_last_byte()
    {
        using var stall = WebRequest.Get(_server.BaseUrl + "/stall");
        (stall.StallTimeout, stall.Time) = (10, _time);
        var sending = stall.SendAsync();

        // The last byte restarts the wait; the clock moves only once it has arrived.
        Assert.True(SpinWait.SpinUntil(() => stall.DownloadedBytes == 1, TimeSpan.FromMinutes(2)));
        // Moving the clock before the 10 s timer exists would not count towards it, and the
        // request would then never time out.
        _time.WaitForTimer(TimeSpan.FromSeconds(10));
        // One tick short of 10 s the request must still be pending; the next tick completes the
        // wait and fails it.
        _time.Advance(TimeSpan.FromSeconds(10) - Tick);
        await Task.Yield();
        Assert.False(sending.IsCompleted);
        _time.Advance(Tick);

        await Assert.ThrowsAsync<WebRequestException>(() => sending);
        Assert.Equal((WebRequestResult.ConnectionError, "Request stalled: no data for 10 s"), (stall.Result, stall.Error));
    }

    [Fact]
    public async Task A_slow_body_that_keeps_moving_arrives_after_many_stall_time_outs()
    {
        using var trickle = WebRequest.Get(_server.BaseUrl + "/trickle");
        (trickle.StallTimeout, trickle.Time) = (10, _time);
        var sending = trickle.SendAsync();

        // A byte every 4 s, 600 s in all: each step waits for the server's pause and for the
        // request's wait restarted by the byte that came before it.
        using (_time.Drive(due => due.Contains(TimeSpan.FromSeconds(4)) && due.Contains(TimeSpan.FromSeconds(10))))
        {
            await sending;
        }

        Assert.Equal(WebRequestResult.Success, trickle.Result);
        Assert.Equal(Enumerable.Range(0, 150).Select(i => (byte)i), trickle.Bytes);
        // The body is whole once byte 150 arrives, after 149 pauses or 596 s. The clock may or may
        // not take the last pause before the test reads it, hence the upper limit of 600 s.
        Assert.InRange(_time.GetUtcNow() - _time.Start, TimeSpan.FromSeconds(4 * 149), TimeSpan.FromSeconds(4 * 150));
    }

    [Theory]
    [InlineData("/ranged", true, 400)]
    [InlineData("/unranged", false, 0)]
    public async Task A_range_request_tells_its_target_whether_the_body_continues_or_starts_over(string path, bool continues, int from)
    {
        var target = new RecordingTarget();
        // The cap equals the full 1000 bytes, so "/unranged" passes right at its limit. Asked for
        // byte 400, it replies from 0, and the target has to be told that the body starts over.
        using var request = await Send(path, r => (r.RangeStart, r.BodyTarget, r.MaxBodyBytes) = (400, target, Resource.Length));

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal([continues ? "continues" : "whole"], target.Begins);
        Assert.Equal(Resource[from..], target.Bytes);
        // A body that went to a target is not also kept in the request.
        Assert.Empty(request.Bytes);
    }

    [Fact]
    public async Task A_target_that_cannot_take_the_body_fails_the_request_as_a_data_error()
    {
        // The target throws on its first chunk, and the message of that exception ends up inside
        // the request's error.
        var target = new RecordingTarget { Failure = new IOException("No space left on device") };
        using var request = await Send("/ranged", r => r.BodyTarget = target);

        Assert.Equal((WebRequestResult.DataProcessingError, "Cannot take the body: No space left on device"), (request.Result, request.Error));
    }

    private sealed class RecordingTarget : IWebBodyTarget
    {
        public List<string> Begins { get; } = [];

        public List<byte> Bytes { get; } = [];

        public Exception? Failure { get; init; }

        public void Begin(bool continues) => Begins.Add(continues ? "continues" : "whole");

        public void Write(ReadOnlySpan<byte> chunk)
        {
            if (Failure is not null)
            {
                throw Failure;
            }

            // A span may not be kept after the call, so the bytes are copied out.
            Bytes.AddRange(chunk.ToArray());
        }
    }
}
