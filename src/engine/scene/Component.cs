namespace Sideways.Engine;

/// <summary>
/// Something attached to a scene object. All components get the lifecycle calls, in this order for one
/// component: <see cref="OnCreated"/> (once, the first time its object is active in the hierarchy),
/// <see cref="OnActivated"/> (each time it becomes enabled and active), <see cref="OnStart"/> (once, before
/// its first physics step or frame), then every physics step <see cref="OnPhysicsStep"/>, every frame
/// <see cref="OnFrame"/> and, after all frame work, <see cref="OnLateFrame"/>; <see cref="OnDeactivated"/>
/// when it stops being enabled and active; <see cref="OnDestroyed"/> once, at the end of the frame its
/// destruction was asked for (after <see cref="OnDeactivated"/> if it was active).
/// </summary>
public abstract class Component : EngineObject
{
    private bool _enabled = true;
    internal bool Created;
    internal bool ActivatedCalled;
    internal bool Started;
    internal bool AwaitingDeferredBringUp;
    internal bool Registered;
    internal bool StartQueued;
    internal int FrameSlot = -1, PhysicsSlot = -1, LateSlot = -1;
    internal HookMask Hooks;

    public SceneObject SceneObject { get; internal set; } = null!;
    public Transform Transform => SceneObject.Transform;
    public GameEngine Engine => SceneObject.Engine;
    public string Name => SceneObject.Name;
    public string Tag => SceneObject.Tag;

    /// <summary>The component's own switch. Its calls run only while it is enabled and its object is active in the hierarchy.</summary>
    public bool Enabled
    {
        get => _enabled;
        set { if (_enabled == value) return; _enabled = value; Engine.Lifecycle.Refresh(this, objectActivityChanged: false); }
    }

    /// <summary>Enabled and on an object active in the hierarchy, and not destroyed.</summary>
    public bool IsActiveAndEnabled => ActivatedCalled;

    protected virtual void OnCreated() { }
    protected virtual void OnActivated() { }
    protected virtual void OnStart() { }
    protected virtual void OnPhysicsStep() { }
    protected virtual void OnFrame() { }
    protected virtual void OnLateFrame() { }
    protected virtual void OnDeactivated() { }
    protected virtual void OnDestroyed() { }

    internal void CallCreated() => OnCreated();
    internal void CallActivated() => OnActivated();
    internal void CallStart() => OnStart();
    internal void CallPhysicsStep() => OnPhysicsStep();
    internal void CallFrame() => OnFrame();
    internal void CallLateFrame() => OnLateFrame();
    internal void CallDeactivated() => OnDeactivated();
    internal void CallDestroyed() => OnDestroyed();

    /// <summary>Called when the object is being destroyed or deactivated so routines end with their owner.</summary>
    internal virtual void StopRoutinesInternal() { }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();
    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = SceneObject.GetComponent<T>();
        component = c!;
        return c is not null;
    }

    public override string ToString() => $"{GetType().Name} on '{SceneObject?.Name}'";
}

[Flags]
internal enum HookMask
{
    None = 0,
    Frame = 1,
    Physics = 2,
    Late = 4,
}
