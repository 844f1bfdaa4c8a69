using System.Numerics;

namespace Sideways.Engine.UI;

/// <summary>
/// The rectangle of one widget object, laid out inside its parent's rectangle. Layout space matches the
/// world: X to the right, Y up, in canvas units (the 1280×720 reference). Anchors are fractions of the
/// parent rectangle ((0,0) bottom left, (1,1) top right); when both anchors meet, the rectangle has
/// <see cref="SizeDelta"/> as its size, otherwise it stretches between them and SizeDelta is added.
/// <see cref="AnchoredPosition"/> moves the <see cref="Pivot"/> away from the anchor point.
/// </summary>
public sealed class UIRect : Component
{
    private Canvas? _canvas;

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>The laid-out rectangle in canvas units: X from the left, Y from the bottom (up).</summary>
    public RectF Rect { get; internal set; }
    /// <summary>The size the rectangle had at the last layout.</summary>
    public Vector2 Size => new(Rect.Width, Rect.Height);

    // Filled by the canvas's measuring pass, read by layout groups and size fitters.
    internal Vector2 MinSize, PreferredSize, FlexibleSize;
    internal bool IgnoreLayout;
    // Set by a layout group that controls this widget's size on that axis.
    internal float? DrivenWidth, DrivenHeight;

    /// <summary>Offset of the lower left corner from the lower left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var max = OffsetMax;
            SizeDelta = max - value;
            AnchoredPosition = value + SizeDelta * Pivot;
        }
    }

    /// <summary>Offset of the upper right corner from the upper right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var min = OffsetMin;
            SizeDelta = value - min;
            AnchoredPosition = min + SizeDelta * Pivot;
        }
    }

    public UIRect? Parent => Transform.Parent?.Owner.GetComponent<UIRect>();

    /// <summary>The canvas this widget belongs to (the nearest one up the hierarchy).</summary>
    public Canvas? Canvas
    {
        get
        {
            if (_canvas is not null && !_canvas.IsDestroyed && Transform.IsChildOf(_canvas.Transform)) return _canvas;
            return _canvas = SceneObject.GetComponentInParent<Canvas>();
        }
    }

    /// <summary>Fills the parent with the given insets (left, bottom, right, top).</summary>
    public UIRect Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(bottom + top));
        AnchoredPosition = new Vector2((left - right) / 2f, (bottom - top) / 2f);
        return this;
    }

    /// <summary>A fixed-size rectangle at one anchor point of the parent, its pivot on the same spot.</summary>
    public UIRect Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>Places the rectangle by its top-left corner relative to the parent's top-left corner (Y down), a handy form for forms and panels.</summary>
    public UIRect PlaceTopLeft(float x, float yDown, float width, float height) =>
        Place(new Vector2(0, 1), new Vector2(x, -yDown), new Vector2(width, height));

    /// <summary>Computes <see cref="Rect"/> inside <paramref name="parent"/>.</summary>
    internal void Compute(RectF parent)
    {
        var pmin = new Vector2(parent.X, parent.Y);
        var psize = new Vector2(parent.Width, parent.Height);
        var amin = pmin + AnchorMin * psize;
        var amax = pmin + AnchorMax * psize;
        var size = amax - amin + SizeDelta;
        if (DrivenWidth is { } dw) size.X = dw;
        if (DrivenHeight is { } dh) size.Y = dh;
        var pivotPos = amin + (amax - amin) * Pivot + AnchoredPosition;
        var min = pivotPos - size * Pivot;
        Rect = new RectF(min.X, min.Y, MathF.Max(0, size.X), MathF.Max(0, size.Y));
    }

    /// <summary>True when the anchors meet on that axis (the size is then SizeDelta alone).</summary>
    internal bool FixedOnAxis(int axis) => axis == 0 ? AnchorMin.X == AnchorMax.X : AnchorMin.Y == AnchorMax.Y;

    /// <summary>Sets the size on one axis, whatever the anchors.</summary>
    public void SetSize(int axis, float size)
    {
        var parent = Parent?.Rect.Size ?? Canvas?.CanvasSize ?? Vector2.Zero;
        var sd = SizeDelta;
        if (axis == 0) sd.X = size - (AnchorMax.X - AnchorMin.X) * parent.X;
        else sd.Y = size - (AnchorMax.Y - AnchorMin.Y) * parent.Y;
        SizeDelta = sd;
    }

    public bool Contains(Vector2 canvasPoint) => Rect.Contains(canvasPoint);

    /// <summary>Where the pivot sits relative to the parent's pivot, in canvas units (as of the last layout).</summary>
    public Vector2 LocalPosition
    {
        get
        {
            var own = new Vector2(Rect.X, Rect.Y) + Size * Pivot;
            var parent = Parent;
            if (parent is null) return own;
            return own - (new Vector2(parent.Rect.X, parent.Rect.Y) + parent.Size * parent.Pivot);
        }
    }
}
