/*
 * Keeps a node's scene, effective activity and components consistent as the hierarchy changes.
 * Transform.SetParent drives re-parenting: it calls OnParentChanged to update the root lists and
 * the scene, then AfterHierarchyChange to spread activity. SetActive enters the same path through
 * PropagateActivity, which walks down the tree and has Engine.Lifecycle refresh the components of
 * objects whose effective state changed. Component queries search the list in order and skip
 * destroyed entries.
 */
using System.Numerics;

namespace Sideways.Engine;

/// <summary>
/// A named node of a scene: a transform, a tag, a layer, an active flag and a list of components.
/// Created in the engine's active scene unless a parent puts it elsewhere.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    /// <summary>
    /// Cached so that reads need no walk to the root; PropagateActivity keeps it equal to the
    /// object's own flag combined with its parent's cached value.
    /// </summary>
    private bool _activeInHierarchy = true;

    public SceneObject(string name = "Object", Transform? parent = null, GameEngine? engine = null)
    {
        Engine = engine ?? parent?.Owner.Engine ?? GameEngine.Current
            ?? throw new InvalidOperationException("No engine is running; pass one explicitly.");
        Name = name;
        Transform = new Transform(this);
        if (parent is not null)
        {
            // Set before SetParent, because OnParentChanged calls RemoveRoot on Scene and would
            // otherwise meet null. With keepWorldPose false the new object keeps its identity
            // local pose and so starts at the parent's pose.
            Scene = parent.Owner.Scene;
            Transform.SetParent(parent, keepWorldPose: false);
        }
        else
        {
            Scene = Engine.Scenes.ActiveScene;
            Scene.AddRoot(this);
        }
        _activeInHierarchy = ComputeActiveInHierarchy();
    }

    public GameEngine Engine { get; }
    public Transform Transform { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    /// <summary>Collision and culling layer, 0 to 31.</summary>
    public int Layer { get; set; }
    public Scene Scene { get; internal set; }

    /// <summary>The object's own flag.</summary>
    public bool ActiveSelf => _activeSelf;
    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy && !IsDestroyed;

    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        // Under an inactive parent the effective value is false before and after, so only the own
        // flag changes and no component is refreshed.
        bool was = _activeInHierarchy;
        _activeSelf = value;
        PropagateActivity(was);
    }

    internal void OnParentChanged()
    {
        var parentScene = Transform.Parent?.Owner.Scene;
        if (Transform.Parent is null)
        {
            // An object that loses its parent stays in its current scene; the index check prevents
            // a second root entry.
            if (Scene.RootIndexOf(this) < 0) Scene.AddRoot(this);
        }
        else
        {
            // Must run while Scene still names the scene whose root list may hold this object,
            // since SetSceneRecursive replaces it.
            Scene.RemoveRoot(this);
            if (parentScene is not null && parentScene != Scene) SetSceneRecursive(parentScene);
        }
    }

    internal void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        foreach (var c in Transform.ChildList) c.Owner.SetSceneRecursive(scene);
    }

    internal void AfterHierarchyChange(bool wasActiveInHierarchy) => PropagateActivity(wasActiveInHierarchy);

    /// <summary>
    /// Looks one level up only, so the parent's cached flag must already be current. A root counts
    /// as having an active parent.
    /// </summary>
    private bool ComputeActiveInHierarchy() => _activeSelf && (Transform.Parent?.Owner._activeInHierarchy ?? true);

    /// <summary>
    /// Stops where the effective state is unchanged: activating A leaves its switched-off child B
    /// at false, so B's subtree is not visited.
    /// </summary>
    private void PropagateActivity(bool wasActive)
    {
        bool now = ComputeActiveInHierarchy();
        if (now == wasActive) return;
        // Stored before the refreshes and the descent, because each child computes its own state
        // from this flag.
        _activeInHierarchy = now;
        // Parent before children on the way up and on the way down, in component order.
        foreach (var c in _components.ToArray()) Engine.Lifecycle.Refresh(c, objectActivityChanged: true);
        // The copy lets the child list change during the loop; enumerating the list itself would
        // then throw.
        foreach (var child in Transform.ChildList.ToArray())
        {
            bool childWas = child.Owner._activeInHierarchy;
            child.Owner.PropagateActivity(childWas);
        }
    }

    // ---- components ----

    /// <summary>
    /// Adds a component. <paramref name="init"/> runs before any lifecycle call, so it is where a builder
    /// sets the component's fields (the values a template gives it).
    /// </summary>
    public T AddComponent<T>(Action<T>? init = null) where T : Component, new()
    {
        var c = new T();
        return AddComponent(c, init);
    }

    public T AddComponent<T>(T component, Action<T>? init = null) where T : Component
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed.");
        component.SceneObject = this;
        component.Hooks = HookScan.For(component.GetType());
        _components.Add(component);
        // The component already has its owner and hooks and is in the list, so init can reach the
        // object and its other components.
        init?.Invoke(component);
        Engine.Lifecycle.Added(component);
        return component;
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    /// <summary>
    /// The first match in list order wins. T may be an interface as well as a component class.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components) if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search of its whole subtree, since its descendants are
        // inactive too.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.ChildList)
        {
            var found = child.Owner.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in Transform.ChildList) child.Owner.CollectInChildren(list, includeInactive);
    }

    /// <summary>
    /// Starts at this object and returns the nearest match going up, whether or not the objects are
    /// active.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.Owner.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Depth-first walk of this object and its descendants, parent first.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        // Copied only after this object has been yielded, so children the caller adds while
        // handling it are walked too.
        foreach (var child in Transform.ChildList.ToArray())
            foreach (var d in child.Owner.SelfAndDescendants())
                yield return d;
    }

    public bool CompareTag(string tag) => Tag == tag;

    public override string ToString() => $"SceneObject '{Name}'";

    // Handy for tests and code that places things.
    public SceneObject At(Vector3 position) { Transform.Position = position; return this; }
}
