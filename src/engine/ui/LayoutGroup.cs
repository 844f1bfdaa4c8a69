using System.Numerics;

namespace Sideways.Engine.UI;

/// <summary>
/// Positions (and optionally sizes) the active children of its object. Children are placed from the
/// top-left corner; a child's own size is its <see cref="UIRect.SizeDelta"/> unless the group controls
/// that axis, in which case the child's preferred size (from text, nested groups or a
/// <see cref="LayoutElement"/>) is used and, with force-expand, the spare space is shared out.
/// </summary>
public abstract class LayoutGroup : Component
{
    public Padding Padding { get; set; }
    public float Spacing { get; set; }
    public Alignment ChildAlignment { get; set; } = Alignment.UpperLeft;
    public bool ControlChildWidth { get; set; }
    public bool ControlChildHeight { get; set; }
    public bool ChildForceExpandWidth { get; set; }
    public bool ChildForceExpandHeight { get; set; }

    internal abstract void Measure(UIRect self, List<UIRect> children);
    internal abstract void Arrange(UIRect self, List<UIRect> children);

    /// <summary>Places a child by its top-left corner, measured from the group's top-left corner (Y down).</summary>
    internal static void SetChild(UIRect child, float x, float yDown, float w, float h, bool driveW, bool driveH)
    {
        child.AnchorMin = child.AnchorMax = new Vector2(0, 1);
        var pivot = child.Pivot;
        if (driveW) child.DrivenWidth = w; else { child.DrivenWidth = null; w = child.SizeDelta.X; }
        if (driveH) child.DrivenHeight = h; else { child.DrivenHeight = null; h = child.SizeDelta.Y; }
        child.AnchoredPosition = new Vector2(x + w * pivot.X, -(yDown + h * (1 - pivot.Y)));
    }

    internal static float Authored(UIRect c, int axis) => axis == 0 ? c.SizeDelta.X : c.SizeDelta.Y;
    internal static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
}
