using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.UI;

namespace Orvik.UI;

/// <summary>
/// Sizes the hub's feature buttons to the room they have: as features are added the grid gains
/// columns and its cells shrink, so every button stays on screen however many the build shows.
/// The picture and caption inside each button follow the cell's size.
/// </summary>
public sealed class FeatureGrid : Behaviour
{
    public const float Spacing = 14;
    /// <summary>Cells are this much wider than tall, and never taller than <see cref="MaxCellHeight"/> (a few big buttons look bare, not bold).</summary>
    public const float CellAspect = 1.55f, MaxCellHeight = 150;

    public GridLayout? Grid { get; set; }

    private int count_ = -1;
    private Vector2 area_;

    /// <summary>The shape that gives <paramref name="count"/> cells the largest size inside <paramref name="area"/>.</summary>
    public static (int Columns, int Rows, Vector2 Cell) Fit(int count, Vector2 area, float spacing = Spacing)
    {
        if (count <= 0 || area.X <= 0 || area.Y <= 0) return (1, 0, Vector2.Zero);
        (int, int, Vector2) best = (1, count, Vector2.Zero);
        int bestEmpty = int.MaxValue;
        for (int cols = 1; cols <= count; cols++)
        {
            int rows = (count + cols - 1) / cols;
            float w = (area.X - (cols - 1) * spacing) / cols;
            float h = (area.Y - (rows - 1) * spacing) / rows;
            if (w <= 0 || h <= 0) continue;
            h = MathF.Min(MathF.Min(h, w / CellAspect), MaxCellHeight);
            var cell = new Vector2(MathF.Floor(h * CellAspect), MathF.Floor(h));
            int empty = cols * rows - count;
            // Bigger cells win; at the same size, the grid with fewer holes in its last row.
            if (cell.Y > best.Item3.Y + 0.5f || (MathF.Abs(cell.Y - best.Item3.Y) <= 0.5f && empty < bestEmpty))
            {
                best = (cols, rows, cell);
                bestEmpty = empty;
            }
        }
        return best;
    }

    protected override void OnLateFrame()
    {
        if (Grid is null || GetComponent<UIRect>() is not { } rect) return;
        int count = 0;
        foreach (var c in Transform.Children) if (c.Owner.ActiveSelf) count++;
        if (count == count_ && rect.Size == area_) return;
        count_ = count;
        area_ = rect.Size;
        var (cols, _, cell) = Fit(count, area_);
        if (cell.Y <= 0) return;
        Grid.ConstraintCount = cols;
        Grid.CellSize = cell;
        foreach (var c in Transform.Children) Arrange(c.Owner, cell);
    }

    /// <summary>The picture in the upper part of a button, the caption under it, both scaled to the cell.</summary>
    private static void Arrange(SceneObject button, Vector2 cell)
    {
        float icon = MathF.Round(cell.Y * 0.5f);
        foreach (var child in button.Transform.Children)
        {
            var r = child.Owner.GetComponent<UIRect>();
            if (r is null) continue;
            if (string.Equals(child.Owner.Name, "Icon", StringComparison.Ordinal))
                r.Place(new Vector2(0.5f, 1), new Vector2(0, -MathF.Round(cell.Y * 0.12f)), new Vector2(icon, icon), new Vector2(0.5f, 1));
            else if (string.Equals(child.Owner.Name, "Caption", StringComparison.Ordinal))
            {
                r.AnchorMin = Vector2.Zero;
                r.AnchorMax = new Vector2(1, 0);
                r.Pivot = new Vector2(0.5f, 0);
                r.AnchoredPosition = new Vector2(0, MathF.Round(cell.Y * 0.08f));
                r.SizeDelta = new Vector2(-12, 28);
                if (child.Owner.GetComponent<Label>() is { } label) label.FontSize = cell.X >= 190 ? 19 : 17;
            }
        }
    }
}
