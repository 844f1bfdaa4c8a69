namespace Sideways.Engine.UI;

/// <summary>Clips the children of its object to its rectangle, for drawing and for the pointer (scroll view viewports).</summary>
public sealed class RectMask : Component
{
}
