namespace Sideways.Engine.UI;

/// <summary>The colours a control shows in each state.</summary>
public sealed record SelectableLooks(Color Normal, Color Hover, Color Pressed, Color Disabled)
{
    public static SelectableLooks Accent => new(Theme.Accent, Theme.AccentHover, Theme.AccentPressed, Theme.PanelRaised);
    public static SelectableLooks Quiet => new(Theme.PanelRaised, Theme.Stroke, Theme.Field, Theme.Panel);
}
