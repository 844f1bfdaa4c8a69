using System.Numerics;

namespace Sideways.Engine.UI;

/// <summary>Converts canvas units (Y up) to screen pixels (Y down) while a canvas draws, and carries the group opacity.</summary>
public sealed class UiDrawContext
{
    internal UiDrawContext(IPainter2D painter, float scale, float canvasHeight)
    {
        Painter = painter;
        Scale = scale;
        CanvasHeight = canvasHeight;
    }

    public IPainter2D Painter { get; }
    /// <summary>Screen pixels per canvas unit.</summary>
    public float Scale { get; }
    public float CanvasHeight { get; }
    /// <summary>Opacity of the canvas groups around the widget being drawn.</summary>
    public float Alpha { get; internal set; } = 1f;

    public RectF ToScreen(RectF r) => new(r.X * Scale, (CanvasHeight - r.Y - r.Height) * Scale, r.Width * Scale, r.Height * Scale);
    public Vector2 ToScreen(Vector2 p) => new(p.X * Scale, (CanvasHeight - p.Y) * Scale);
    public Color Fade(Color c) => Alpha >= 1f ? c : c with { A = c.A * Alpha };
}
