namespace Vire.Platform.Scenes;

/// <summary>
/// A node of the scene: a name, a place on the canvas, an active flag, children and components.
/// An object is active in the scene only when it and all its parents are active.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> _components = [];
    private readonly List<GameObject> _children = [];
    private bool _activeSelf = true;

    internal GameObject(Scene scene, string name, GameObject? parent)
    {
        Scene = scene;
        Name = name;
        Parent = parent;
        parent?._children.Add(this);
    }

    public string Name { get; }

    public Scene Scene { get; }

    public GameObject? Parent { get; }

    public IReadOnlyList<GameObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    /// <summary>Where the object is drawn and where it takes pointer input, on the reference canvas.</summary>
    public Rect Bounds { get; set; }

    /// <summary>Objects that persist are kept when the scene is changed.</summary>
    public bool PersistsAcrossScenes { get; private set; }

    public bool IsDestroyed { get; internal set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeSelf && !IsDestroyed && (Parent?.ActiveInHierarchy ?? true);

    public void SetActive(bool active)
    {
        if (_activeSelf == active)
        {
            return;
        }

        _activeSelf = active;
        if (ActiveInHierarchy)
        {
            Scene.NotifyActivated(this);
        }
    }

    /// <summary>
    /// Keeps the object across scene changes, together with the whole tree it belongs to: a
    /// scene change only looks at the roots, so the mark goes on this object's root.
    /// </summary>
    public void DontDestroyOnLoad()
    {
        var root = this;
        while (root.Parent is { } parent)
        {
            root = parent;
        }

        root.PersistsAcrossScenes = true;
    }

    public GameObject CreateChild(string name) => Scene.CreateObject(name, this);

    /// <summary>
    /// Adds a component. <paramref name="configure"/> runs before the creation step, the way
    /// scene data is filled in before a component first runs.
    /// </summary>
    public T AddComponent<T>(Action<T>? configure = null)
        where T : Component, new()
    {
        var component = new T();
        configure?.Invoke(component);
        Attach(component);
        return component;
    }

    /// <summary>Adds a component object built elsewhere, configured by its maker.</summary>
    public T AddComponent<T>(T component)
        where T : Component
    {
        Attach(component);
        return component;
    }

    /// <summary>Adds a component made elsewhere (for example a type from loaded code).</summary>
    public Component AddComponent(Type type)
    {
        var component = (Component)(Activator.CreateInstance(type, nonPublic: true)
            ?? throw new InvalidOperationException($"Cannot create {type}."));
        Attach(component);
        return component;
    }

    public T? GetComponent<T>()
        where T : class => _components.OfType<T>().FirstOrDefault();

    public T? GetComponentInChildren<T>()
        where T : class => GetComponent<T>() ?? _children.Select(c => c.GetComponentInChildren<T>()).FirstOrDefault(c => c is not null);

    private void Attach(Component component)
    {
        if (component.IsAttached)
        {
            throw new InvalidOperationException("The component is attached already.");
        }

        component.Attach(this);
        _components.Add(component);
        Scene.NotifyAdded(component);
    }

    internal IEnumerable<GameObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in _children.ToArray())
        {
            foreach (var node in child.SelfAndDescendants())
            {
                yield return node;
            }
        }
    }

    internal void DetachChild(GameObject child) => _children.Remove(child);
}
