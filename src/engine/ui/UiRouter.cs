using System.Numerics;
using System.Runtime.CompilerServices;

namespace Sideways.Engine.UI;

/// <summary>
/// Routes one engine's pointer and keyboard to the widgets of all its canvases, once per frame: hover
/// (enter/exit), press, release, click, drag begin/drag/end, wheel, keyboard focus and Tab. The pointer
/// goes to the topmost canvas that has a widget under it. Whatever the widgets took is flagged on
/// <see cref="Input"/> (<see cref="Input.PointerTakenByUI"/>, <see cref="Input.KeyboardTakenByUI"/>) so the
/// same click or key does not also drive the car.
/// </summary>
public sealed class UiRouter
{
    private static readonly ConditionalWeakTable<GameEngine, UiRouter> Routers = new();
    /// <summary>Pointer travel (in screen pixels) before a press becomes a drag.</summary>
    public const float DragThreshold = 6f;

    private readonly GameEngine _engine;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Widget> _hovered = new();
    private readonly List<Widget> _newHover = new();
    private readonly List<Widget> _widgets = new();
    private readonly PointerInfo _pointer = new();
    private long _lastFrame = -1;
    private Widget? _pressTarget, _dragTarget;
    private bool _dragging, _pointerDown;
    private Vector2 _pressScreen, _lastCanvasPos;
    private Canvas? _pressCanvas;

    private UiRouter(GameEngine engine) => _engine = engine;

    public static UiRouter For(GameEngine engine) => Routers.GetValue(engine, e => new UiRouter(e));

    /// <summary>The text input (or other widget) that receives the keyboard, if any.</summary>
    public Widget? Focused { get; private set; }
    /// <summary>The widget the pointer is over, topmost, if any.</summary>
    public Widget? PointerTarget { get; private set; }

    internal void Add(Canvas c) { if (!_canvases.Contains(c)) _canvases.Add(c); }
    internal void Remove(Canvas c)
    {
        _canvases.Remove(c);
        if (_canvases.Count > 0) return;
        // With no canvas left nothing of the UI holds the pointer or the keyboard any more.
        _pointerDown = _dragging = false;
        _pressTarget = _dragTarget = null;
        _engine.Input.PointerTakenByUI = false;
        if (Focused is null) _engine.Input.KeyboardTakenByUI = false;
    }

    internal void Forget(Widget w)
    {
        _hovered.Remove(w);
        if (_pressTarget == w) _pressTarget = null;
        if (_dragTarget == w) { _dragTarget = null; _dragging = false; }
        if (Focused == w) SetFocus(null);
        if (PointerTarget == w) PointerTarget = null;
    }

    /// <summary>Gives the keyboard to <paramref name="w"/> (null to drop it).</summary>
    public void SetFocus(Widget? w)
    {
        if (w == Focused) return;
        var old = Focused;
        Focused = w;
        old?.OnBlur();
        w?.OnFocus();
        _engine.Input.KeyboardTakenByUI = Focused is not null;
    }

    /// <summary>Runs the frame's layout and routing; called by the first canvas to get its frame call.</summary>
    internal void Update()
    {
        long frame = _engine.Time.FrameCount;
        if (frame == _lastFrame) return;
        _lastFrame = frame;
        var input = _engine.Input;
        var screen = new Vector2(_engine.Renderer.Width, _engine.Renderer.Height);

        _canvases.Sort((a, b) => b.Order.CompareTo(a.Order));
        foreach (var c in _canvases) c.ForceLayout(screen);

        RoutePointer(input);
        bool hadKeyboard = Focused is not null;
        RouteKeyboard(input);

        _widgets.Clear();
        for (int i = _canvases.Count - 1; i >= 0; i--) _canvases[i].CollectWidgets(_widgets);
        float dt = _engine.Time.UnscaledDeltaTime;
        foreach (var w in _widgets)
        {
            try { w.Tick(dt); }
            catch (Exception e) { Log.Error($"{w} failed: {e}"); }
        }
        // A key that ended editing (Enter, Escape) still belongs to the field for the rest of this frame.
        input.KeyboardTakenByUI = hadKeyboard || (Focused is not null && Focused.IsActiveAndEnabled);
    }

    private (Widget? hit, Canvas? canvas) HitTest(Vector2 screen)
    {
        foreach (var c in _canvases)
        {
            var hit = c.HitTest(c.ScreenToCanvas(screen));
            if (hit is not null) return (hit, c);
        }
        return (null, null);
    }

    private static T? FindUp<T>(Widget? from, Func<Widget, bool> wants) where T : Widget
    {
        for (var t = from?.Transform; t is not null; t = t.Parent)
        {
            var comps = t.Owner.Components;
            for (int i = comps.Count - 1; i >= 0; i--)
                if (comps[i] is T w && w.IsActiveAndEnabled && wants(w)) return w;
            if (t.Owner.GetComponent<Canvas>() is not null) break;
        }
        return null;
    }

    private void Fill(Canvas? canvas, Vector2 screen)
    {
        canvas ??= _pressCanvas ?? (_canvases.Count > 0 ? _canvases[0] : null);
        if (canvas is null) return;
        var pos = canvas.ScreenToCanvas(screen);
        _pointer.Canvas = canvas;
        _pointer.Delta = pos - _lastCanvasPos;
        _pointer.Position = pos;
        _pointer.ScreenPosition = screen;
        _pointer.Dragging = _dragging;
        _pointer.Wheel = 0;
    }

    private void RoutePointer(Input input)
    {
        var screen = input.MousePosition;
        var (hit, canvas) = HitTest(screen);
        PointerTarget = hit;
        Fill(canvas, screen);

        // Hover: every widget from the hit one up to its canvas is "over".
        _newHover.Clear();
        for (var t = hit?.Transform; t is not null; t = t.Parent)
        {
            foreach (var c in t.Owner.Components) if (c is Widget w && w.IsActiveAndEnabled) _newHover.Add(w);
            if (t.Owner.GetComponent<Canvas>() is not null) break;
        }
        foreach (var w in _hovered.ToArray())
            if (!_newHover.Contains(w)) { w.Hovered = false; _hovered.Remove(w); w.OnPointerExit(_pointer); }
        foreach (var w in _newHover)
            if (!_hovered.Contains(w)) { _hovered.Add(w); w.Hovered = true; w.OnPointerEnter(_pointer); }

        bool down = input.GetMouseButtonDown(MouseButton.Left);
        bool up = input.GetMouseButtonUp(MouseButton.Left);
        // A press released again within the frame still presses first, then releases.
        if (down && !_pointerDown) Press(hit, canvas, screen);
        if (_pointerDown && !up) DragStep(screen);
        if (up && _pointerDown) Release(hit, screen);
        // A release the canvases did not see (they were all hidden at the time) still ends the press.
        else if (_pointerDown && !input.GetMouseButton(MouseButton.Left)) Release(hit, screen);

        float wheel = input.MouseWheel;
        if (wheel != 0 && hit is not null)
        {
            var target = FindUp<Widget>(hit, w => w.WantsWheel);
            if (target is not null) { _pointer.Wheel = wheel; target.OnWheel(_pointer); }
        }

        _lastCanvasPos = _pointer.Position;
        input.PointerTakenByUI = hit is not null || _pressTarget is not null || _dragging;
    }

    private void Press(Widget? hit, Canvas? canvas, Vector2 screen)
    {
        _pointerDown = true;
        _pressScreen = screen;
        _pressCanvas = canvas;
        Fill(canvas, screen);
        _pointer.PressPosition = _pointer.Position;
        _pressTarget = FindUp<Widget>(hit, w => w.WantsPress && w.InteractableInHierarchy);
        _dragTarget = FindUp<Widget>(hit, w => w.WantsDrag && w.InteractableInHierarchy);
        _dragging = false;

        var focusable = FindUp<Widget>(hit, w => w.WantsFocus && w.InteractableInHierarchy);
        // Pressing anywhere else ends text editing.
        SetFocus(focusable);

        if (_pressTarget is not null) { _pressTarget.Pressed = true; _pressTarget.OnPointerDown(_pointer); }
    }

    private void DragStep(Vector2 screen)
    {
        if (_dragTarget is null || _dragTarget.IsDestroyed) return;
        Fill(_pressCanvas, screen);
        if (!_dragging)
        {
            if (Vector2.Distance(screen, _pressScreen) < DragThreshold) return;
            _dragging = true;
            _pointer.Dragging = true;
            // A drag that a parent takes (a list scrolled by a press on one of its buttons) cancels the press.
            if (_pressTarget is not null && _pressTarget != _dragTarget)
            {
                _pressTarget.Pressed = false;
                _pressTarget.OnPointerUp(_pointer);
                _pressTarget = null;
            }
            _dragTarget.OnBeginDrag(_pointer);
        }
        _dragTarget.OnDrag(_pointer);
    }

    private void Release(Widget? hit, Vector2 screen)
    {
        _pointerDown = false;
        Fill(_pressCanvas, screen);
        var press = _pressTarget;
        var drag = _dragTarget;
        bool wasDragging = _dragging;
        if (_dragging && _dragTarget is not null && !_dragTarget.IsDestroyed)
        {
            _dragTarget.OnDrag(_pointer);
            _dragging = false;
            _pointer.Dragging = false;
            _dragTarget.OnEndDrag(_pointer);
        }
        _dragging = false;
        _dragTarget = null;
        _pressTarget = null;
        _pressCanvas = null;
        if (press is null || press.IsDestroyed) return;
        press.Pressed = false;
        press.OnPointerUp(_pointer);
        // A click is a release over the widget that was pressed (or over one of its children).
        bool over = false;
        for (var t = hit?.Transform; t is not null; t = t.Parent) if (t == press.Transform) { over = true; break; }
        if (over && (!wasDragging || press == drag) && press.InteractableInHierarchy) press.OnClick(_pointer);
    }

    private void RouteKeyboard(Input input)
    {
        if (Focused is not null && (!Focused.IsActiveAndEnabled || !Focused.InteractableInHierarchy)) SetFocus(null);
        if (Focused is null) return;
        if (input.RawKeyDown(Key.Tab))
        {
            bool back = input.RawKey(Key.LeftShift) || input.RawKey(Key.RightShift);
            var canvas = Focused.Canvas;
            if (canvas is not null)
            {
                var all = new List<Widget>();
                canvas.CollectWidgets(all);
                var focusables = all.Where(w => w.WantsFocus && w.InteractableInHierarchy).ToList();
                int i = focusables.IndexOf(Focused);
                if (focusables.Count > 1 && i >= 0)
                {
                    SetFocus(focusables[(i + (back ? -1 : 1) + focusables.Count) % focusables.Count]);
                    return;
                }
            }
        }
        Focused?.OnKeyboard(input);
    }
}
