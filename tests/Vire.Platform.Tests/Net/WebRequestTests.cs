/*
 * Covers the outcomes of WebRequest for local files, for HTTP and for addresses that cannot be
 * sent, then how a request meets the frame loop. The first tests await SendAsync and compare
 * result, code and text, with files in a temporary folder or a LoopbackServer as the source. The
 * last two start requests inside a HeadlessHost and step its frames by hand, because completion
 * there waits for the loop. Failures show up twice, as a WebRequestException from SendAsync and in
 * the fields of the request.
 */
using System.Net.Sockets;
using Vire.Platform.Net;
using Vire.Platform.Testing;

namespace Vire.Platform.Tests.Net;

public sealed class WebRequestTests : IDisposable
{
    /// <summary>
    /// Each test gets its own folder, since xUnit creates a new instance of the class per test, and
    /// Dispose deletes it with its files.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("vire-web-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData("GET", true, WebRequestResult.Success, 200, "hello")]
    [InlineData("HEAD", true, WebRequestResult.Success, 200, "")]
    [InlineData("GET", false, WebRequestResult.ConnectionError, 0, "")]
    [InlineData("HEAD", false, WebRequestResult.ConnectionError, 0, "")]
    public async Task Local_archive_addresses_read_files(string method, bool exists, WebRequestResult result, long code, string body)
    {
        var path = Path.Combine(_folder, "file.txt");
        if (exists)
        {
            await File.WriteAllTextAsync(path, "hello");
        }

        using var request = method == "GET" ? WebRequest.Get("jar:file://" + path) : WebRequest.Head("jar:file://" + path);
        var error = await Record.ExceptionAsync(request.SendAsync);

        // A file that exists counts as a 200 even without HTTP, and HEAD leaves its text empty. A
        // missing file has no code at all, so it is a connection error with 0 and not a 404.
        Assert.Equal((result, code, body, true), (request.Result, request.ResponseCode, request.Text, request.IsDone));
        Assert.Equal(exists, error is null);
        Assert.True(error is null or WebRequestException);
    }

    [Fact]
    public async Task A_plain_rooted_path_reads_the_file_as_a_desktop_package_path()
    {
        // No scheme in front: the bare path alone has to be recognised as a file.
        var path = Path.Combine(_folder, "HotType");
        await File.WriteAllTextAsync(path, "2");

        using var request = WebRequest.Get(path);
        await request.SendAsync();

        Assert.Equal((WebRequestResult.Success, "2"), (request.Result, request.Text));
    }

    [Fact]
    public async Task Http_outcomes_set_result_code_and_body_and_every_failure_raises()
    {
        using var server = new LoopbackServer();
        server.Route("/ok", 200, "body text");
        server.Route("/gone", 404, "not here");
        // Never answered while the test runs: only the fake clock ends it.
        server.Route("/slow", 200, "late", delayMs: 600_000);

        using var ok = WebRequest.Get(server.BaseUrl + "/ok");
        await ok.SendAsync();
        Assert.Equal((WebRequestResult.Success, 200L, "body text"), (ok.Result, ok.ResponseCode, ok.Text));

        using var gone = WebRequest.Get(server.BaseUrl + "/gone");
        var error = await Assert.ThrowsAsync<WebRequestException>(gone.SendAsync);
        // A 404 still carries its body, so a caller can read what the server said after catching
        // the exception.
        Assert.Equal((WebRequestResult.ProtocolError, 404L, "not here"), (gone.Result, gone.ResponseCode, gone.Text));
        Assert.Equal(404, error.ResponseCode);

        var time = new SteppedTime();
        using var slow = WebRequest.Get(server.BaseUrl + "/slow");
        (slow.Timeout, slow.Time) = (3, time);
        var sending = slow.SendAsync();
        // The clock may move only once the 3 s timer is set, or the advance would be lost on it.
        time.WaitForTimer(TimeSpan.FromSeconds(3));
        // One tick before the limit the request is still running; the tick after that ends it.
        time.Advance(TimeSpan.FromSeconds(3) - TimeSpan.FromTicks(1));
        await Task.Yield();
        Assert.False(sending.IsCompleted);
        time.Advance(TimeSpan.FromTicks(1));
        await Assert.ThrowsAsync<WebRequestException>(() => sending);
        Assert.Equal((WebRequestResult.ConnectionError, "Request timeout"), (slow.Result, slow.Error));

        // A port this test holds, bound but not listening: a connection to it is refused.
        using var held = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Port 0 lets the system pick a free port. Keeping the socket bound stops another process
        // from taking that port and answering.
        held.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        using var refused = WebRequest.Get("http://127.0.0.1:" + ((System.Net.IPEndPoint)held.LocalEndPoint!).Port + "/none");
        await Assert.ThrowsAsync<WebRequestException>(refused.SendAsync);
        Assert.Equal(WebRequestResult.ConnectionError, refused.Result);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("gopher://127.0.0.1/file")]
    [InlineData("http:///no-host")]
    [InlineData("no address at all")]
    public async Task An_address_that_cannot_be_sent_still_completes_as_a_connection_error(string url)
    {
        using var request = WebRequest.Get(url);
        // Counts the Completed calls: an address refused before anything is sent must still
        // notify, and exactly once.
        var notified = 0;
        request.Completed += _ => notified++;

        var error = await Record.ExceptionAsync(request.SendAsync);

        Assert.IsType<WebRequestException>(error);
        Assert.Equal((WebRequestResult.ConnectionError, true, 1), (request.Result, request.IsDone, notified));
    }

    [Fact]
    public void A_request_sent_on_the_frame_loop_completes_there_between_frames()
    {
        using var server = new LoopbackServer();
        server.Route("/v", 200, "7");
        using var host = new HeadlessHost();
        string? seen = null;
        var mainThread = Environment.CurrentManagedThreadId;
        var resumedOn = -1;

        // Reads the text before the using disposes the request. Setting seen comes last because it
        // ends the frame loop below, and resumedOn has to be known by then.
        async Task Fetch()
        {
            using var request = WebRequest.Get(server.BaseUrl + "/v");
            request.Timeout = 10;
            await request.SendAsync();
            resumedOn = Environment.CurrentManagedThreadId;
            seen = request.Text;
        }

        host.Build(() => Vire.Platform.Frames.TaskExtensions.Forget(Fetch()));

        // The answer comes from a real server in real time, so the number of frames is open; the
        // limit of 2000 keeps a lost answer from running for ever.
        Assert.True(host.RunUntil(() => seen is not null, maxFrames: 2000));
        // The code after the await ran on the thread that steps the frames, not on a pool thread.
        Assert.Equal(("7", mainThread), (seen, resumedOn));
    }

    [Fact]
    public void An_awaiting_routine_resumes_in_the_continuation_phase_that_publishes_its_outcome_in_publication_order()
    {
        var first = Path.Combine(_folder, "first");
        var second = Path.Combine(_folder, "second");
        File.WriteAllText(first, "1");
        File.WriteAllText(second, "2");
        using var host = new HeadlessHost();
        var mainThread = Environment.CurrentManagedThreadId;
        var journal = new List<string>();

        // Journals four moments for each request: sent, published through Completed, and resumed
        // after the await, with the frame number for the last two. Splitting SendAsync from its
        // await is what lets "sent" be noted before the routine is suspended.
        async Task Fetch(string path, string name)
        {
            using var request = WebRequest.Get(path);
            request.Completed += done => journal.Add($"{name} published {done.Text} in {host.Loop.Time.FrameCount}");
            var sending = request.SendAsync();
            journal.Add(name + " sent");
            await sending;
            var thread = Environment.CurrentManagedThreadId == mainThread ? "main" : "other";
            journal.Add($"{name} resumed in {host.Loop.Time.FrameCount} on {thread}");
        }

        // The second request is sent only once the first outcome waits for the loop, so the
        // two outcomes reach the loop in a known order.
        host.RunFrames(1);
        host.Build(() => Vire.Platform.Frames.TaskExtensions.Forget(Fetch(first, "a")));
        // Waits in real time without stepping a frame, so the finished outcome stays queued in the
        // loop's context. Had a frame run here, "a" would be published before "b" was even sent.
        Assert.True(SpinWait.SpinUntil(() => host.Loop.Context.Pending == 1, TimeSpan.FromSeconds(30)));
        host.Build(() => Vire.Platform.Frames.TaskExtensions.Forget(Fetch(second, "b")));
        Assert.True(SpinWait.SpinUntil(() => host.Loop.Context.Pending == 2, TimeSpan.FromSeconds(30)));
        // Both outcomes are ready by now, yet nothing has been published, because only a frame
        // does that.
        Assert.Equal(["a sent", "b sent"], journal);

        host.RunFrames(1);

        // One frame was run before the requests, so both are published in frame 2. Each routine
        // resumes directly after its own outcome and before the next is published: a, a, b, b and
        // not a, b, a, b.
        Assert.Equal(["a sent", "b sent", "a published 1 in 2", "a resumed in 2 on main", "b published 2 in 2", "b resumed in 2 on main"], journal);
    }
}
