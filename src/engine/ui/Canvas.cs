using System.Numerics;

namespace Sideways.Engine.UI;

/// <summary>
/// A screen-space layer of widgets. The canvas is laid out at a reference resolution (1280×720 by default)
/// scaled to fit the window, so a screen designed once looks the same at any size: the shorter fitting
/// axis is matched and the other one grows. Each frame it lays out its tree and routes the pointer and
/// keyboard; then it draws the tree in sibling order (the last child on top). Canvases with a higher
/// <see cref="Order"/> draw later and take the pointer first.
/// </summary>
public sealed class Canvas : Component, IOverlay
{
    private UiDrawContext? _ctx;

    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);
    public int Order { get; set; }

    /// <summary>Screen pixels per canvas unit, from the window size at the last layout.</summary>
    public float ScaleFactor { get; private set; } = 1f;
    /// <summary>The canvas size in canvas units (at least the reference resolution on one axis).</summary>
    public Vector2 CanvasSize { get; private set; }
    public Vector2 ScreenSize { get; private set; }

    public UIRect Root => SceneObject.GetComponent<UIRect>() ?? SceneObject.AddComponent<UIRect>();

    protected override void OnCreated() => _ = Root;
    protected override void OnActivated()
    {
        Engine.RenderSet.Overlays.Add(this);
        UiRouter.For(Engine).Add(this);
    }

    protected override void OnDeactivated()
    {
        Engine.RenderSet.Overlays.Remove(this);
        UiRouter.For(Engine).Remove(this);
    }

    protected override void OnFrame() => UiRouter.For(Engine).Update();

    /// <summary>Screen pixels (Y down) to canvas units (Y up).</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) => new(screen.X / ScaleFactor, CanvasSize.Y - screen.Y / ScaleFactor);
    public Vector2 CanvasToScreen(Vector2 canvas) => new(canvas.X * ScaleFactor, (CanvasSize.Y - canvas.Y) * ScaleFactor);

    /// <summary>Lays the tree out now for the given screen size (the window's when omitted).</summary>
    public void ForceLayout(Vector2? screenSize = null)
    {
        var size = screenSize ?? new Vector2(Engine.Renderer.Width, Engine.Renderer.Height);
        if (size.X <= 0 || size.Y <= 0) size = ReferenceResolution;
        ScreenSize = size;
        ScaleFactor = MathF.Min(size.X / ReferenceResolution.X, size.Y / ReferenceResolution.Y);
        if (ScaleFactor <= 0) ScaleFactor = 1f;
        CanvasSize = size / ScaleFactor;
        var root = Root;
        root.AnchorMin = root.AnchorMax = Vector2.Zero;
        root.Pivot = Vector2.Zero;
        root.AnchoredPosition = Vector2.Zero;
        root.SizeDelta = CanvasSize;
        UiLayout.Run(root, new RectF(0, 0, CanvasSize.X, CanvasSize.Y));
    }

    public void Draw(IPainter2D painter)
    {
        // Lay out again so whatever game code changed later in the frame is drawn where it now belongs.
        ForceLayout(new Vector2(painter.ScreenWidth, painter.ScreenHeight));
        if (_ctx is null || _ctx.Scale != ScaleFactor || _ctx.CanvasHeight != CanvasSize.Y || _ctx.Painter != painter)
            _ctx = new UiDrawContext(painter, ScaleFactor, CanvasSize.Y);
        _ctx.Alpha = 1f;
        DrawNode(Transform, _ctx);
    }

    private static void DrawNode(Transform t, UiDrawContext ctx)
    {
        var obj = t.Owner;
        if (!obj.ActiveInHierarchy) return;
        float alphaBefore = ctx.Alpha;
        var comps = obj.Components;
        bool clip = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is CanvasGroup g && g.IsActiveAndEnabled) ctx.Alpha = (g.IgnoreParentGroups ? 1f : ctx.Alpha) * g.Alpha;
        }
        if (ctx.Alpha > 0.001f)
        {
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c is Widget w && w.IsActiveAndEnabled)
                {
                    try { w.Draw(ctx); }
                    catch (Exception e) { Log.Error($"Drawing {w} failed: {e}"); }
                }
                else if (c is RectMask m && m.IsActiveAndEnabled) clip = true;
            }
            if (clip && obj.GetComponent<UIRect>() is { } r) ctx.Painter.PushClip(ctx.ToScreen(r.Rect));
            var children = t.Children;
            for (int i = 0; i < children.Count; i++) if (!IsCanvas(children[i])) DrawNode(children[i], ctx);
            if (clip) ctx.Painter.PopClip();
        }
        ctx.Alpha = alphaBefore;
    }

    /// <summary>The topmost widget that stops the pointer at <paramref name="canvasPoint"/>, or null.</summary>
    public Widget? HitTest(Vector2 canvasPoint) => HitNode(Transform, canvasPoint);

    private static Widget? HitNode(Transform t, Vector2 p)
    {
        var obj = t.Owner;
        if (!obj.ActiveInHierarchy) return null;
        var comps = obj.Components;
        UIRect? rect = null;
        bool masked = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is CanvasGroup g && g.IsActiveAndEnabled && !g.BlocksInput) return null;
            if (c is UIRect r) rect = r;
            else if (c is RectMask m && m.IsActiveAndEnabled) masked = true;
        }
        if (masked && rect is not null && !rect.Rect.Contains(p)) return null;
        var children = t.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            if (IsCanvas(children[i])) continue;
            var hit = HitNode(children[i], p);
            if (hit is not null) return hit;
        }
        if (rect is null || !rect.Rect.Contains(p)) return null;
        for (int i = comps.Count - 1; i >= 0; i--)
            if (comps[i] is Widget w && w.IsActiveAndEnabled && w.BlocksPointer) return w;
        return null;
    }

    /// <summary>Every active widget under the canvas, in drawing order.</summary>
    public void CollectWidgets(List<Widget> into) => Collect(Transform, into);

    private static void Collect(Transform t, List<Widget> into)
    {
        if (!t.Owner.ActiveInHierarchy) return;
        var comps = t.Owner.Components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is Widget w && w.IsActiveAndEnabled) into.Add(w);
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) if (!IsCanvas(children[i])) Collect(children[i], into);
    }

    // A canvas nested under another one is a layer of its own: it lays out, draws and takes input itself.
    internal static bool IsCanvas(Transform t) => t.Owner.GetComponent<Canvas>() is not null;
}
