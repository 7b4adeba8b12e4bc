using Vire.Platform.Logging;
using Vire.Platform.Scenes;

namespace Vire.Platform.Frames;

/// <summary>
/// The main loop. One <see cref="Step"/> is one frame: advance time, run the first-frame step of
/// components created since the last frame, run every active component's per-frame step, run
/// the task continuations queued for the update phase, then input, drawing and the end-of-frame
/// destruction of objects. An error escaping a step is logged and the frame goes on.
/// </summary>
public sealed class FrameLoop
{
    [ThreadStatic]
    private static FrameLoop? _current;

    private readonly IFrameClock _clock;
    private readonly List<(int DueFrame, TaskCompletionSource Source)> _delays = [];
    private double _origin = double.NaN;
    private double _frameStart;
    private int _mainThreadId;

    public FrameLoop(IFrameClock clock)
    {
        _clock = clock;
        Scene = new Scene(this);
    }

    /// <summary>The loop stepping on this thread, if any.</summary>
    public static FrameLoop? Current => _current;

    public FrameTime Time { get; } = new();

    public Scene Scene { get; }

    public FrameSynchronizationContext Context { get; } = new();

    public IFrameView? View { get; set; }

    /// <summary>True on the thread that runs the frames (known after the first frame begins).</summary>
    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Runs one frame.</summary>
    public void Step()
    {
        var previousLoop = _current;
        var previousContext = SynchronizationContext.Current;
        _current = this;
        _mainThreadId = Environment.CurrentManagedThreadId;
        SynchronizationContext.SetSynchronizationContext(Context);
        try
        {
            AdvanceTime();
            RunStarts();
            RunUpdates();
            Context.Drain();
            CompleteDelays();
            if (View is { } view)
            {
                Guard("input", () => view.ProcessInput(this));
            }

            Scene.FlushDestroyed();
            if (View is { } drawer)
            {
                Guard("drawing", () => drawer.Draw(this));
            }
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previousContext);
            _current = previousLoop;
        }
    }

    /// <summary>
    /// Runs <paramref name="action"/> on this loop's thread with its context current, outside a
    /// frame; the player uses it to build the first scene.
    /// </summary>
    public void Enter(Action action)
    {
        var previousLoop = _current;
        var previousContext = SynchronizationContext.Current;
        _current = this;
        _mainThreadId = Environment.CurrentManagedThreadId;
        SynchronizationContext.SetSynchronizationContext(Context);
        try
        {
            action();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previousContext);
            _current = previousLoop;
        }
    }

    internal Task DelayFrames(int count)
    {
        var source = new TaskCompletionSource();
        _delays.Add((Time.FrameCount + count, source));
        return source.Task;
    }

    private void AdvanceTime()
    {
        var now = _clock.Now;
        if (double.IsNaN(_origin))
        {
            _origin = now;
            _frameStart = now;
        }

        Time.FrameCount++;
        Time.DeltaTime = (float)(now - _frameStart);
        Time.Time = now - _origin;
        _frameStart = now;
    }

    private void RunStarts()
    {
        foreach (var component in Scene.ComponentsSnapshot())
        {
            if (!component.Started && component.Enabled && component.GameObject.ActiveInHierarchy)
            {
                component.Started = true;
                Guard(component, "first-frame step", component.RunStart);
            }
        }
    }

    private void RunUpdates()
    {
        foreach (var component in Scene.ComponentsSnapshot())
        {
            if (component.Started && component.Enabled && component.GameObject.ActiveInHierarchy && !component.GameObject.IsDestroyed)
            {
                Guard(component, "per-frame step", component.RunUpdate);
            }
        }
    }

    private void CompleteDelays()
    {
        if (_delays.Count == 0)
        {
            return;
        }

        var due = _delays.Where(d => d.DueFrame <= Time.FrameCount).ToArray();
        _delays.RemoveAll(d => d.DueFrame <= Time.FrameCount);
        foreach (var (_, source) in due)
        {
            // Completing here, with the loop's context current, resumes the awaiting routine
            // inline, in this frame's update phase.
            Guard("a frame delay", () => source.TrySetResult());
        }
    }

    internal static void Guard(Component component, string step, Action action) =>
        Guard($"{component.GetType().Name} {step}", action);

    internal static void Guard(string what, Action action)
    {
        try
        {
            action();
        }
        catch (Exception error)
        {
            Log.Error(Describe(what, error));
        }
    }

    internal static string Describe(string what, Exception error)
    {
        // Reflection wraps what a constructor or invoked method raised; the inner error is the news.
        while (error is System.Reflection.TargetInvocationException { InnerException: { } inner })
        {
            error = inner;
        }

        return $"Exception in {what}: {error.GetType().Name}: {error.Message}\n{error.StackTrace}";
    }
}
