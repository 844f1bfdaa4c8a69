namespace Sideways.Engine.UI;

/// <summary>
/// A ring of <see cref="Segments"/> segments whose whole state is <see cref="Removed"/>: how many segments
/// are taken away from the end of the sweep (0 = full ring, <see cref="Segments"/> = empty). A
/// fractional value takes away part of the boundary segment; a one-segment gauge so shows a removed
/// fraction, like a needle sweep (the rev counter).
/// </summary>
public sealed class RadialGauge : Widget
{
    private float _removed;

    public int Segments { get; set; } = 6;
    public float Removed { get => _removed; set => _removed = float.IsNaN(value) ? 0 : value; }
    /// <summary>Where the sweep starts, degrees clockwise from straight up.</summary>
    public float StartAngle { get; set; } = -120f;
    /// <summary>How far the ring goes round, degrees (clockwise; negative for anticlockwise).</summary>
    public float Sweep { get; set; } = 240f;
    public float GapDegrees { get; set; } = 3f;
    /// <summary>Ring thickness as a fraction of the radius.</summary>
    public float Thickness { get; set; } = 0.22f;
    public Color Color { get; set; } = Theme.Accent;
    /// <summary>Colour of the removed part (clear to hide it).</summary>
    public Color EmptyColor { get; set; } = Theme.Text.WithAlpha(0.08f);

    /// <summary>How much of segment <paramref name="index"/> (from the start of the sweep) is shown, 0..1.</summary>
    public float SegmentFill(int index)
    {
        int n = Math.Max(1, Segments);
        float shown = Math.Clamp(n - _removed, 0f, n);
        return Math.Clamp(shown - index, 0f, 1f);
    }

    /// <summary>The number of segments shown at least in part.</summary>
    public int ShownSegments
    {
        get
        {
            int n = Math.Max(1, Segments), count = 0;
            for (int i = 0; i < n; i++) if (SegmentFill(i) > 0) count++;
            return count;
        }
    }

    protected internal override void Draw(UiDrawContext ctx)
    {
        var r = ctx.ToScreen(Rect.Rect);
        float outer = MathF.Min(r.Width, r.Height) / 2f, inner = outer * (1 - Thickness);
        int n = Math.Max(1, Segments);
        float gap = n > 1 ? GapDegrees : 0;
        float each = Sweep / n;
        for (int i = 0; i < n; i++)
        {
            float a0 = StartAngle + each * i + (each > 0 ? gap / 2 : -gap / 2);
            float a1 = StartAngle + each * (i + 1) - (each > 0 ? gap / 2 : -gap / 2);
            float fill = SegmentFill(i);
            float split = a0 + (a1 - a0) * fill;
            Ring(ctx, r.Center, inner, outer, split, a1, ctx.Fade(EmptyColor));
            if (fill > 0) Ring(ctx, r.Center, inner, outer, a0, split, ctx.Fade(Color));
        }
    }

    private static void Ring(UiDrawContext ctx, System.Numerics.Vector2 c, float inner, float outer, float a, float b, Color color)
    {
        if (color.A <= 0 || a == b) return;
        if (b < a) (a, b) = (b, a);
        ctx.Painter.FillRing(c, inner, outer, a, b, color);
    }
}
