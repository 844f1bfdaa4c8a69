/*
 * Arranges children in a block of equal cells. Measure reports the size the block asks for and
 * Arrange places each child; both get the column and row counts from Shape and the extent from
 * BlockSize. Under the Flexible constraint the columns follow the rectangle's current width, so
 * the measured height depends on that width.
 */
using System.Numerics;

namespace Sideways.Engine.UI;

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Children in cells of one size, filled row by row from the top left.</summary>
public sealed class GridLayout : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 CellSpacing { get; set; }
    public GridConstraint Constraint { get; set; }
    public int ConstraintCount { get; set; } = 2;

    private (int cols, int rows) Shape(float innerWidth, int n)
    {
        int cols, rows;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                cols = Math.Max(1, ConstraintCount);
                // Division rounded up: 7 children in 3 columns give (7 + 2) / 3 = 3 rows.
                rows = (n + cols - 1) / cols;
                break;
            case GridConstraint.FixedRowCount:
                rows = Math.Max(1, ConstraintCount);
                cols = (n + rows - 1) / rows;
                break;
            default:
                // The last column needs no gap, so one is added to the width: 320 wide with cells
                // of 100 and gaps of 10 gives 330 / 110 = 3. The small addend keeps rounding from
                // losing a column that just fits.
                cols = Math.Max(1, (int)MathF.Floor((innerWidth + CellSpacing.X + 0.001f) / (CellSize.X + CellSpacing.X)));
                rows = (n + cols - 1) / cols;
                break;
        }
        return (Math.Max(cols, 0), Math.Max(rows, 0));
    }

    private Vector2 BlockSize(int cols, int rows) => new(
        cols * CellSize.X + Math.Max(0, cols - 1) * CellSpacing.X,
        rows * CellSize.Y + Math.Max(0, rows - 1) * CellSpacing.Y);

    internal override void Measure(UIRect self, List<UIRect> children)
    {
        var (cols, rows) = Shape(self.Size.X - Padding.Horizontal, children.Count);
        // Two children in a wide rectangle ask for two columns, not for all that would fit.
        if (Constraint == GridConstraint.Flexible) cols = Math.Min(cols, Math.Max(1, children.Count));
        var block = BlockSize(cols, rows) + new Vector2(Padding.Horizontal, Padding.Vertical);
        self.PreferredSize = block;
        // A flexible grid may narrow to one column; a fixed one needs its whole block.
        self.MinSize = Constraint == GridConstraint.Flexible ? new Vector2(CellSize.X + Padding.Horizontal, block.Y) : block;
        self.FlexibleSize = Vector2.Zero;
    }

    internal override void Arrange(UIRect self, List<UIRect> children)
    {
        var inner = self.Size - new Vector2(Padding.Horizontal, Padding.Vertical);
        var (cols, rows) = Shape(inner.X, children.Count);
        int usedCols = Math.Min(cols, children.Count);
        var block = BlockSize(usedCols, rows);
        // Spare space is shared out by alignment: 80 spare, centred, shifts the block by 40. An
        // oversized block starts at the padding edge.
        float x0 = Padding.Left + MathF.Max(0, inner.X - block.X) * ChildAlignment.Horizontal();
        float y0 = Padding.Top + MathF.Max(0, inner.Y - block.Y) * ChildAlignment.VerticalDown();
        for (int i = 0; i < children.Count; i++)
        {
            int col = i % Math.Max(1, cols), row = i / Math.Max(1, cols);
            SetChild(children[i], x0 + col * (CellSize.X + CellSpacing.X), y0 + row * (CellSize.Y + CellSpacing.Y), CellSize.X, CellSize.Y, true, true);
        }
    }
}
