/*
 * Registers a label as an overlay while it is active and draws its text, with an optional shadow,
 * from the properties' current values.
 */
using System.Numerics;

namespace Sideways.Engine;

/// <summary>A plain line of text on screen (debug read-outs, the frame-rate counter, simple scenes).</summary>
public class ScreenLabel : Component, IOverlay
{
    public string Text { get; set; } = "";
    public Vector2 Position { get; set; } = new(16, 16);
    public float Size { get; set; } = 22f;
    public Color Color { get; set; } = Color.White;
    public Color? Shadow { get; set; } = new Color(0, 0, 0, 0.6f);
    public Font? Font { get; set; }
    public bool AlignRight { get; set; }
    public int Order { get; set; } = 1000;

    protected override void OnActivated() => Engine.RenderSet.Overlays.Add(this);
    protected override void OnDeactivated() => Engine.RenderSet.Overlays.Remove(this);

    public virtual void Draw(IPainter2D p)
    {
        var font = Font ?? EngineContent.Regular;
        var pos = Position;
        // Position.X becomes the margin from the right edge: on an 800-wide screen, margin 16 and
        // text 100 wide start at 684.
        if (AlignRight) pos.X = p.ScreenWidth - Position.X - p.MeasureText(font, Text, Size).X;
        // Drawn first so the text covers it; a null Shadow skips it.
        if (Shadow is { } s) p.DrawText(font, Text, pos + new Vector2(1.5f, 1.5f), Size, s);
        p.DrawText(font, Text, pos, Size, Color);
    }
}
