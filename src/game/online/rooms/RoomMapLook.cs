using Sideways.Engine;

namespace Tarvo;

/// <summary>Keeps every camera of a room map (the overview and the avatar's own) in the map's time-of-day light.</summary>
public sealed class RoomMapLook : Behaviour
{
    public TimeOfDayLighting m_Lighting = TimeOfDayLighting.Day;
    public DirectionalLight? m_Sun;

    protected override void OnStart()
    {
        if (m_Sun is not null) m_Lighting.ApplyTo(m_Sun);
    }

    protected override void OnLateFrame()
    {
        foreach (var camera in Engine.RenderSet.Cameras) m_Lighting.ApplyTo(camera);
    }
}
