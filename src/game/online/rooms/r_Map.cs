using Sideways.Engine;

namespace Tarvo;

/// <summary>A map a room can be played on: its name is both the menu's label and the scene that is loaded.</summary>
public sealed class r_Map
{
    public string m_MapName = "Default";
    /// <summary>A preview picture for menus.</summary>
    public Texture? m_MapTexture;
}
