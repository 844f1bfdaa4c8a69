using System.Diagnostics;
using System.Numerics;

namespace Sideways.Engine;

public sealed class EngineOptions
{
    /// <summary>The persistent data folder; a fresh temporary one when null (tests).</summary>
    public string? DataFolder { get; init; }
    public IRenderer? Renderer { get; init; }
    public IAudioDevice? Audio { get; init; }
    /// <summary>Input when there is no window (tests, the autopilot); the window's input otherwise.</summary>
    public IInputSource? Input { get; init; }
    /// <summary>Extra folders searched for content files.</summary>
    public IReadOnlyList<string> ContentRoots { get; init; } = [];
    /// <summary>The widgets' look; the engine's plain default when null.</summary>
    public UI.UiTheme? Theme { get; init; }
}

/// <summary>
/// One running game: its clock, input, scenes, content, preferences, main-thread queue, renderer and audio.
/// The loop per frame is: drain the main-thread queue; read input; start newly activated components; run
/// the physics steps the accumulated time calls for (component steps, then the simulation, then routines
/// waiting for a physics step); frame calls, then routines waiting for a frame, time or condition; late
/// frame calls; destruction; a pending scene switch; drawing; routines waiting for the end of the frame.
/// </summary>
public sealed class GameEngine : IDisposable
{
    [ThreadStatic] private static GameEngine? _current;
    private static GameEngine? _lastCreated;
    private readonly Stopwatch _wall = Stopwatch.StartNew();
    private bool _quit;
    private bool _ownsDataFolder;

    /// <summary>
    /// The engine of the calling thread (the one being stepped, or the last one created). Game code that
    /// creates objects without a parent uses it.
    /// </summary>
    public static GameEngine? Current => _current ?? _lastCreated;

    public GameEngine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        if (options.DataFolder is null)
        {
            DataPath = DataFolder.Ensure(Path.Combine(Path.GetTempPath(), "sideways-" + Guid.NewGuid().ToString("N")));
            _ownsDataFolder = true;
        }
        else DataPath = DataFolder.Ensure(options.DataFolder);

        Theme = options.Theme ?? UI.UiTheme.Default;
        Renderer = options.Renderer ?? new HeadlessRenderer();
        Audio = new AudioSystem(this, options.Audio ?? new SilentAudio());
        Input = new Input(Renderer.WindowInput ?? options.Input ?? new ScriptedInput());
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        Scenes = new SceneManager(this);
        // Every scene gets a physics world unless the game plugs in another one.
        PhysicsFactory = scene => new Physics.PhysicsWorld(scene);
        Scenes.ActiveScene.Physics = PhysicsFactory(Scenes.ActiveScene);
        Content = new Content();
        foreach (var root in options.ContentRoots) Content.AddRoot(root);
        Preferences = new Preferences(Path.Combine(DataPath, "preferences.json"));
        ProtectedPreferences = new ProtectedPreferences(Path.Combine(DataPath, "protected.dat"));
        EngineContent.Register(this);
        _lastCreated = this;
        _current = this;
    }

    public string DataPath { get; }
    /// <summary>The widgets' look, as the game handed it over; fixed for the engine's life.</summary>
    public UI.UiTheme Theme { get; }
    public Clock Time { get; } = new();
    public Input Input { get; }
    public Lifecycle Lifecycle { get; }
    public RoutineScheduler Routines { get; }
    public SceneManager Scenes { get; }
    public Content Content { get; }
    public Preferences Preferences { get; }
    public ProtectedPreferences ProtectedPreferences { get; }
    public MainThreadQueue MainThread { get; } = new();
    public IRenderer Renderer { get; }
    public AudioSystem Audio { get; }
    public RenderSet RenderSet { get; } = new();

    /// <summary>Makes each scene's physics world; set by the physics module.</summary>
    public Func<Scene, IScenePhysics?>? PhysicsFactory { get; set; }

    /// <summary>Raised after each frame was drawn (the app counts frames and takes screenshots here).</summary>
    public event Action? FrameEnded;

    public bool QuitRequested => _quit || Renderer.CloseRequested;
    public void Quit() => _quit = true;

    public IDisposable MakeCurrent()
    {
        var prev = _current;
        _current = this;
        return new Restore(prev);
    }

    private sealed class Restore(GameEngine? prev) : IDisposable
    {
        public void Dispose() => _current = prev;
    }

    // ---- objects ----

    public SceneObject CreateObject(string name = "Object", Transform? parent = null) => new(name, parent, this);

    public SceneObject Instantiate(ObjectTemplate template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        using (MakeCurrent())
        using (Lifecycle.Defer())
        {
            var root = new SceneObject(template.Name, parent, this);
            root.Transform.SetPositionAndRotation(position, rotation);
            try { template.Build(root); }
            catch (Exception e) { Log.Error($"Building {template} failed: {e}"); }
            return root;
        }
    }

    public SceneObject Instantiate(ObjectTemplate template, Transform? parent = null) =>
        Instantiate(template, parent?.Position ?? Vector3.Zero, parent?.Rotation ?? Quaternion.Identity, parent);

    /// <summary>Destroys an object or component at the end of the frame (or after a delay in scaled seconds).</summary>
    public void Destroy(EngineObject? target, float delaySeconds = 0f) => Lifecycle.RequestDestroy(target, delaySeconds);

    public void KeepAcrossLoads(SceneObject o) => Scenes.KeepAcrossLoads(o);

    public IEnumerable<SceneObject> AllObjects() => Scenes.ActiveScene.AllObjects().Concat(Scenes.Persistent.AllObjects());

    public SceneObject? FindByName(string name) => AllObjects().FirstOrDefault(o => o.Name == name && o.ActiveInHierarchy);
    public SceneObject? FindByTag(string tag) => AllObjects().FirstOrDefault(o => o.Tag == tag && o.ActiveInHierarchy);
    public SceneObject[] FindAllByTag(string tag) => AllObjects().Where(o => o.Tag == tag && o.ActiveInHierarchy).ToArray();

    /// <summary>The first component of the type on an active object (or any object with <paramref name="includeInactive"/>).</summary>
    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in AllObjects())
        {
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public T[] FindComponents<T>(bool includeInactive = false) where T : class =>
        AllObjects().Where(o => includeInactive || o.ActiveInHierarchy).SelectMany(o => o.GetComponents<T>()).ToArray();

    // ---- the loop ----

    /// <summary>Runs one frame of <paramref name="realDelta"/> seconds.</summary>
    public void Step(float realDelta)
    {
        using var _ = MakeCurrent();
        long prof = FrameProfile.Begin();
        Time.BeginFrame(realDelta);
        MainThread.Drain();
        Input.BeginFrame(Time.UnscaledDeltaTime);
        Lifecycle.RunStarts();

        float fixedDt = Time.FixedDeltaTime;
        FrameProfile.End(FrameProfile.Section.Logic, prof);
        long profPhysics = FrameProfile.Begin();
        while (Time.Accumulator >= fixedDt - 1e-7f)
        {
            Time.Accumulator -= fixedDt;
            Time.InPhysicsStep = true;
            try
            {
                Lifecycle.RunStarts();
                Lifecycle.RunPhysicsStep();
                Scenes.ActiveScene.Physics?.Step(fixedDt);
                Time.AdvancePhysics();
                Routines.RunPhysics();
            }
            finally { Time.InPhysicsStep = false; }
        }
        Time.PhysicsInterpolation = Math.Clamp(Time.Accumulator / fixedDt, 0f, 1f);
        FrameProfile.End(FrameProfile.Section.Physics, profPhysics);
        long profLogic = FrameProfile.Begin();

        Lifecycle.RunStarts();
        Lifecycle.RunFrame();
        Routines.RunFrame();
        Lifecycle.RunLateFrame();
        Lifecycle.ProcessDestroys();
        Scenes.ProcessPending();

        Scenes.ActiveScene.Physics?.BeforeRender(Time.PhysicsInterpolation);
        Audio.Device.Update();
        FrameProfile.End(FrameProfile.Section.Logic, profLogic);
        Renderer.Render(this);
        profLogic = FrameProfile.Begin();
        Routines.RunEndOfFrame();
        Lifecycle.ProcessDestroys();
        FrameEnded?.Invoke();
        FrameProfile.End(FrameProfile.Section.Logic, profLogic);
        if (prof != 0) FrameProfile.FrameDone();
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="dt"/> seconds (tests, headless runs).</summary>
    public void Run(int frames, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames && !QuitRequested; i++) Step(dt);
    }

    /// <summary>Advances simulated time by <paramref name="seconds"/> in frames of <paramref name="dt"/>.</summary>
    public void RunFor(float seconds, float dt = 1f / 60f) => Run((int)MathF.Ceiling(seconds / dt - 1e-4f), dt);

    /// <summary>
    /// The real-time loop: frames paced by the window (or the target frame rate) until quit. With
    /// <paramref name="fixedFrame"/> above 0 every frame advances the game by that much instead of the time
    /// that passed, so a slow machine plays the game slower rather than in bigger steps.
    /// </summary>
    public void RunRealtime(int maxFrames = -1, float fixedFrame = 0f)
    {
        long frames = 0;
        double last = _wall.Elapsed.TotalSeconds;
        int appliedRate = int.MinValue;
        var pacer = new FramePacer();
        double profileFrom = last;
        while (!QuitRequested && (maxFrames < 0 || frames < maxFrames))
        {
            if (Time.TargetFrameRate != appliedRate) { appliedRate = Time.TargetFrameRate; Renderer.ApplyTargetFrameRate(appliedRate); }
            double now = _wall.Elapsed.TotalSeconds;
            float dt = (float)(now - last);
            last = now;
            if (frames == 0) dt = 1f / 60f;
            if (fixedFrame > 0f) dt = fixedFrame;
            Step(dt);
            frames++;
            if (FrameProfile.Enabled && frames % 120 == 0)
            {
                Log.Info($"Frame profile over 120 frames, {120 / (now - profileFrom):F1} fps; ms per frame: {FrameProfile.Summary()}");
                FrameProfile.Reset();
                profileFrom = now;
            }
            // The loop paces itself, window or not: the window layer's own cap ends each wait by spinning.
            double wait = pacer.WaitBeforeNextFrame(_wall.Elapsed.TotalSeconds, Time.TargetFrameRate);
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
    }

    public void Dispose()
    {
        using (MakeCurrent())
        {
            foreach (var root in Scenes.ActiveScene.Roots.ToArray()) Lifecycle.DestroyNow(root);
            foreach (var root in Scenes.Persistent.Roots.ToArray()) Lifecycle.DestroyNow(root);
            Scenes.ActiveScene.Physics?.Dispose();
        }
        Renderer.Dispose();
        Audio.Device.Dispose();
        if (_lastCreated == this) _lastCreated = null;
        if (_current == this) _current = null;
        if (_ownsDataFolder)
        {
            try { Directory.Delete(DataPath, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
