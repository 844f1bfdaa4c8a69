/*
 * Lays out children one after another along a main axis that the subclass picks through MainAxis
 * (0 = X, 1 = Y), with the other axis as the cross axis. Measure adds up the children's sizes and
 * stores the totals on the group's own rectangle, where an enclosing group can read them. Arrange
 * then divides the size the group actually has and places each child through SetChild. Both read
 * the children's sizes through the same helpers, so those sizes must be current before either
 * runs.
 */
using System.Numerics;

namespace Sideways.Engine.UI;

/// <summary>Children in one row (<see cref="HorizontalLayout"/>) or one column (<see cref="VerticalLayout"/>).</summary>
public abstract class LinearLayout : LayoutGroup
{
    protected abstract int MainAxis { get; }

    private bool Control(int axis) => axis == 0 ? ControlChildWidth : ControlChildHeight;
    private bool Expand(int axis) => axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
    private float Pad(int axis) => axis == 0 ? Padding.Horizontal : Padding.Vertical;

    /// <summary>
    /// On an axis the group does not control, preferred and minimum are both the authored
    /// SizeDelta, so such a child neither grows nor shrinks.
    /// </summary>
    private float ChildPref(UIRect c, int axis) => Control(axis) ? Get(c.PreferredSize, axis) : Authored(c, axis);
    private float ChildMin(UIRect c, int axis) => Control(axis) ? Get(c.MinSize, axis) : Authored(c, axis);
    /// <summary>
    /// Force-expand raises the weight to at least 1; a child with a larger flexible size keeps its
    /// bigger share.
    /// </summary>
    private float ChildFlex(UIRect c, int axis) => MathF.Max(Get(c.FlexibleSize, axis), Expand(axis) ? 1f : 0f);

    internal override void Measure(UIRect self, List<UIRect> children)
    {
        int a = MainAxis, b = 1 - a;
        float mainPref = 0, mainMin = 0, crossPref = 0, crossMin = 0, mainFlex = 0, crossFlex = 0;
        foreach (var c in children)
        {
            mainPref += ChildPref(c, a);
            mainMin += ChildMin(c, a);
            mainFlex += ChildFlex(c, a);
            // Across the line children sit side by side, so the largest one decides, where the
            // main axis takes the sum.
            crossPref = MathF.Max(crossPref, ChildPref(c, b));
            crossMin = MathF.Max(crossMin, ChildMin(c, b));
            crossFlex = MathF.Max(crossFlex, ChildFlex(c, b));
        }
        float gaps = children.Count > 1 ? Spacing * (children.Count - 1) : 0;
        mainPref += gaps + Pad(a);
        mainMin += gaps + Pad(a);
        crossPref += Pad(b);
        crossMin += Pad(b);
        self.PreferredSize = a == 0 ? new Vector2(mainPref, crossPref) : new Vector2(crossPref, mainPref);
        self.MinSize = a == 0 ? new Vector2(mainMin, crossMin) : new Vector2(crossMin, mainMin);
        self.FlexibleSize = a == 0 ? new Vector2(mainFlex, crossFlex) : new Vector2(crossFlex, mainFlex);
    }

    internal override void Arrange(UIRect self, List<UIRect> children)
    {
        int a = MainAxis, b = 1 - a;
        var size = self.Size;
        float innerMain = Get(size, a) - Pad(a), innerCross = Get(size, b) - Pad(b);
        int n = children.Count;
        float gaps = n > 1 ? Spacing * (n - 1) : 0;

        Span<float> sizes = n <= 256 ? stackalloc float[n] : new float[n];
        float prefTotal = 0, minTotal = 0, flexTotal = 0;
        for (int i = 0; i < n; i++)
        {
            prefTotal += ChildPref(children[i], a);
            minTotal += ChildMin(children[i], a);
            flexTotal += ChildFlex(children[i], a);
        }
        float avail = innerMain - gaps;
        for (int i = 0; i < n; i++)
        {
            var c = children[i];
            float pref = ChildPref(c, a);
            if (Control(a))
            {
                // Spare space is split by flex weight: preferred 50 and 50 with weights 1 and 2 in
                // 160 units share the spare 60 as 20 and 40, giving 70 and 90.
                if (avail >= prefTotal)
                    sizes[i] = pref + (flexTotal > 0 ? (avail - prefTotal) * ChildFlex(c, a) / flexTotal : 0);
                else
                {
                    // Not enough room: shrink everyone from preferred toward minimum alike.
                    float t = prefTotal > minTotal ? Math.Clamp((avail - minTotal) / (prefTotal - minTotal), 0, 1) : 1;
                    // Preferred 100 and 60, minimum 40 and 60, 130 available: t = (130 - 100) /
                    // (160 - 100) = 0.5, giving 70 and 60. Below the minimum total t stops at 0
                    // and the children overflow.
                    float min = ChildMin(c, a);
                    sizes[i] = min + (pref - min) * t;
                }
            }
            else sizes[i] = pref;
        }
        float used = gaps;
        for (int i = 0; i < n; i++) used += sizes[i];
        float alignMain = a == 0 ? ChildAlignment.Horizontal() : ChildAlignment.VerticalDown();
        float alignCross = b == 0 ? ChildAlignment.Horizontal() : ChildAlignment.VerticalDown();
        // Overflowing children start at the padding edge whatever the alignment, because negative
        // slack counts as zero.
        float pos = (a == 0 ? Padding.Left : Padding.Top) + MathF.Max(0, innerMain - used) * alignMain;
        float crossStart = b == 0 ? Padding.Left : Padding.Top;
        for (int i = 0; i < n; i++)
        {
            var c = children[i];
            float cross;
            if (Control(b))
                cross = Expand(b) ? innerCross : MathF.Min(Get(c.PreferredSize, b), MathF.Max(innerCross, Get(c.MinSize, b)));
            else cross = Authored(c, b);
            float crossPos = crossStart + (innerCross - cross) * alignCross;
            if (a == 0) SetChild(c, pos, crossPos, sizes[i], cross, Control(0), Control(1));
            else SetChild(c, crossPos, pos, cross, sizes[i], Control(0), Control(1));
            pos += sizes[i] + Spacing;
        }
    }
}
