using Vire.Platform.Scenes;

/// <summary>
/// Runs actions on the main thread. Any thread may queue an action through
/// <see cref="Instance"/> and <see cref="Enqueue"/>; every living dispatcher component empties
/// the one process-wide queue in its per-frame step, in queueing order. The component must be
/// placed in a scene by whoever wants it; nothing adds it on its own.
/// </summary>
public class KelvoSDKMainThreadDispatcher : Component
{
    internal const string MissingMessage = "KelvoSDKMainThreadDispatcher doesn't exist yet!";

    // The queue outlives the components: actions queued while none is alive wait for the next one.
    private static readonly Queue<Action> _executionQueue = new();
    private static readonly Lock QueueLock = new();
    private static KelvoSDKMainThreadDispatcher? _instance;

    /// <summary>True while a published dispatcher component is alive. Any thread.</summary>
    public static bool Exists => Volatile.Read(ref _instance) is { } published && !published.GameObject.IsDestroyed;

    /// <summary>The published dispatcher. Any thread.</summary>
    /// <exception cref="InvalidOperationException">No published dispatcher is alive.</exception>
    public static KelvoSDKMainThreadDispatcher Instance =>
        Volatile.Read(ref _instance) is { } published && !published.GameObject.IsDestroyed
            ? published
            : throw new InvalidOperationException(MissingMessage);

    /// <summary>Appends <paramref name="action"/> to the shared queue; an absent action is ignored. Any thread.</summary>
    public void Enqueue(Action? action)
    {
        if (action is null)
        {
            return;
        }

        lock (QueueLock)
        {
            _executionQueue.Enqueue(action);
        }
    }

    // The newest component is the published one.
    protected override void OnCreated() => Volatile.Write(ref _instance, this);

    protected override void OnUpdate() => DrainQueue();

    // Any dispatcher going away clears the published one, even when it was not the published one.
    protected override void OnDestroyed() => Volatile.Write(ref _instance, null);

    /// <summary>
    /// Runs queued actions until the queue is empty, including those queued meanwhile. The lock
    /// is held only to take one action out, so a running action may queue more. A failing
    /// action escapes to the frame loop, which logs it; the rest wait for the next frame.
    /// </summary>
    private void DrainQueue()
    {
        while (TryTake(out var action))
        {
            action();
        }
    }

    private static bool TryTake(out Action action)
    {
        lock (QueueLock)
        {
            return _executionQueue.TryDequeue(out action!);
        }
    }
}
