/*
 * Holds the running scene's tree of objects and flat list of components, and runs their creation,
 * first-active and destruction steps through FrameLoop.Guard. GameObject reports added components
 * and activations here, and a per-component flag keeps the first-active step to one run. Destroy
 * only queues an object until FlushDestroyed, while ChangeScene and DestroyAll destroy at once.
 * These paths meet in DestroyNow, which takes down a whole subtree.
 */
using Vire.Platform.Frames;

namespace Vire.Platform.Scenes;

/// <summary>The objects of the running scene, with the bookkeeping of their lifecycle steps.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = [];
    private readonly List<Component> _components = [];
    private readonly List<GameObject> _pendingDestroy = [];

    internal Scene(FrameLoop loop)
    {
        Loop = loop;
    }

    public FrameLoop Loop { get; }

    public IReadOnlyList<GameObject> Roots => _roots;

    public GameObject CreateObject(string name, GameObject? parent = null)
    {
        // The constructor links the node into its parent's children, so only a parentless node
        // goes into the root list.
        var node = new GameObject(this, name, parent);
        if (parent is null)
        {
            _roots.Add(node);
        }

        return node;
    }

    /// <summary>Every object of the scene, parents before children, in creation order.</summary>
    public IEnumerable<GameObject> AllObjects() => _roots.ToArray().SelectMany(r => r.SelfAndDescendants());

    public GameObject? Find(string name) => AllObjects().FirstOrDefault(o => o.Name == name);

    /// <summary>Destroys the object and its children at the end of the current frame.</summary>
    public void Destroy(GameObject node)
    {
        if (!_pendingDestroy.Contains(node))
        {
            _pendingDestroy.Add(node);
        }
    }

    /// <summary>Destroys every object not marked to persist, at once.</summary>
    public void ChangeScene()
    {
        foreach (var root in _roots.Where(r => !r.PersistsAcrossScenes).ToArray())
        {
            DestroyNow(root);
        }
    }

    /// <summary>Destroys everything, as at application end.</summary>
    public void DestroyAll()
    {
        foreach (var root in _roots.ToArray())
        {
            DestroyNow(root);
        }
    }

    /// <summary>
    /// A copy, so a step may add or remove components while the caller walks the result.
    /// </summary>
    internal IReadOnlyList<Component> ComponentsSnapshot() => [.. _components];

    /// <summary>
    /// The creation step runs even on an inactive object; the first-active step then waits for
    /// NotifyActivated.
    /// </summary>
    internal void NotifyAdded(Component component)
    {
        _components.Add(component);
        FrameLoop.Guard(component, "creation step", component.RunCreated);
        if (component.GameObject.ActiveInHierarchy)
        {
            RunFirstActive(component);
        }
    }

    internal void NotifyActivated(GameObject node)
    {
        // Descendants can be inactive themselves, so they are filtered out here and get their step
        // when they are activated.
        foreach (var o in node.SelfAndDescendants().Where(o => o.ActiveInHierarchy))
        {
            foreach (var component in o.Components.ToArray())
            {
                RunFirstActive(component);
            }
        }
    }

    internal void FlushDestroyed()
    {
        // Rechecking the count also picks up objects that destruction steps queue during the
        // flush.
        while (_pendingDestroy.Count > 0)
        {
            var node = _pendingDestroy[0];
            _pendingDestroy.RemoveAt(0);
            DestroyNow(node);
        }
    }

    private static void RunFirstActive(Component component)
    {
        if (component.FirstActiveDone)
        {
            return;
        }

        // Set before the step runs, so a step that toggles its own object's active state does not
        // start itself again.
        component.FirstActiveDone = true;
        FrameLoop.Guard(component, "first-active step", component.RunFirstActive);
    }

    private void DestroyNow(GameObject node)
    {
        // An object can be queued on its own and also go down with its parent; the second visit
        // ends here.
        if (node.IsDestroyed)
        {
            return;
        }

        foreach (var o in node.SelfAndDescendants().ToArray())
        {
            o.IsDestroyed = true;
            foreach (var component in o.Components)
            {
                _components.Remove(component);
                FrameLoop.Guard(component, "destruction step", component.RunDestroyed);
            }
        }

        // Only the top node is unlinked; its descendants stay linked to one another beneath it.
        if (node.Parent is { } parent)
        {
            parent.DetachChild(node);
        }
        else
        {
            _roots.Remove(node);
        }
    }
}
