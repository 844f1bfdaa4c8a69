namespace Sideways.Engine.UI;

/// <summary>Lays its children out left to right.</summary>
public sealed class HorizontalLayout : LinearLayout
{
    protected override int MainAxis => 0;
}
