using System.Numerics;

namespace Sideways.Engine.UI;

/// <summary>
/// The on-screen stick: pressing inside its base and dragging moves the knob up to <see cref="Range"/>
/// from the centre; the offset, scaled to −1..1 (up and right positive), feeds the virtual axes
/// "Horizontal" and "Vertical". Letting go recentres it.
/// </summary>
public sealed class Joystick : Widget
{
    public string HorizontalAxis { get; set; } = "Horizontal";
    public string VerticalAxis { get; set; } = "Vertical";
    /// <summary>Knob travel in canvas units (half the base by default).</summary>
    public float Range { get; set; } = -1;
    /// <summary>Offsets smaller than this fraction of the range read as zero.</summary>
    public float DeadZone { get; set; } = 0.05f;

    public Vector2 Value { get; private set; }

    public override bool BlocksPointer => true;
    internal override bool WantsPress => true;
    internal override bool WantsDrag => true;

    private float Travel => Range > 0 ? Range : MathF.Min(Rect.Rect.Width, Rect.Rect.Height) / 2f;

    private void Move(Vector2 pointer)
    {
        var offset = pointer - Rect.Rect.Center;
        float travel = Travel;
        if (travel <= 0) return;
        var v = offset / travel;
        if (v.Length() > 1) v = Vector2.Normalize(v);
        if (v.Length() < DeadZone) v = Vector2.Zero;
        Set(v);
    }

    private void Set(Vector2 v)
    {
        Value = v;
        var input = Engine.Input;
        input.Virtual.SetAxis(HorizontalAxis, v.X);
        input.Virtual.SetAxis(VerticalAxis, v.Y);
    }

    protected internal override void OnPointerDown(PointerInfo p) => Move(p.Position);
    protected internal override void OnDrag(PointerInfo p) => Move(p.Position);
    protected internal override void OnPointerUp(PointerInfo p) => Set(Vector2.Zero);

    protected override void OnDeactivated()
    {
        if (Value != Vector2.Zero) Set(Vector2.Zero);
        base.OnDeactivated();
    }

    protected internal override void Draw(UiDrawContext ctx)
    {
        var r = ctx.ToScreen(Rect.Rect);
        float size = MathF.Min(r.Width, r.Height);
        var c = r.Center;
        var p = ctx.Painter;
        p.DrawTexture(Theme.Circle, new RectF(c.X - size / 2, c.Y - size / 2, size, size), ctx.Fade(Theme.Panel.WithAlpha(0.75f)));
        p.StrokeRoundedRect(new RectF(c.X - size / 2, c.Y - size / 2, size, size), size / 2, 2 * ctx.Scale, ctx.Fade(Theme.Stroke));
        float knob = size * 0.42f;
        var k = c + new Vector2(Value.X, -Value.Y) * Travel * ctx.Scale;
        p.DrawTexture(Theme.Circle, new RectF(k.X - knob / 2, k.Y - knob / 2, knob, knob), ctx.Fade(Pressed ? Theme.AccentHover : Theme.Accent));
    }
}
