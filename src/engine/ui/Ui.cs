/*
 * Builds themed widgets as new scene objects under a given parent. Nearly all builders follow one
 * path: Node creates the object with its UIRect, the widget component is added and configured in a
 * callback, and a default size is written to the rectangle. Widgets with text get a Caption child
 * stretched over them. Position is left to the caller, and until it is set the default anchors
 * centre the widget in its parent.
 */
using System.Numerics;

namespace Sideways.Engine.UI;

/// <summary>
/// Builders for themed widgets, so screens are put together in a few lines and all look alike. Each
/// returns the widget; place it with its <see cref="Widget.Rect"/> (for example
/// <c>Ui.Button(panel, "Play").Rect.PlaceTopLeft(16, 16, 200, 44)</c>).
/// </summary>
public static class Ui
{
    /// <summary>
    /// The object gets its UIRect before the Canvas component. A higher order puts the canvas
    /// earlier in the router's hit test, so it receives the pointer ahead of lower ones.
    /// </summary>
    public static Canvas Canvas(GameEngine engine, string name = "Canvas", int order = 0, Transform? parent = null)
    {
        var o = engine.CreateObject(name, parent);
        o.AddComponent<UIRect>();
        return o.AddComponent<Canvas>(c => c.Order = order);
    }

    /// <summary>
    /// The new object takes its engine from the parent's owner, so the parent must already belong
    /// to one. Its rectangle starts as 100 by 100 at the parent's centre.
    /// </summary>
    public static UIRect Node(Transform parent, string name)
    {
        var o = new SceneObject(name, parent, parent.Owner.Engine);
        return o.AddComponent<UIRect>();
    }

    public static UIRect Node(Component parent, string name) => Node(parent.Transform, name);

    public static Image Panel(Component parent, string name = "Panel", Color? color = null, float radius = -1)
    {
        var img = Node(parent, name).SceneObject.AddComponent<Image>();
        // Only a negative radius selects the theme's value; 0 is passed on as it is.
        img.AsPanel(color ?? Theme.Panel, radius < 0 ? Theme.Radius : radius);
        return img;
    }

    public static Image Image(Component parent, string name, Color color, Texture? texture = null)
    {
        return Node(parent, name).SceneObject.AddComponent<Image>(i => { i.Color = color; i.Texture = texture; });
    }

    public static Label Label(Component parent, string text, float size = -1, Alignment align = Alignment.MiddleLeft, bool bold = false, Color? color = null, string name = "Label")
    {
        return Node(parent, name).SceneObject.AddComponent<Label>(l =>
        {
            l.Text = text;
            // Unlike the panel radius, a size of 0 also falls back to the theme's font size.
            l.FontSize = size > 0 ? size : Theme.FontSize;
            l.Alignment = align;
            l.Bold = bold;
            l.Color = color ?? Theme.Text;
        });
    }

    /// <summary>A label filling its parent (the caption of a button or tab).</summary>
    public static Label Caption(Component parent, string text, float size = -1, Alignment align = Alignment.MiddleCenter, bool bold = true, float left = 0, Color? color = null)
    {
        var l = Label(parent, text, size, align, bold, color, "Caption");
        // The inset moves only the left edge. With left = 38 in a parent 220 wide, SizeDelta.X is
        // -38 and the centre shifts by 19, so the caption runs from 38 to 220.
        l.Rect.Stretch(left, 0, 0, 0);
        return l;
    }

    /// <summary>
    /// Without a name the object is named after its text. An empty text makes no caption child,
    /// which leaves the face free for other content.
    /// </summary>
    public static Button Button(Component parent, string text, Action? onClick = null, bool accent = true, string? name = null)
    {
        var b = Node(parent, name ?? text).SceneObject.AddComponent<Button>(b => b.Looks = accent ? SelectableLooks.Accent : SelectableLooks.Quiet);
        b.Rect.SizeDelta = new Vector2(200, Theme.ControlHeight);
        if (onClick is not null) b.Clicked.AddListener(onClick);
        if (text.Length > 0) Caption(b, text);
        return b;
    }

    public static Toggle Toggle(Component parent, string text, bool on = false, ToggleGroup? group = null, ToggleStyle style = ToggleStyle.Checkbox, string? name = null)
    {
        var t = Node(parent, name ?? text).SceneObject.AddComponent<Toggle>(t =>
        {
            t.Style = style;
            t.DrawBackground = style == ToggleStyle.Tab;
        });
        t.Rect.SizeDelta = new Vector2(220, style == ToggleStyle.Tab ? Theme.ControlHeight : 32);
        // The state is set while the toggle has no group, so no group rule can refuse it and no
        // event fires here. Joining the group next turns the others off if this one is on, and
        // those do raise ValueChanged. When several are built with on = true, the last one built
        // stays on.
        t.SetIsOnWithoutNotify(on);
        t.Group = group;
        if (text.Length > 0)
        {
            // The left insets clear the drawn control: a switch track is at most 50.4 units wide
            // (28 × 1.8) and a check box at most 26, which leaves a gap of about 12 before the
            // text.
            if (style == ToggleStyle.Tab) Caption(t, text);
            else Caption(t, text, align: Alignment.MiddleLeft, bold: false, left: style == ToggleStyle.Switch ? 62 : 38);
        }
        return t;
    }

    public static Slider Slider(Component parent, float min, float max, float value, bool wholeNumbers = false, string name = "Slider")
    {
        var s = Node(parent, name).SceneObject.AddComponent<Slider>(s => s.WholeNumbers = wholeNumbers);
        s.Rect.SizeDelta = new Vector2(260, 28);
        s.MinValue = min;
        s.MaxValue = max;
        // The value goes in last, after the range and the whole-number setting, and without
        // raising the change event.
        s.SetValueWithoutNotify(value);
        return s;
    }

    public static TextInput TextInput(Component parent, string placeholder = "", bool password = false, int characterLimit = 0, string name = "Input")
    {
        var t = Node(parent, name).SceneObject.AddComponent<TextInput>(t =>
        {
            t.Placeholder = placeholder;
            t.Password = password;
            t.CharacterLimit = characterLimit;
        });
        t.Rect.SizeDelta = new Vector2(300, Theme.ControlHeight);
        return t;
    }

    /// <summary>
    /// A scroll view with a masked viewport and a content rectangle hanging from its top-left corner; the
    /// content holds a vertical (or horizontal) layout group and grows with its rows.
    /// </summary>
    public static ScrollView ScrollView(Component parent, out UIRect content, bool vertical = true, float spacing = -1, string name = "Scroll")
    {
        // The background, mask and scroll component share this one object; the content is its
        // child, and rows are to be added to the content.
        var view = Node(parent, name);
        view.SceneObject.AddComponent<Image>(i => i.AsPanel(Theme.Field, Theme.Radius));
        view.SceneObject.AddComponent<RectMask>();
        var sv = view.SceneObject.AddComponent<ScrollView>(s => { s.Vertical = vertical; s.Horizontal = !vertical; });
        content = Node(view, "Content");
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0, 1);
        content.AnchoredPosition = Vector2.Zero;
        // A spacing of 0 is kept; only a negative one selects half the theme's spacing.
        float sp = spacing < 0 ? Theme.Spacing / 2 : spacing;
        if (vertical)
        {
            // Anchors from (0,1) to (1,1) make the width follow the viewport, while the height
            // comes from the fitter alone. The pivot is at the top, so added rows extend the
            // content downwards. SizeDelta must be cleared, or the default 100 would be added to
            // the viewport's width.
            content.AnchorMax = new Vector2(1, 1);
            content.SizeDelta = Vector2.Zero;
            content.SceneObject.AddComponent<VerticalLayout>(g => { g.Spacing = sp; g.Padding = Padding.All(8); g.ControlChildWidth = true; g.ChildForceExpandWidth = true; g.ControlChildHeight = false; });
            content.SceneObject.AddComponent<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
        }
        else
        {
            // The same scheme turned sideways: anchors from (0,0) to (0,1) follow the viewport's
            // height, the fitter sets the width, and the left pivot makes the content grow to the
            // right.
            content.AnchorMin = new Vector2(0, 0);
            content.SizeDelta = Vector2.Zero;
            content.SceneObject.AddComponent<HorizontalLayout>(g => { g.Spacing = sp; g.Padding = Padding.All(8); g.ControlChildHeight = true; g.ChildForceExpandHeight = true; });
            content.SceneObject.AddComponent<ContentSizeFitter>(f => f.HorizontalFit = FitMode.PreferredSize);
        }
        sv.Content = content;
        return sv;
    }

    public static RadialGauge Gauge(Component parent, int segments, float removed = 0, string name = "Gauge")
    {
        var g = Node(parent, name).SceneObject.AddComponent<RadialGauge>(g => { g.Segments = segments; g.Removed = removed; });
        g.Rect.SizeDelta = new Vector2(120, 120);
        return g;
    }

    public static Joystick Joystick(Component parent, string name = "Joystick")
    {
        var j = Node(parent, name).SceneObject.AddComponent<Joystick>();
        j.Rect.SizeDelta = new Vector2(180, 180);
        return j;
    }

    public static ScreenButton ScreenButton(Component parent, string text, string button = "Space", string? name = null)
    {
        var b = Node(parent, name ?? text).SceneObject.AddComponent<ScreenButton>(b => b.ButtonName = button);
        b.Rect.SizeDelta = new Vector2(110, 110);
        if (text.Length > 0) Caption(b, text, size: Theme.SmallFontSize);
        return b;
    }

    public static LookArea LookArea(Component parent, string name = "Look")
    {
        // No size is set here, so the area stays 100 by 100 until the caller stretches or places
        // it.
        var l = Node(parent, name).SceneObject.AddComponent<LookArea>();
        return l;
    }
}
