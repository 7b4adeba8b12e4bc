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

    /// <summary>Range headers asked for, as path, a space and the header.</summary>
    public ConcurrentQueue<string> Ranges { get; } = new();

    /// <summary>Answers a range request with the whole file, as a server without range support does.</summary>
    public bool IgnoreRanges { get; set; }

    /// <summary>Answers a range request with the rest from one byte later than asked, as a faulty server or proxy might.</summary>
    public bool MisplaceRanges { get; set; }

    /// <summary>While set and not completed, every answer waits for it.</summary>
    public Task? Hold { get; set; }

    /// <summary>Paths whose answers wait for their task.</summary>
    public ConcurrentDictionary<string, Task> HeldPaths { get; } = new();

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
            if (Hold is { } hold)
            {
                await hold;
            }

            if (HeldPaths.TryGetValue(path, out var held))
            {
                await held;
            }

            var file = Path.Combine(_root, Uri.UnescapeDataString(path.TrimStart('/')));
            if (Failures.TryGetValue(path, out var status) || !File.Exists(file))
            {
                context.Response.StatusCode = status == 0 ? 404 : status;
            }
            else
            {
                var bytes = await File.ReadAllBytesAsync(file);
                var from = 0;
                if (context.Request.Headers["Range"] is { } range)
                {
                    Ranges.Enqueue(path + " " + range);
                    if (!IgnoreRanges)
                    {
                        from = int.Parse(range["bytes=".Length..].TrimEnd('-'), System.Globalization.CultureInfo.InvariantCulture) + (MisplaceRanges ? 1 : 0);
                        context.Response.StatusCode = 206;
                        context.Response.Headers["Content-Range"] = $"bytes {from}-{bytes.Length - 1}/{bytes.Length}";
                    }
                }

                // No length announced: the body arrives chunked, as from a server that streams.
                await context.Response.OutputStream.WriteAsync(bytes.AsMemory(from));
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
