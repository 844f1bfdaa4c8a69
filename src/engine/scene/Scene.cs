namespace Sideways.Engine;

/// <summary>Per-scene physics, plugged in by the physics module.</summary>
public interface IScenePhysics : IDisposable
{
    void Step(float dt);
    /// <summary>Called once per frame before drawing, with how far the frame is between the last two steps.</summary>
    void BeforeRender(float interpolation);
}

/// <summary>A loaded scene: its root objects in sibling order, and its physics world.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(GameEngine engine, string name, int buildIndex)
    {
        Engine = engine;
        Name = name;
        BuildIndex = buildIndex;
    }

    public GameEngine Engine { get; }
    public string Name { get; }
    public int BuildIndex { get; }
    public bool IsLoaded { get; internal set; } = true;
    public IScenePhysics? Physics { get; internal set; }
    public IReadOnlyList<SceneObject> Roots => _roots;

    internal void AddRoot(SceneObject o) { if (!_roots.Contains(o)) _roots.Add(o); }
    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);
    internal int RootIndexOf(SceneObject o) => _roots.IndexOf(o);
    internal void SetRootIndex(SceneObject o, int index)
    {
        if (!_roots.Remove(o)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), o);
    }

    public IEnumerable<SceneObject> AllObjects()
    {
        foreach (var r in _roots.ToArray())
            foreach (var o in r.SelfAndDescendants())
                yield return o;
    }

    public override string ToString() => $"Scene '{Name}' (#{BuildIndex})";
}
