/*
 * Answers requests from files under a root folder, with 404 where there is none, while a request
 * for the stalled path waits on a token that only disposal cancels.
 */
using System.Net;

namespace Vire.EndToEnd.Tests;

/// <summary>
/// Serves a folder on loopback but never answers one path: a request for it is held open until
/// the server is disposed.
/// </summary>
internal sealed class StallingServer : LoopbackListener
{
    private readonly CancellationTokenSource _stop = new();
    private readonly string _root;
    private readonly string _stalledPath;

    public StallingServer(string root, string stalledPath)
    {
        _root = Path.GetFullPath(root);
        _stalledPath = stalledPath;
        // Comes last, so both fields are set before a request can reach Answer.
        Listen();
    }

    protected override async Task Answer(HttpListenerContext context)
    {
        try
        {
            // AbsolutePath leaves out the query, so "/a%20b?x=1" is compared as "/a b",
            // case-sensitively.
            var path = Uri.UnescapeDataString(context.Request.Url!.AbsolutePath);
            if (path == _stalledPath)
            {
                // Ends only by throwing on cancellation, so a stalled request never reaches the
                // file lookup or the Close below.
                await Task.Delay(Timeout.Infinite, _stop.Token);
            }

            // Without the trim, Path.Combine would take "/x" as rooted and drop the root folder.
            var file = Path.GetFullPath(Path.Combine(_root, path.TrimStart('/')));
            if (file.StartsWith(_root, StringComparison.Ordinal) && File.Exists(file))
            {
                await context.Response.OutputStream.WriteAsync(await File.ReadAllBytesAsync(file, _stop.Token), _stop.Token);
            }
            else
            {
                context.Response.StatusCode = 404;
            }

            context.Response.Close();
        }
        catch (Exception e) when (e is OperationCanceledException or HttpListenerException or ObjectDisposedException or InvalidOperationException or IOException)
        {
        }
    }

    public override void Dispose()
    {
        // Cancelling first releases the held requests; the source is disposed last because Answer
        // reads its token.
        _stop.Cancel();
        base.Dispose();
        _stop.Dispose();
    }
}
