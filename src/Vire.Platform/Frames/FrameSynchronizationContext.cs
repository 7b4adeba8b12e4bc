using System.Collections.Concurrent;

namespace Vire.Platform.Frames;

/// <summary>
/// Runs posted work on the main thread in the update phase of the frame loop. Work may be posted
/// from any thread; what is posted while a phase runs waits for the next frame, so a routine
/// that awaits in a loop advances at most one step per frame.
/// </summary>
public sealed class FrameSynchronizationContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state) =>
        throw new NotSupportedException("Send would block on the frame loop; post instead.");

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Number of items waiting for the next update phase.</summary>
    public int Pending => _queue.Count;

    /// <summary>Runs the items queued before this call; an escaping error is logged, not raised.</summary>
    internal void Drain()
    {
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var item); i++)
        {
            FrameLoop.Guard("a posted continuation", () => item.Callback(item.State));
        }
    }
}
