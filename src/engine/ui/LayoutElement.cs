namespace Sideways.Engine.UI;

/// <summary>
/// Overrides the sizes a layout group reads for this widget (negative = not set), or takes it out of
/// the group's layout altogether.
/// </summary>
public sealed class LayoutElement : Component
{
    public float MinWidth { get; set; } = -1;
    public float MinHeight { get; set; } = -1;
    public float PreferredWidth { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
    public float FlexibleWidth { get; set; } = -1;
    public float FlexibleHeight { get; set; } = -1;
    public bool IgnoreLayout { get; set; }
}
