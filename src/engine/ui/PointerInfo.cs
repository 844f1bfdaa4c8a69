using System.Numerics;

namespace Sideways.Engine.UI;

/// <summary>What a widget learns about the pointer in an event. Positions are in canvas units (Y up).</summary>
public sealed class PointerInfo
{
    public Vector2 Position { get; internal set; }
    /// <summary>Movement since the last event, in canvas units.</summary>
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public Vector2 ScreenPosition { get; internal set; }
    public float Wheel { get; internal set; }
    public bool Dragging { get; internal set; }
    /// <summary>The canvas the event happened on.</summary>
    public Canvas Canvas { get; internal set; } = null!;
}
