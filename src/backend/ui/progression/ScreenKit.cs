using System.Numerics;
using Orvik.Core;
using Sideways.Engine;
using Sideways.Engine.UI;

namespace Orvik.UI;

/// <summary>
/// The pieces the progression, competition and developer windows are built from, so they share one
/// look: a dimmed modal with a titled panel and a close cross, lists with a scroll bar, progress bars.
/// </summary>
internal static class ScreenKit
{
    public static T Place<T>(T widget, float x, float y, float w, float h) where T : Widget
    {
        widget.Rect.PlaceTopLeft(x, y, w, h);
        return widget;
    }

    public static Label Text(Component parent, string text, float x, float y, float w, float h, float size = 18, bool bold = false,
        Color? color = null, Alignment align = Alignment.MiddleLeft, string name = "Label") =>
        Place(Ui.Label(parent, text, size, align, bold, color, name), x, y, w, h);

    /// <summary>
    /// A window root covering the canvas with a dim that keeps clicks off what is behind, a centred
    /// panel of <paramref name="size"/> with its title and a close cross. Returns the panel.
    /// </summary>
    public static Image Modal(SceneObject root, Vector2 size, string title, Action close, string titleName = "Title")
    {
        var rect = root.AddComponent<UIRect>();
        rect.Stretch();
        root.AddComponent<Image>(i => i.Color = new Color(0, 0, 0, 0.6f));
        var panel = Ui.Panel(rect, "Panel", Theme.Panel, 18);
        panel.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        Text(panel, title, 28, 18, size.X - 120, 44, 28, bold: true, name: titleName);
        Place(Ui.Button(panel, "✕", close, accent: false, name: "Close"), size.X - 62, 18, 40, 40);
        return panel;
    }

    /// <summary>Closes the window this component sits in.</summary>
    public static void CloseOwnWindow(Component c)
    {
        var o = c.SceneObject;
        while (o.Transform.Parent is { } p && p.Owner.GetComponent<UIWindow>() is null && o.GetComponent<UIWindow>() is null) o = p.Owner;
        UIView.Close(o.GetComponent<UIWindow>() is not null ? o : c.SceneObject);
    }

    /// <summary>
    /// A masked scroll view at (x, y) with the recycling list <typeparamref name="TList"/> on it; a
    /// vertical list gets a scroll bar on its right. The list's rows are placed by the list itself.
    /// </summary>
    public static TList List<TList, TData>(Component parent, float x, float y, float w, float h, bool vertical = true, string name = "List",
        float spacing = 8, float padding = 8) where TList : PreloadScroller<TData>, new()
    {
        var view = Ui.Node(parent, name);
        view.PlaceTopLeft(x, y, vertical ? w - 20 : w, h);
        view.SceneObject.AddComponent<Image>(i => i.AsPanel(Theme.Field, 12));
        view.SceneObject.AddComponent<RectMask>();
        var content = Ui.Node(view, "Content");
        var scroll = view.SceneObject.AddComponent<ScrollView>(s =>
        {
            s.Content = content;
            s.Vertical = vertical;
            s.Horizontal = !vertical;
            s.Movement = ScrollMovement.Clamped;
        });
        var list = view.SceneObject.AddComponent<TList>(l =>
        {
            l.Direction = vertical ? ScrollerSide.VERTICAL : ScrollerSide.HORISONTAL;
            l.Spacing = spacing;
            l.Padding = padding;
        });
        if (vertical)
        {
            var bar = Ui.Slider(parent, 0, 1, 1, name: name + "Bar");
            bar.Rect.PlaceTopLeft(x + w - 14, y, 14, h);
            view.SceneObject.AddComponent<ListScrollBar>(b => { b.Bar = bar; b.Scroll = scroll; });
        }
        return list;
    }

    /// <summary>A bar that only shows progress (no handle, no input).</summary>
    public static Slider Bar(Component parent, float x, float y, float w, float h, string name = "Progress")
    {
        var s = Ui.Slider(parent, 0, 1, 0, name: name);
        s.Interactable = false;
        s.ShowHandle = false;
        s.Rect.PlaceTopLeft(x, y, w, h);
        return s;
    }

    /// <summary>
    /// <paramref name="value"/> of <paramref name="max"/> as a share in [0, 1]: a broken table (no
    /// steps, negative figures, more than the maximum) never shows an overfull, negative or NaN bar.
    /// </summary>
    public static float Fraction(double value, double max)
    {
        if (!(max > 0) || double.IsNaN(value)) return value > 0 && max <= 0 ? 1f : 0f;
        var f = value / max;
        return double.IsNaN(f) ? 0f : (float)Math.Clamp(f, 0, 1);
    }

    /// <summary>Shows <paramref name="value"/> of <paramref name="max"/> on a bar of range [0, 1].</summary>
    public static void SetProgress(Slider bar, double value, double max)
    {
        bar.MinValue = 0;
        bar.MaxValue = 1;
        bar.Value = Fraction(value, max);
    }
}
