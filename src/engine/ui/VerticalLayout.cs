namespace Sideways.Engine.UI;

/// <summary>Lays its children out top to bottom.</summary>
public sealed class VerticalLayout : LinearLayout
{
    protected override int MainAxis => 1;
}
