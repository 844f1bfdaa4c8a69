namespace Sideways.Engine;

/// <summary>
/// Owns the component lifecycle: which components get which call and when. The per-step lists are
/// arrays with holes so that adding, removing or destroying during iteration is safe; holes are
/// compacted after each pass.
/// </summary>
public sealed class Lifecycle
{
    private readonly GameEngine _engine;
    private readonly HookList _frame = new(HookMask.Frame);
    private readonly HookList _physics = new(HookMask.Physics);
    private readonly HookList _late = new(HookMask.Late);
    private readonly List<Component> _startQueue = new();
    private readonly List<Component> _deferred = new();
    private int _deferDepth;
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly List<(EngineObject target, float at)> _timedDestroys = new();

    internal Lifecycle(GameEngine engine) { _engine = engine; }

    /// <summary>Components currently getting calls; useful for diagnostics.</summary>
    public int LiveCount => _frame.Count + _physics.Count + _late.Count;

    /// <summary>
    /// While a scope is open, newly added components wait; when the outermost scope closes they get
    /// <see cref="Component.OnCreated"/> and <see cref="Component.OnActivated"/> in the order they were added.
    /// Templates and scene builders use it, so a component's OnCreated sees the whole tree already built.
    /// </summary>
    public IDisposable Defer()
    {
        _deferDepth++;
        return new Scope(this);
    }

    private sealed class Scope(Lifecycle owner) : IDisposable
    {
        private bool _done;
        public void Dispose()
        {
            if (_done) return;
            _done = true;
            owner.EndDefer();
        }
    }

    private void EndDefer()
    {
        if (--_deferDepth > 0) return;
        // Bring-up can add more components (which then are handled at once, the scope being closed).
        var pending = _deferred.ToArray();
        _deferred.Clear();
        foreach (var c in pending)
        {
            c.AwaitingDeferredBringUp = false;
            if (!c.IsDestroyed) Refresh(c, objectActivityChanged: false);
        }
    }

    internal void Added(Component c)
    {
        c.Registered = true;
        if (_deferDepth > 0)
        {
            c.AwaitingDeferredBringUp = true;
            _deferred.Add(c);
            return;
        }
        Refresh(c, objectActivityChanged: false);
    }

    internal void Refresh(Component c, bool objectActivityChanged)
    {
        if (!c.Registered || c.AwaitingDeferredBringUp || c.IsDestroyed) return;
        bool objectActive = c.SceneObject.ActiveInHierarchy;
        if (objectActive && !c.Created)
        {
            c.Created = true;
            Call(c, static x => x.CallCreated(), "OnCreated");
            if (c.IsDestroyed) return;
            objectActive = c.SceneObject.ActiveInHierarchy;
        }
        bool want = objectActive && c.Enabled && c.Created;
        if (want && !c.ActivatedCalled)
        {
            c.ActivatedCalled = true;
            _frame.Add(c); _physics.Add(c); _late.Add(c);
            Call(c, static x => x.CallActivated(), "OnActivated");
            if (!c.Started && !c.StartQueued) { c.StartQueued = true; _startQueue.Add(c); }
        }
        else if (!want && c.ActivatedCalled)
        {
            c.ActivatedCalled = false;
            _frame.Remove(c); _physics.Remove(c); _late.Remove(c);
            Call(c, static x => x.CallDeactivated(), "OnDeactivated");
        }
        if (objectActivityChanged && !objectActive) c.StopRoutinesInternal();
    }

    /// <summary>Gives <see cref="Component.OnStart"/> to everything activated since the last call.</summary>
    internal void RunStarts()
    {
        while (_startQueue.Count > 0)
        {
            var batch = _startQueue.ToArray();
            _startQueue.Clear();
            foreach (var c in batch)
            {
                c.StartQueued = false;
                if (c.Started || !c.ActivatedCalled || c.IsDestroyed) continue;
                c.Started = true;
                Call(c, static x => x.CallStart(), "OnStart");
            }
        }
    }

    internal void RunPhysicsStep() => _physics.Run(this, static c => c.CallPhysicsStep(), "OnPhysicsStep");
    internal void RunFrame() => _frame.Run(this, static c => c.CallFrame(), "OnFrame");
    internal void RunLateFrame() => _late.Run(this, static c => c.CallLateFrame(), "OnLateFrame");

    internal void Call(Component c, Action<Component> hook, string name)
    {
        try { hook(c); }
        catch (Exception e)
        {
            // One faulty behaviour must not stop the game loop; the failure is logged with its place.
            Log.Error($"{name} of {c} failed: {e}");
        }
    }

    // ---- destruction ----

    internal void RequestDestroy(EngineObject? target, float delay)
    {
        if (!EngineObject.Exists(target) || target!.IsDestroyPending) return;
        if (delay > 0f) { _timedDestroys.Add((target, _engine.Time.Time + delay)); return; }
        target.IsDestroyPending = true;
        _destroyQueue.Add(target);
    }

    /// <summary>Destruction takes effect here, once per frame, after all frame calls.</summary>
    internal void ProcessDestroys()
    {
        if (_timedDestroys.Count > 0)
        {
            float now = _engine.Time.Time;
            for (int i = _timedDestroys.Count - 1; i >= 0; i--)
            {
                if (_timedDestroys[i].at > now) continue;
                var t = _timedDestroys[i].target;
                _timedDestroys.RemoveAt(i);
                RequestDestroy(t, 0f);
            }
        }
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var t in batch) DestroyNow(t);
        }
    }

    internal void DestroyNow(EngineObject target)
    {
        if (target.IsDestroyed) return;
        switch (target)
        {
            case SceneObject o:
                // Detach first so the rest of the scene never sees a half-destroyed subtree.
                if (o.Transform.Parent is not null) o.Transform.Parent.ChildList.Remove(o.Transform);
                else o.Scene.RemoveRoot(o);
                foreach (var d in o.SelfAndDescendants().ToArray()) TearDown(d);
                break;
            case Component c:
                DestroyComponent(c);
                c.SceneObject.RemoveComponent(c);
                break;
        }
    }

    private void TearDown(SceneObject o)
    {
        foreach (var c in o.Components.ToArray()) DestroyComponent(c);
        o.MarkDestroyed();
    }

    private void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        c.StopRoutinesInternal();
        if (c.ActivatedCalled)
        {
            c.ActivatedCalled = false;
            _frame.Remove(c); _physics.Remove(c); _late.Remove(c);
            Call(c, static x => x.CallDeactivated(), "OnDeactivated");
        }
        if (c.Created) Call(c, static x => x.CallDestroyed(), "OnDestroyed");
        // A queued component is skipped when the queue runs (it is destroyed), so no search is needed here.
        c.MarkDestroyed();
    }

    /// <summary>A list of components with one hook; iteration tolerates changes made during it.</summary>
    private sealed class HookList(HookMask mask)
    {
        private Component?[] _items = new Component?[64];
        private int _count;
        private int _holes;
        private int _iterating;

        public int Count => _count - _holes;

        private ref int Slot(Component c)
        {
            if (mask == HookMask.Frame) return ref c.FrameSlot;
            if (mask == HookMask.Physics) return ref c.PhysicsSlot;
            return ref c.LateSlot;
        }

        public void Add(Component c)
        {
            if ((c.Hooks & mask) == 0) return;
            ref int slot = ref Slot(c);
            if (slot >= 0) return;
            if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
            slot = _count;
            _items[_count++] = c;
        }

        public void Remove(Component c)
        {
            ref int slot = ref Slot(c);
            if (slot < 0) return;
            _items[slot] = null;
            slot = -1;
            _holes++;
            if (_iterating == 0) Compact();
        }

        public void Run(Lifecycle owner, Action<Component> hook, string name)
        {
            _iterating++;
            int end = _count; // components added during this pass start next pass
            try
            {
                for (int i = 0; i < end; i++)
                {
                    var c = _items[i];
                    if (c is null || !c.Started) continue; // no step calls before OnStart
                    try { hook(c); }
                    catch (Exception e) { Log.Error($"{name} of {c} failed: {e}"); }
                }
            }
            finally
            {
                if (--_iterating == 0 && _holes > 0) Compact();
            }
        }

        private void Compact()
        {
            int w = 0;
            for (int r = 0; r < _count; r++)
            {
                var c = _items[r];
                if (c is null) continue;
                if (w != r)
                {
                    _items[w] = c;
                    Slot(c) = w;
                }
                w++;
            }
            Array.Clear(_items, w, _count - w);
            _count = w;
            _holes = 0;
        }
    }
}
