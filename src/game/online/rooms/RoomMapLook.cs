using Sideways.Engine;
using Sideways.Game.Content.World;

namespace Tarvo;

/// <summary>
/// Keeps every camera of a room map (the overview and the avatar's own, which only appears at spawn) in the
/// map's time-of-day light, and the sky dome round the one that is drawing.
/// </summary>
public sealed class RoomMapLook : Behaviour
{
    public LightingDescription m_Lighting = LightingDescription.Day;
    public SkyDome? m_Sky;

    protected override void OnLateFrame()
    {
        foreach (var camera in Engine.RenderSet.Cameras)
        {
            camera.DrawSky = true;
            camera.SkyTop = m_Lighting.SkyTop;
            camera.SkyHorizon = m_Lighting.SkyHorizon;
            camera.FogColor = m_Lighting.FogColor;
            camera.FogDensity = m_Lighting.FogDensity;
        }
        var live = Camera.Main(Engine);
        if (m_Sky is not null && live is not null)
        {
            m_Sky.follow = live.Transform;
            m_Sky.Transform.Position = live.Transform.Position;
        }
    }
}
