using System.Globalization;
namespace Sideways.Engine;

/// <summary>A scene the game can load: its build index, its name and the code that builds it.</summary>
public sealed record SceneDefinition(int BuildIndex, string Name, Action<Scene> Build);

/// <summary>A scene load in progress; the switch happens when it is ready and activation is allowed.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(SceneDefinition def) { Definition = def; }
    public SceneDefinition Definition { get; }
    /// <summary>When false the new scene waits; set it true to switch.</summary>
    public bool AllowActivation { get; set; } = true;
    public bool IsDone { get; internal set; }
    public float Progress { get; internal set; }
    public event Action<SceneLoad>? Completed;
    internal bool Async;
    internal long QueuedFrame;
    internal void Complete() { IsDone = true; Progress = 1f; Completed?.Invoke(this); }
}

/// <summary>
/// Scenes by build index and by name. Loading replaces the active scene at the end of the frame:
/// every object of the old scene is destroyed except those moved to the surviving scene.
/// </summary>
public sealed class SceneManager
{
    private readonly GameEngine _engine;
    private readonly List<SceneDefinition> _defs = new();
    private readonly List<SceneLoad> _pending = new();

    internal SceneManager(GameEngine engine)
    {
        _engine = engine;
        Persistent = new Scene(engine, "DontDestroyOnLoad", -1);
        ActiveScene = new Scene(engine, "Untitled", -1);
    }

    public Scene ActiveScene { get; private set; }
    /// <summary>Holds the objects that survive scene loads.</summary>
    public Scene Persistent { get; }
    public IReadOnlyList<SceneDefinition> Definitions => _defs;

    /// <summary>Raised after a scene was built and became active.</summary>
    public event Action<Scene>? SceneLoaded;

    public void Register(int buildIndex, string name, Action<Scene> build)
    {
        _defs.RemoveAll(d => d.BuildIndex == buildIndex && buildIndex >= 0 || d.Name == name);
        _defs.Add(new SceneDefinition(buildIndex, name, build));
    }

    public SceneDefinition? Find(int buildIndex) => _defs.FirstOrDefault(d => d.BuildIndex == buildIndex);
    public SceneDefinition? Find(string name) => _defs.FirstOrDefault(d => d.Name == name);

    /// <summary>A definition by name, or by build index when the text is a number.</summary>
    public SceneDefinition? FindByNameOrIndex(string nameOrIndex) =>
        Find(nameOrIndex) ?? (int.TryParse(nameOrIndex, out var i) ? Find(i) : null);

    public SceneLoad? LoadScene(int buildIndex) => Queue(Find(buildIndex), buildIndex.ToString(CultureInfo.InvariantCulture));
    public SceneLoad? LoadScene(string name) => Queue(Find(name), name);

    /// <summary>Loads in the background: the returned load reports progress and switches when ready (next frame at the earliest).</summary>
    public SceneLoad? LoadSceneAsync(int buildIndex) => Queue(Find(buildIndex), buildIndex.ToString(CultureInfo.InvariantCulture), async: true);
    public SceneLoad? LoadSceneAsync(string name) => Queue(Find(name), name, async: true);

    /// <summary>Moves a root object (and its tree) to the surviving scene.</summary>
    public void KeepAcrossLoads(SceneObject o)
    {
        var root = o.Transform.Root.Owner;
        if (root.Scene == Persistent) return;
        root.Scene.RemoveRoot(root);
        root.SetSceneRecursive(Persistent);
        Persistent.AddRoot(root);
    }

    /// <summary>Builds a scene now, outside the frame loop (start-up and tests).</summary>
    public Scene LoadNow(string nameOrIndex)
    {
        var def = FindByNameOrIndex(nameOrIndex) ?? throw new ArgumentException($"No scene '{nameOrIndex}'.");
        return Switch(def);
    }

    private SceneLoad? Queue(SceneDefinition? def, string what, bool async = false)
    {
        if (def is null)
        {
            Log.Error($"Scene '{what}' is not registered.");
            return null;
        }
        var load = new SceneLoad(def) { Progress = async ? 0.5f : 0f, Async = async, QueuedFrame = _engine.Time.FrameCount };
        _pending.Add(load);
        return load;
    }

    /// <summary>Called by the loop at the end of a frame.</summary>
    internal void ProcessPending()
    {
        if (_pending.Count == 0) return;
        // The last request of a frame wins, as players pressing two buttons expect the later one.
        var load = _pending[^1];
        bool waitAFrame = load.Async && load.QueuedFrame == _engine.Time.FrameCount;
        if (waitAFrame || !load.AllowActivation) { load.Progress = 0.9f; return; }
        foreach (var other in _pending) if (other != load) other.Complete();
        _pending.Clear();
        Switch(load.Definition);
        load.Complete();
    }

    private Scene Switch(SceneDefinition def)
    {
        var old = ActiveScene;
        foreach (var root in old.Roots.ToArray()) _engine.Lifecycle.DestroyNow(root);
        old.IsLoaded = false;
        old.Physics?.Dispose();

        var scene = new Scene(_engine, def.Name, def.BuildIndex);
        ActiveScene = scene;
        scene.Physics = _engine.PhysicsFactory?.Invoke(scene);
        _engine.Time.MarkSceneLoaded();
        // Every scene starts in daylight; a scene that wants another light says so while it builds.
        _engine.RenderSet.Lighting = LightingDescription.Day;
        using (_engine.Lifecycle.Defer())
        {
            try { def.Build(scene); }
            catch (Exception e) { Log.Error($"Building scene '{def.Name}' failed: {e}"); }
        }
        Log.Info($"Scene '{def.Name}' (#{def.BuildIndex}) loaded.");
        SceneLoaded?.Invoke(scene);
        return scene;
    }
}
