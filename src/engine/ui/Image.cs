using System.Numerics;

namespace Sideways.Engine.UI;

public enum FillMethod { None, Horizontal, Vertical, Radial }

/// <summary>
/// A coloured or textured rectangle: plain, rounded, nine-sliced (the borders keep their size), or
/// partly filled (horizontally, vertically, or radially clockwise from the top) by <see cref="FillAmount"/>.
/// </summary>
public class Image : Widget
{
    public Color Color { get; set; } = Color.White;
    public Texture? Texture { get; set; }
    /// <summary>Nine-slice borders in texture pixels (left, top, right, bottom); null stretches the whole picture.</summary>
    public Vector4? Slice { get; set; }
    /// <summary>Canvas units per texture pixel for the nine-slice borders.</summary>
    public float SliceScale { get; set; } = 1f;
    /// <summary>Corner radius for an untextured image.</summary>
    public float CornerRadius { get; set; }
    public FillMethod Fill { get; set; }
    public float FillAmount { get; set; } = 1f;
    /// <summary>Horizontal fill from the right, vertical from the top, radial anticlockwise.</summary>
    public bool FillReversed { get; set; }
    /// <summary>Inner radius of a radial fill as a fraction of the outer one (0 = a pie, 0.7 = a ring).</summary>
    public float RadialHole { get; set; }
    public bool RaycastTarget { get; set; } = true;

    public override bool BlocksPointer => RaycastTarget;

    /// <summary>Makes this a themed rounded panel of the given colour and corner radius.</summary>
    public Image AsPanel(Color color, float radius)
    {
        Color = color;
        Texture = Theme.RoundedPanel;
        Slice = new Vector4(Theme.PanelBorder);
        SliceScale = Theme.BorderScaleFor(radius);
        return this;
    }

    protected internal override void Draw(UiDrawContext ctx)
    {
        if (Color.A <= 0) return;
        var r = ctx.ToScreen(Rect.Rect);
        DrawShape(ctx, r, ctx.Fade(Color));
    }

    internal void DrawShape(UiDrawContext ctx, RectF r, Color c)
    {
        var p = ctx.Painter;
        float fill = Math.Clamp(FillAmount, 0f, 1f);
        switch (Fill)
        {
            case FillMethod.Radial:
            {
                if (fill <= 0) return;
                float outer = MathF.Min(r.Width, r.Height) / 2f;
                float start = FillReversed ? 360f - 360f * fill : 0f;
                p.FillRing(r.Center, outer * RadialHole, outer, start, start + 360f * fill, c);
                return;
            }
            case FillMethod.Horizontal:
            case FillMethod.Vertical:
            {
                if (fill <= 0) return;
                bool h = Fill == FillMethod.Horizontal;
                RectF part = h
                    ? new RectF(FillReversed ? r.Right - r.Width * fill : r.X, r.Y, r.Width * fill, r.Height)
                    : new RectF(r.X, FillReversed ? r.Y : r.Bottom - r.Height * fill, r.Width, r.Height * fill);
                if (Texture is not null && Slice is null)
                {
                    RectF uv = h
                        ? new RectF(FillReversed ? 1 - fill : 0, 0, fill, 1)
                        : new RectF(0, FillReversed ? 0 : 1 - fill, 1, fill);
                    p.DrawTexture(Texture, part, c, uv);
                }
                else
                {
                    // Clip a full-size panel so its rounded ends stay true to the full shape.
                    p.PushClip(part);
                    DrawWhole(ctx, r, c);
                    p.PopClip();
                }
                return;
            }
            default:
                DrawWhole(ctx, r, c);
                return;
        }
    }

    private void DrawWhole(UiDrawContext ctx, RectF r, Color c)
    {
        var p = ctx.Painter;
        if (Texture is null)
        {
            if (CornerRadius > 0) p.FillRoundedRect(r, CornerRadius * ctx.Scale, c);
            else p.FillRect(r, c);
        }
        else if (Slice is { } s) p.DrawNineSlice(Texture, r, s, c, SliceScale * ctx.Scale);
        else p.DrawTexture(Texture, r, c);
    }
}
