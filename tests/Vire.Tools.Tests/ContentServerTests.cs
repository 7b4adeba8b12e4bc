/*
 * Tests the content server, and the FaultServer that can be told to misbehave, over real loopback
 * HTTP. Each test gets its own temporary folder and a running server on its "root" subfolder;
 * SetFault then changes the answers for one path, either for a given number of requests or until
 * it is cleared. Most tests check the client's view of the answer together with the server's own
 * records of requests and bytes sent. The last ones use ContentServer directly, to split listening
 * from serving or to see a start refused.
 */
using System.Net;

namespace Vire.Tools.Tests;

public sealed class ContentServerTests : IAsyncLifetime, IDisposable
{
    /// <summary>
    /// Shared by all tests; the timeout turns a server that never answers into a failure instead of
    /// a hang.
    /// </summary>
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(30) };
    private readonly TemporaryFolder _root = new("vire-tools-");
    private FaultServer _server = null!;

    public async Task InitializeAsync()
    {
        _root.File("root/CodeVersion.spec", "7");
        // The 1000 bytes are the length that the HEAD, truncation, range and trickle tests count
        // on.
        _root.File("root/7/cc/codes.ab", new string('x', 1000));
        // Lies beside the served folder, not in it, so the test for paths outside the root has a
        // real file to miss.
        _root.File("outside", "not served");
        _server = await FaultServer.StartAsync(Path.Combine(_root.Path, "root"));
    }

    // The server stops first; the folder it served goes after it.
    public async Task DisposeAsync() => await _server.DisposeAsync();

    public void Dispose() => _root.Dispose();

    private string Url(string path) => _server.Address + path;

    [Fact]
    public async Task Serves_files_on_loopback_and_ignores_the_query()
    {
        Assert.StartsWith("http://127.0.0.1:", _server.Address, StringComparison.Ordinal);
        Assert.NotEqual(0, _server.Port);

        // The query holds slashes, a space and colons, and must neither affect the file lookup nor
        // appear in Requests, which records method and path only.
        Assert.Equal("7", await Http.GetStringAsync(Url("/CodeVersion.spec?t=1/2/2025 10:00:00")));
        using var head = await Http.SendAsync(new HttpRequestMessage(HttpMethod.Head, Url("/7/cc/codes.ab")));
        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        Assert.Equal(1000, head.Content.Headers.ContentLength);
        Assert.Equal(["GET /CodeVersion.spec", "HEAD /7/cc/codes.ab"], _server.Requests);
    }

    [Theory]
    [InlineData("/missing.spec")]
    [InlineData("/../outside")]
    [InlineData("/%2e%2e/outside")]
    public async Task Answers_not_found_for_missing_files_and_paths_outside_the_root(string path)
    {
        using var response = await Http.GetAsync(Url(path));
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task An_error_status_fault_answers_with_that_status_for_the_given_number_of_requests()
    {
        _server.SetFault("/CodeVersion.spec", ServerFault.Status(503), times: 2);

        var codes = new List<HttpStatusCode>();
        for (var i = 0; i < 3; i++)
        {
            using var response = await Http.GetAsync(Url("/CodeVersion.spec?t=" + i));
            codes.Add(response.StatusCode);
        }

        // The fault is used up by two requests, so the third gets the file.
        Assert.Equal([HttpStatusCode.ServiceUnavailable, HttpStatusCode.ServiceUnavailable, HttpStatusCode.OK], codes);
        // Requests answered by the fault are counted as well as the one that was served.
        Assert.Equal(3, _server.CountRequests("GET", "/CodeVersion.spec"));
    }

    [Fact]
    public async Task A_dropped_connection_fails_the_request_until_the_fault_is_cleared()
    {
        // Without a times argument the fault stays in place, so the second request fails like the
        // first, until ClearFault.
        _server.SetFault("/CodeVersion.spec", ServerFault.Drop);

        await Assert.ThrowsAsync<HttpRequestException>(() => Http.GetStringAsync(Url("/CodeVersion.spec")));
        await Assert.ThrowsAsync<HttpRequestException>(() => Http.GetStringAsync(Url("/CodeVersion.spec")));

        _server.ClearFault("/CodeVersion.spec");
        Assert.Equal("7", await Http.GetStringAsync(Url("/CodeVersion.spec")));
    }

    [Fact]
    public async Task A_truncated_body_announces_the_whole_length_and_breaks_off()
    {
        _server.SetFault("/7/cc/codes.ab", ServerFault.Truncate, times: 1);

        var error = await Record.ExceptionAsync(() => Http.GetByteArrayAsync(Url("/7/cc/codes.ab")));
        // The break can surface as either type, depending on where the client notices it. A null
        // error matches neither, so a download that wrongly succeeds fails here too.
        Assert.True(error is HttpRequestException or IOException, error?.ToString());
        // The fault was good for one request, so this one gets all 1000 bytes.
        Assert.Equal(1000, (await Http.GetByteArrayAsync(Url("/7/cc/codes.ab"))).Length);
    }

    [Fact]
    public async Task A_delay_holds_the_answer_and_then_serves_it()
    {
        _server.SetFault("/CodeVersion.spec", ServerFault.Delay(TimeSpan.FromMilliseconds(200)), times: 1);

        var pending = Http.GetStringAsync(Url("/CodeVersion.spec"));
        Assert.Equal("7", await pending);
    }

    [Fact]
    public async Task Stopping_ends_a_held_request_at_once()
    {
        _server.SetFault("/CodeVersion.spec", ServerFault.Delay(TimeSpan.FromHours(1)));
        var pending = Http.GetStringAsync(Url("/CodeVersion.spec"));
        // The stop must meet a request the server is already holding. Without this wait it could
        // come before the request arrived, and the test would only show a refused connection.
        while (_server.CountRequests("GET", "/CodeVersion.spec") == 0)
        {
            await Task.Delay(10);
        }

        await _server.StopAsync();
        await Assert.ThrowsAnyAsync<Exception>(() => pending);
    }

    /// <summary>
    /// The file has 1000 bytes, so a range from 600 on leaves 400; with the range ignored, the
    /// whole file comes with status 200.
    /// </summary>
    [Theory]
    [InlineData(false, HttpStatusCode.PartialContent, 400)]
    [InlineData(true, HttpStatusCode.OK, 1000)]
    public async Task A_range_is_served_as_the_rest_of_the_file_unless_the_fault_ignores_it(bool ignore, HttpStatusCode status, int length)
    {
        if (ignore)
        {
            _server.SetFault("/7/cc/codes.ab", ServerFault.IgnoreRange);
        }

        using var request = new HttpRequestMessage(HttpMethod.Get, Url("/7/cc/codes.ab"));
        request.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(600, null);
        using var response = await Http.SendAsync(request);

        Assert.Equal(status, response.StatusCode);
        Assert.Equal(length, (await response.Content.ReadAsByteArrayAsync()).Length);
        // The range header is recorded even when the fault makes the server ignore it.
        Assert.Equal(["GET /7/cc/codes.ab bytes=600-"], _server.RangeRequests);
    }

    [Fact]
    public async Task An_endless_body_goes_on_until_the_client_stops_reading()
    {
        _server.SetFault("/CodeVersion.spec", ServerFault.Endless, times: 1);

        // Returning after the headers is essential, since the default would try to buffer a body
        // that never ends. Leaving the block disposes the response, which is how the client stops
        // reading.
        using (var response = await Http.GetAsync(Url("/CodeVersion.spec"), HttpCompletionOption.ResponseHeadersRead))
        await using (var body = await response.Content.ReadAsStreamAsync())
        {
            Assert.Null(response.Content.Headers.ContentLength);
            var buffer = new byte[1 << 20];
            // Reads pieces of up to 1 MiB until at least 4 MiB, 4194304 bytes, have arrived.
            for (long read = 0; read < 4 << 20;)
            {
                read += await body.ReadAsync(buffer);
            }
        }

        // The answer after the fault is the file again, so the endless one has ended.
        Assert.Equal("7", await Http.GetStringAsync(Url("/CodeVersion.spec")));
        // A lower bound, because the server may have sent more than the client read before it hung
        // up.
        Assert.True(_server.FaultBytesSent("/CodeVersion.spec") >= 4 << 20);
    }

    [Fact]
    public async Task A_trickle_sends_the_whole_file_in_small_pieces_and_a_stall_only_its_head()
    {
        _server.SetFault("/7/cc/codes.ab", ServerFault.Trickle(250, TimeSpan.FromMilliseconds(5)), times: 1);
        Assert.Equal(1000, (await Http.GetByteArrayAsync(Url("/7/cc/codes.ab"))).Length);
        Assert.Equal(1000, _server.FaultBytesSent("/7/cc/codes.ab"));

        _server.SetFault("/CodeVersion.spec", ServerFault.Stall(), times: 1);
        using var response = await Http.GetAsync(Url("/CodeVersion.spec"), HttpCompletionOption.ResponseHeadersRead);
        // The file is the single character "7", so the announced length is 1 although that byte is
        // not sent.
        Assert.Equal((HttpStatusCode.OK, 1L), (response.StatusCode, response.Content.Headers.ContentLength));
        await using var body = await response.Content.ReadAsStreamAsync();
        using var wait = new CancellationTokenSource(TimeSpan.FromMilliseconds(300));
        // Only a read still waiting when the token fires gives this exception; a closed connection
        // would raise EndOfStreamException, and a delivered byte would raise nothing.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(async () => await body.ReadAtLeastAsync(new byte[8], 1, throwOnEndOfStream: true, wait.Token));
    }

    [Fact]
    public async Task A_request_sent_before_the_web_server_starts_waits_for_it_and_is_served()
    {
        // Listen already has the port open, so a client can connect, but nothing answers before
        // Serve.
        await using var server = ContentServer.Listen(Path.Combine(_root.Path, "root"));
        var answer = Http.GetStringAsync(server.Address + "/CodeVersion.spec");
        Assert.False(answer.IsCompleted);

        await server.Serve();
        Assert.Equal("7", await answer);
    }

    [Fact]
    public async Task A_server_stopped_while_it_starts_closes_its_port_at_once()
    {
        var server = ContentServer.Listen(Path.Combine(_root.Path, "root"));
        // Not awaited, so that StopAsync arrives while the start may still be under way.
        _ = server.Serve();
        await server.StopAsync();

        await Assert.ThrowsAsync<HttpRequestException>(() => Http.GetStringAsync(server.Address + "/CodeVersion.spec"));
    }

    [Fact]
    public async Task A_missing_root_is_refused()
    {
        var error = await Assert.ThrowsAsync<DirectoryNotFoundException>(() => ContentServer.StartAsync(Path.Combine(_root.Path, "none")));
        Assert.Contains("none", error.Message, StringComparison.Ordinal);
    }
}
