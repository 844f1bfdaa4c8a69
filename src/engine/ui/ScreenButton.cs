/*
 * Draws a round button and mirrors its press state into the virtual input under ButtonName:
 * pointer down sets it, pointer up or deactivation while pressed clears it. ButtonName is read at
 * each call, so changing it mid-press would release a different button than the one set.
 */
namespace Sideways.Engine.UI;

/// <summary>An on-screen button that holds a virtual button ("Space", the handbrake) while pressed.</summary>
public sealed class ScreenButton : Selectable
{
    public string ButtonName { get; set; } = "Space";

    public ScreenButton()
    {
        Looks = new SelectableLooks(Theme.Panel.WithAlpha(0.8f), Theme.PanelRaised, Theme.Accent, Theme.Panel.WithAlpha(0.4f));
        CornerRadius = 999f;
    }

    protected internal override void OnPointerDown(PointerInfo p) => Engine.Input.Virtual.SetButton(ButtonName, true);
    protected internal override void OnPointerUp(PointerInfo p) => Engine.Input.Virtual.SetButton(ButtonName, false);

    protected override void OnDeactivated()
    {
        // Clears a held button here, so that it does not stay set when the widget goes away
        // mid-press.
        if (Pressed) Engine.Input.Virtual.SetButton(ButtonName, false);
        base.OnDeactivated();
    }

    protected internal override void Draw(UiDrawContext ctx)
    {
        var r = ctx.ToScreen(Rect.Rect);
        float size = MathF.Min(r.Width, r.Height);
        var c = r.Center;
        // The disc takes the shorter side and is centred: a 200 by 80 rectangle gives a disc 80
        // across.
        var disc = new RectF(c.X - size / 2, c.Y - size / 2, size, size);
        ctx.Painter.DrawTexture(Theme.Circle, disc, ctx.Fade(CurrentColor));
        ctx.Painter.StrokeRoundedRect(disc, size / 2, 2 * ctx.Scale, ctx.Fade(Pressed ? Theme.AccentHover : Theme.Stroke));
    }
}
