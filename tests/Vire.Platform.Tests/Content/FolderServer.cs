using System.Collections.Concurrent;
using System.Net;

namespace Vire.Platform.Tests.Content;

/// <summary>Serves a folder over HTTP on loopback, logging the paths asked for and failing the ones a test names.</summary>
internal sealed class FolderServer : LoopbackListener
{
    private readonly string _root;
    private int _running;
    private int _peak;

    public FolderServer(string root)
    {
        _root = root;
        Listen();
    }

    public ConcurrentQueue<string> Requests { get; } = new();

    /// <summary>Paths answered with this status instead of the file.</summary>
    public ConcurrentDictionary<string, int> Failures { get; } = new();

    public int DelayMs { get; set; }

    public int PeakConcurrent => Volatile.Read(ref _peak);

    protected override async Task Answer(HttpListenerContext context)
    {
        var path = context.Request.Url!.AbsolutePath;
        Requests.Enqueue(path);
        var running = Interlocked.Increment(ref _running);
        InterlockedMax(ref _peak, running);
        try
        {
            await Task.Delay(DelayMs);
            var file = Path.Combine(_root, Uri.UnescapeDataString(path.TrimStart('/')));
            if (Failures.TryGetValue(path, out var status) || !File.Exists(file))
            {
                context.Response.StatusCode = status == 0 ? 404 : status;
            }
            else
            {
                var bytes = await File.ReadAllBytesAsync(file);
                await context.Response.OutputStream.WriteAsync(bytes);
            }

            context.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException or IOException)
        {
        }
        finally
        {
            Interlocked.Decrement(ref _running);
        }
    }

    private static void InterlockedMax(ref int target, int value)
    {
        int seen;
        while ((seen = Volatile.Read(ref target)) < value && Interlocked.CompareExchange(ref target, value, seen) != seen)
        {
        }
    }
}
