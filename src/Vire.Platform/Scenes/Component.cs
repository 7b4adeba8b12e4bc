using Vire.Platform.Frames;

namespace Vire.Platform.Scenes;

/// <summary>
/// Behaviour attached to a scene object. The frame loop calls the steps on the main thread:
/// <see cref="OnCreated"/> when the component is added, <see cref="OnFirstActive"/> the first
/// time its object is active, <see cref="OnStart"/> in the first frame after that, then
/// <see cref="OnUpdate"/> every frame while active and enabled, and <see cref="OnDestroyed"/>
/// when the object is destroyed.
/// </summary>
public abstract class Component
{
    private GameObject? _gameObject;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("The component is not attached.");

    /// <summary>The loop that runs this component.</summary>
    public FrameLoop Loop => GameObject.Scene.Loop;

    /// <summary>A disabled component keeps its object but gets no per-frame step.</summary>
    public bool Enabled { get; set; } = true;

    internal bool Started { get; set; }

    internal bool FirstActiveDone { get; set; }

    internal bool IsAttached => _gameObject is not null;

    internal void Attach(GameObject gameObject) => _gameObject = gameObject;

    internal void RunCreated() => OnCreated();

    internal void RunFirstActive() => OnFirstActive();

    internal void RunStart() => OnStart();

    internal void RunUpdate() => OnUpdate();

    internal void RunDestroyed() => OnDestroyed();

    protected virtual void OnCreated()
    {
    }

    protected virtual void OnFirstActive()
    {
    }

    protected virtual void OnStart()
    {
    }

    protected virtual void OnUpdate()
    {
    }

    protected virtual void OnDestroyed()
    {
    }
}
