using System.Numerics;

namespace Sideways.Engine.UI;

public enum SelectableState { Normal, Hover, Pressed, Disabled }

/// <summary>
/// A control the player presses: it has an <see cref="Interactable"/> switch and a look per state
/// (normal, hover, pressed, disabled), drawn as a rounded themed panel unless a texture is given.
/// </summary>
public abstract class Selectable : Widget
{
    public bool Interactable { get; set; } = true;
    public SelectableLooks Looks { get; set; } = SelectableLooks.Quiet;
    /// <summary>Background picture (nine-sliced with <see cref="Slice"/>); the themed rounded panel when null.</summary>
    public Texture? Background { get; set; }
    public Vector4? Slice { get; set; }
    public float CornerRadius { get; set; } = Theme.Radius;
    /// <summary>Whether the control draws its own background.</summary>
    public bool DrawBackground { get; set; } = true;

    public override bool BlocksPointer => true;
    internal override bool WantsPress => true;
    protected override bool SelfInteractable => Interactable;

    /// <summary>Shows this state whatever the pointer does (the widget gallery, tutorials pointing at a control).</summary>
    public SelectableState? PreviewState { get; set; }

    public SelectableState State =>
        PreviewState is { } preview ? preview
        : !InteractableInHierarchy ? SelectableState.Disabled
        : Pressed ? SelectableState.Pressed
        : Hovered ? SelectableState.Hover
        : SelectableState.Normal;

    public Color CurrentColor => State switch
    {
        SelectableState.Disabled => Looks.Disabled,
        SelectableState.Pressed => Looks.Pressed,
        SelectableState.Hover => Looks.Hover,
        _ => Looks.Normal,
    };

    protected internal override void Draw(UiDrawContext ctx)
    {
        if (DrawBackground) DrawPanel(ctx, ctx.ToScreen(Rect.Rect), CurrentColor);
    }

    protected void DrawPanel(UiDrawContext ctx, RectF r, Color c)
    {
        var p = ctx.Painter;
        c = ctx.Fade(c);
        if (Background is not null)
        {
            if (Slice is { } s) p.DrawNineSlice(Background, r, s, c, ctx.Scale);
            else p.DrawTexture(Background, r, c);
        }
        else p.DrawNineSlice(Theme.RoundedPanel, r, new Vector4(Theme.PanelBorder), c, Theme.BorderScaleFor(CornerRadius) * ctx.Scale);
    }
}
