using System.Numerics;

namespace Sideways.Engine;

/// <summary>
/// The light a scene is drawn in: the sky's colours and clouds, the sun (or moon) with its direction and
/// colour, the ambient fill, the fog, and whether the lamps are lit. A scene picks one (<see cref="Day"/>,
/// <see cref="Night"/> or its own) and <see cref="Apply"/> puts it on the scene's camera and sun; car paint,
/// smoke and the sky read it back from <see cref="RenderSet.Lighting"/>.
/// </summary>
/// <param name="SunDirection">The way the sunlight travels (from the sun toward the ground), normalised.</param>
/// <param name="Clouds">Share of the sky under cloud, 0 to 1.</param>
/// <param name="LampsOn">Night: street lamps, headlights and lit windows are on, the sky shows stars and the moon.</param>
/// <param name="Exposure">Brightness before tone mapping (night scenes are drawn a little brighter than they are).</param>
public sealed record LightingDescription(
    string Name,
    Color SkyTop,
    Color SkyHorizon,
    Vector3 SunDirection,
    Color SunColor,
    float SunIntensity,
    Color Ambient,
    Color FogColor,
    float FogDensity,
    float Clouds,
    bool LampsOn,
    float Exposure = 1f)
{
    public static readonly LightingDescription Day = new(
        "day",
        SkyTop: new Color(0.26f, 0.47f, 0.80f),
        SkyHorizon: new Color(0.76f, 0.85f, 0.94f),
        SunDirection: Vector3.Normalize(new Vector3(-0.42f, -0.62f, 0.66f)),
        SunColor: new Color(1f, 0.95f, 0.86f),
        SunIntensity: 1.05f,
        Ambient: new Color(0.38f, 0.42f, 0.5f),
        FogColor: new Color(0.74f, 0.82f, 0.9f),
        FogDensity: 0.0018f,
        Clouds: 0.45f,
        LampsOn: false);

    public static readonly LightingDescription Night = new(
        "night",
        SkyTop: new Color(0.015f, 0.025f, 0.06f),
        SkyHorizon: new Color(0.07f, 0.09f, 0.16f),
        SunDirection: Vector3.Normalize(new Vector3(0.35f, -0.7f, -0.55f)),
        SunColor: new Color(0.45f, 0.55f, 0.8f),
        SunIntensity: 0.2f,
        Ambient: new Color(0.07f, 0.08f, 0.12f),
        FogColor: new Color(0.05f, 0.06f, 0.1f),
        FogDensity: 0.0024f,
        Clouds: 0.3f,
        LampsOn: true,
        Exposure: 1.35f);

    /// <summary>The presets by name ("day", "night"), for scenes and room properties that name their light.</summary>
    public static LightingDescription Named(string? name) =>
        string.Equals(name, Night.Name, StringComparison.OrdinalIgnoreCase) ? Night : Day;

    /// <summary>Where the sun stands, as a direction from the viewer up into the sky.</summary>
    public Vector3 TowardSun => -SunDirection;

    /// <summary>
    /// Makes this the scene's light: the sun (a <see cref="DirectionalLight"/> shining along
    /// <see cref="SunDirection"/>, made when the scene has none), the camera's sky and fog.
    /// </summary>
    public DirectionalLight Apply(GameEngine engine, Camera? camera = null)
    {
        engine.RenderSet.Lighting = this;
        // Found among the scene's objects, not the drawn set: while a scene builds, nothing is active yet.
        var sun = engine.FindComponent<DirectionalLight>(includeInactive: true) ?? engine.CreateObject("Sun").AddComponent<DirectionalLight>();
        sun.Transform.Rotation = Mathx.LookRotation(SunDirection, MathF.Abs(SunDirection.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        sun.Color = SunColor;
        sun.Intensity = SunIntensity;
        sun.Ambient = Ambient;
        if (camera is not null)
        {
            camera.SkyTop = SkyTop;
            camera.SkyHorizon = SkyHorizon;
            camera.FogColor = FogColor;
            camera.FogDensity = FogDensity;
        }
        return sun;
    }
}
