/*
 * Lays out the widget tree of one canvas in two recursive passes. Measure visits children before
 * their parent and stores minimum, preferred and flexible sizes on each UIRect. Arrange then goes
 * from the root down, turning those sizes, the anchors and the parent's rectangle into final
 * rectangles. Nested canvases and inactive objects are skipped in both passes. Measuring has to
 * finish first, because size fitters read its results.
 */
using System.Numerics;

namespace Sideways.Engine.UI;

/// <summary>
/// The two layout passes of a canvas: sizes measured bottom-up (text, groups, layout elements), then
/// rectangles placed top-down (size fitters, anchors, groups placing their children).
/// </summary>
internal static class UiLayout
{
    /// <summary>
    /// Each thread has its own pool, created by the first Rent on it. A returned list is cleared
    /// and reused, so a layout group must not keep the list it was handed.
    /// </summary>
    [ThreadStatic] private static Stack<List<UIRect>>? _pool;

    public static void Run(UIRect root, RectF rootRect)
    {
        Measure(root.Transform);
        // The root takes the given rectangle directly; its own anchors and any size fitter on it
        // play no part.
        root.Rect = rootRect;
        ArrangeChildren(root);
    }

    private static List<UIRect> Rent() => (_pool ??= new()).Count > 0 ? _pool.Pop() : new List<UIRect>();
    private static void Return(List<UIRect> l) { l.Clear(); _pool!.Push(l); }

    private static void LayoutChildren(Transform t, List<UIRect> into)
    {
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var o = children[i].Owner;
            if (!o.ActiveInHierarchy || Canvas.IsCanvas(children[i])) continue;
            var r = o.GetComponent<UIRect>();
            // IgnoreLayout is up to date here because each child was measured before its parent
            // collects the list.
            if (r is not null && !r.IgnoreLayout) into.Add(r);
        }
    }

    private static void Measure(Transform t)
    {
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].Owner.ActiveInHierarchy && !Canvas.IsCanvas(children[i])) Measure(children[i]);

        var obj = t.Owner;
        UIRect? rect = null;
        LayoutGroup? group = null;
        LayoutElement? element = null;
        ISizedContent? content = null;
        var comps = obj.Components;
        // With several matches on one object, the last rectangle, group or element counts, but the
        // first sized content does. An active group takes precedence over content below.
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case UIRect r: rect = r; break;
                case LayoutGroup g when g.IsActiveAndEnabled: group = g; break;
                case LayoutElement e when e.IsActiveAndEnabled: element = e; break;
                case ISizedContent s when s is Component { IsActiveAndEnabled: true }: content ??= s; break;
            }
        }
        if (rect is null) return;

        if (group is not null)
        {
            var list = Rent();
            LayoutChildren(t, list);
            group.Measure(rect, list);
            Return(list);
        }
        else if (content is not null)
        {
            // Without a preferred width, content is measured at the width the previous run gave
            // it, as this run has not placed anything yet.
            float width = element is { PreferredWidth: >= 0 } ? element.PreferredWidth : rect.Rect.Width;
            var pref = content.PreferredContentSize(width);
            rect.PreferredSize = pref;
            rect.MinSize = Vector2.Zero;
            rect.FlexibleSize = Vector2.Zero;
        }
        else
        {
            // An axis on which the anchors meet prefers its SizeDelta; a stretched axis prefers 0,
            // as its size depends on the parent. The default 100 by 100 rectangle stretched across
            // X gives (0, 100).
            rect.PreferredSize = new Vector2(rect.FixedOnAxis(0) ? rect.SizeDelta.X : 0, rect.FixedOnAxis(1) ? rect.SizeDelta.Y : 0);
            rect.MinSize = Vector2.Zero;
            rect.FlexibleSize = Vector2.Zero;
        }

        rect.IgnoreLayout = element?.IgnoreLayout ?? false;
        if (element is not null)
        {
            var min = rect.MinSize; var pref = rect.PreferredSize; var flex = rect.FlexibleSize;
            // A negative value means the element leaves that size alone, while 0 does override it.
            if (element.MinWidth >= 0) min.X = element.MinWidth;
            if (element.MinHeight >= 0) min.Y = element.MinHeight;
            if (element.PreferredWidth >= 0) pref.X = element.PreferredWidth;
            if (element.PreferredHeight >= 0) pref.Y = element.PreferredHeight;
            if (element.FlexibleWidth >= 0) flex.X = element.FlexibleWidth;
            if (element.FlexibleHeight >= 0) flex.Y = element.FlexibleHeight;
            rect.MinSize = min; rect.FlexibleSize = flex;
            // The preferred size is raised to the minimum: preferred 40 with minimum 60 gives 60.
            rect.PreferredSize = Vector2.Max(pref, min);
        }
    }

    private static void Arrange(UIRect rect, RectF parent)
    {
        var fitter = rect.SceneObject.GetComponent<ContentSizeFitter>();
        if (fitter is not null && fitter.IsActiveAndEnabled)
        {
            var sd = rect.SizeDelta;
            // Compute adds the anchor span to SizeDelta, so the span is subtracted here. For a
            // preferred width of 120 across a parent of 300, SizeDelta.X becomes -180 and the
            // result is 120.
            if (fitter.HorizontalFit != FitMode.Unconstrained)
                sd.X = (fitter.HorizontalFit == FitMode.MinSize ? rect.MinSize.X : rect.PreferredSize.X) - (rect.AnchorMax.X - rect.AnchorMin.X) * parent.Width;
            if (fitter.VerticalFit != FitMode.Unconstrained)
                sd.Y = (fitter.VerticalFit == FitMode.MinSize ? rect.MinSize.Y : rect.PreferredSize.Y) - (rect.AnchorMax.Y - rect.AnchorMin.Y) * parent.Height;
            rect.SizeDelta = sd;
        }
        rect.Compute(parent);
        ArrangeChildren(rect);
    }

    private static void ArrangeChildren(UIRect rect)
    {
        var t = rect.Transform;
        var group = rect.SceneObject.GetComponent<LayoutGroup>();
        var children = t.Children;
        // Sizes driven in an earlier run are cleared, even on inactive children, so a child
        // returns to its own size once no group controls it.
        for (int i = 0; i < children.Count; i++)
            if (children[i].Owner.GetComponent<UIRect>() is { } c) { c.DrivenWidth = null; c.DrivenHeight = null; }
        if (group is not null && group.IsActiveAndEnabled)
        {
            var list = Rent();
            LayoutChildren(t, list);
            // The group goes before the loop below because each child's Compute reads the driven
            // sizes.
            group.Arrange(rect, list);
            Return(list);
        }
        for (int i = 0; i < children.Count; i++)
        {
            var o = children[i].Owner;
            if (!o.ActiveInHierarchy || Canvas.IsCanvas(children[i])) continue;
            var c = o.GetComponent<UIRect>();
            // Children that ignore the layout are still placed here, by their own anchors. An
            // object without a UIRect ends the descent, so nothing beneath it is placed.
            if (c is not null) Arrange(c, rect.Rect);
        }
    }
}
