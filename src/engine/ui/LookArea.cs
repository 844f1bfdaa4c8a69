using System.Numerics;

namespace Sideways.Engine.UI;

/// <summary>
/// An invisible (or faint) area that turns drags into look input: the pointer's movement per frame,
/// times <see cref="Sensitivity"/>, feeds the virtual axes "MX" and "MY" (right and up positive), and
/// both read zero in a frame without movement.
/// </summary>
public sealed class LookArea : Widget
{
    private Vector2 _frameDelta;

    public string HorizontalAxis { get; set; } = "MX";
    public string VerticalAxis { get; set; } = "MY";
    /// <summary>Axis units per canvas unit of pointer movement.</summary>
    public float Sensitivity { get; set; } = 0.1f;
    public Color Color { get; set; } = Color.Clear;

    public override bool BlocksPointer => true;
    internal override bool WantsPress => true;
    internal override bool WantsDrag => true;

    protected internal override void OnDrag(PointerInfo p) => _frameDelta += p.Delta;

    protected internal override void Tick(float dt)
    {
        var v = _frameDelta * Sensitivity;
        Engine.Input.Virtual.SetAxis(HorizontalAxis, v.X);
        Engine.Input.Virtual.SetAxis(VerticalAxis, v.Y);
        _frameDelta = Vector2.Zero;
    }

    protected override void OnDeactivated()
    {
        Engine.Input.Virtual.SetAxis(HorizontalAxis, 0);
        Engine.Input.Virtual.SetAxis(VerticalAxis, 0);
        base.OnDeactivated();
    }

    protected internal override void Draw(UiDrawContext ctx)
    {
        if (Color.A > 0) ctx.Painter.FillRect(ctx.ToScreen(Rect.Rect), ctx.Fade(Color));
    }
}
