using System.Numerics;

namespace Sideways.Engine.UI;

public enum ScrollMovement { Unrestricted, Elastic, Clamped }

/// <summary>
/// A viewport onto a larger <see cref="Content"/> rectangle, moved by dragging (with inertia after
/// release), by the wheel, or from code. Content is expected to hang from the viewport's top-left corner
/// (anchor and pivot (0, 1)), so content position (0, 0) shows its top-left. Positions follow the canvas:
/// scrolling down raises the content (Y grows). Normalised positions run 0..1: horizontal 0 = left edge,
/// vertical 1 = top, 0 = bottom. With elastic edges the content can be pulled past its ends and springs back.
/// </summary>
public sealed class ScrollView : Widget
{
    private Vector2 _velocity;
    private Vector2 _dragStartPointer, _dragStartContent, _prevPosition;
    private Vector2 _lastNotified = new(float.NaN);
    private Vector2 _lastSize;
    private UIRect? _viewport;

    public UIRect? Content { get; set; }
    /// <summary>The visible window; this widget's own rectangle when not set.</summary>
    public UIRect Viewport { get => _viewport ?? Rect; set => _viewport = value; }
    public bool Horizontal { get; set; }
    public bool Vertical { get; set; } = true;
    public ScrollMovement Movement { get; set; } = ScrollMovement.Elastic;
    /// <summary>Seconds the content takes to spring back from past an edge.</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>Share of the speed left after one second of coasting.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Canvas units per wheel notch.</summary>
    public float WheelSensitivity { get; set; } = 40f;

    /// <summary>Raised with the normalised position whenever the content moved or resized.</summary>
    public UiEvent<Vector2> ValueChanged { get; } = new();
    public UiEvent<PointerInfo> BeginDrag { get; } = new();
    public UiEvent<PointerInfo> EndDrag { get; } = new();
    public bool IsDragging { get; private set; }

    public override bool BlocksPointer => true;
    internal override bool WantsDrag => true;
    internal override bool WantsWheel => true;

    /// <summary>Content speed in canvas units per second.</summary>
    public Vector2 Velocity { get => _velocity; set => _velocity = value; }

    public Vector2 ContentPosition
    {
        get => Content?.AnchoredPosition ?? Vector2.Zero;
        set { if (Content is not null) Content.AnchoredPosition = value; }
    }

    public void StopMovement() => _velocity = Vector2.Zero;

    private RectF ViewBounds() => Viewport.Rect;

    // The content rectangle where it is now (its position may have changed since the last layout).
    private RectF ContentBounds()
    {
        if (Content is null) return default;
        var parent = Content.Parent;
        if (parent is not null) Content.Compute(parent.Rect);
        return Content.Rect;
    }

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { HorizontalNormalizedPosition = value.X; VerticalNormalizedPosition = value.Y; }
    }

    public float HorizontalNormalizedPosition
    {
        get
        {
            var v = ViewBounds(); var c = ContentBounds();
            float hidden = c.Width - v.Width;
            return hidden <= 0 ? 0f : (v.X - c.X) / hidden;
        }
        set => SetNormalized(0, value);
    }

    public float VerticalNormalizedPosition
    {
        get
        {
            var v = ViewBounds(); var c = ContentBounds();
            float hidden = c.Height - v.Height;
            return hidden <= 0 ? 0f : (v.Y - c.Y) / hidden;
        }
        set => SetNormalized(1, value);
    }

    private void SetNormalized(int axis, float value)
    {
        if (Content is null) return;
        // Rows may have been added since the last layout: size the content first.
        Canvas?.ForceLayout();
        var v = ViewBounds(); var c = ContentBounds();
        float hidden = axis == 0 ? c.Width - v.Width : c.Height - v.Height;
        if (hidden <= 0) return;
        float wantMin = (axis == 0 ? v.X : v.Y) - value * hidden;
        float delta = wantMin - (axis == 0 ? c.X : c.Y);
        var pos = Content.AnchoredPosition;
        if (axis == 0) pos.X += delta; else pos.Y += delta;
        Content.AnchoredPosition = pos;
        ContentBounds();
    }

    /// <summary>How far the content must move to sit inside its bounds again.</summary>
    private Vector2 OutOfBounds(Vector2 extraMove)
    {
        var v = ViewBounds(); var c = ContentBounds();
        c = c with { X = c.X + extraMove.X, Y = c.Y + extraMove.Y };
        var off = Vector2.Zero;
        if (Horizontal)
        {
            if (c.Width <= v.Width || c.X > v.X) off.X = v.X - c.X;
            else if (c.Right < v.Right) off.X = v.Right - c.Right;
        }
        if (Vertical)
        {
            if (c.Height <= v.Height || c.Bottom < v.Bottom) off.Y = v.Bottom - c.Bottom;
            else if (c.Y > v.Y) off.Y = v.Y - c.Y;
        }
        return off;
    }

    private static float Rubber(float over, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(over) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(over);

    protected internal override void OnBeginDrag(PointerInfo p)
    {
        if (Content is null) return;
        IsDragging = true;
        _velocity = Vector2.Zero;
        _dragStartPointer = p.Position;
        _dragStartContent = Content.AnchoredPosition;
        _prevPosition = _dragStartContent;
        BeginDrag.Invoke(p);
    }

    protected internal override void OnDrag(PointerInfo p)
    {
        if (Content is null || !IsDragging) return;
        var move = p.Position - _dragStartPointer;
        if (!Horizontal) move.X = 0;
        if (!Vertical) move.Y = 0;
        var pos = _dragStartContent + move;
        // Pulled past an edge, the content follows less and less.
        var current = Content.AnchoredPosition;
        var off = OutOfBounds(pos - current);
        if (Movement == ScrollMovement.Elastic)
        {
            var v = ViewBounds();
            if (off.X != 0) pos.X = pos.X + off.X - Rubber(off.X, v.Width);
            if (off.Y != 0) pos.Y = pos.Y + off.Y - Rubber(off.Y, v.Height);
        }
        else if (Movement == ScrollMovement.Clamped) pos += off;
        Content.AnchoredPosition = pos;
    }

    protected internal override void OnEndDrag(PointerInfo p)
    {
        IsDragging = false;
        EndDrag.Invoke(p);
    }

    protected internal override void OnWheel(PointerInfo p)
    {
        if (Content is null) return;
        var delta = Vector2.Zero;
        if (Vertical) delta.Y = -p.Wheel * WheelSensitivity;
        else if (Horizontal) delta.X = p.Wheel * WheelSensitivity;
        var pos = Content.AnchoredPosition + delta;
        Content.AnchoredPosition = pos;
        if (Movement != ScrollMovement.Unrestricted) Content.AnchoredPosition = pos + OutOfBounds(Vector2.Zero);
        _velocity = Vector2.Zero;
    }

    protected internal override void Tick(float dt)
    {
        if (Content is null) return;
        var pos = Content.AnchoredPosition;
        if (dt > 0)
        {
            if (IsDragging)
            {
                // Track the drag speed so a flick keeps moving after release.
                var frameVel = (pos - _prevPosition) / dt;
                _velocity = Vector2.Lerp(_velocity, frameVel, MathF.Min(1f, dt * 10f));
            }
            else
            {
                var off = OutOfBounds(Vector2.Zero);
                for (int axis = 0; axis < 2; axis++)
                {
                    float o = axis == 0 ? off.X : off.Y;
                    float vel = axis == 0 ? _velocity.X : _velocity.Y;
                    float x = axis == 0 ? pos.X : pos.Y;
                    if (Movement == ScrollMovement.Elastic && o != 0)
                    {
                        x = Mathx.SmoothDamp(x, x + o, ref vel, Elasticity, dt);
                        if (MathF.Abs(o) < 0.01f) { x += o; vel = 0; }
                    }
                    else if (Inertia)
                    {
                        vel *= MathF.Pow(DecelerationRate, dt);
                        if (MathF.Abs(vel) < 1f) vel = 0;
                        x += vel * dt;
                    }
                    else vel = 0;
                    if (axis == 0) { pos.X = x; _velocity.X = vel; } else { pos.Y = x; _velocity.Y = vel; }
                }
                if (!Horizontal) _velocity.X = 0;
                if (!Vertical) _velocity.Y = 0;
                Content.AnchoredPosition = pos;
                if (Movement == ScrollMovement.Clamped)
                {
                    var o2 = OutOfBounds(Vector2.Zero);
                    if (o2 != Vector2.Zero) { Content.AnchoredPosition = pos + o2; _velocity = Vector2.Zero; }
                }
            }
        }
        _prevPosition = Content.AnchoredPosition;
        var size = Content.Size;
        var now = Content.AnchoredPosition;
        if (now != _lastNotified || size != _lastSize)
        {
            _lastNotified = now;
            _lastSize = size;
            ValueChanged.Invoke(NormalizedPosition);
        }
    }
}
