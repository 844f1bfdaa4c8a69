using System.Numerics;
using Sideways.Engine;

namespace Tarvo;

/// <summary>
/// The light of a room map at one time of day: sky, fog, sun and ambient. A map hands these to the renderer
/// through its cameras and its sun, and nothing else of the map depends on them.
/// </summary>
public sealed record TimeOfDayLighting(
    string Name, Color SkyTop, Color SkyHorizon, Color FogColor, float FogDensity,
    Color SunColor, float SunIntensity, Color Ambient, Quaternion SunRotation, bool LampsOn)
{
    public static readonly TimeOfDayLighting Day = new("Day",
        new Color(0.32f, 0.52f, 0.82f), new Color(0.78f, 0.86f, 0.94f), new Color(0.76f, 0.83f, 0.9f), 0.0025f,
        new Color(1f, 0.97f, 0.9f), 1.05f, new Color(0.38f, 0.42f, 0.5f), Mathx.Euler(50f, -35f, 0f), LampsOn: false);

    public static readonly TimeOfDayLighting Night = new("Night",
        new Color(0.01f, 0.015f, 0.04f), new Color(0.06f, 0.08f, 0.16f), new Color(0.03f, 0.04f, 0.08f), 0.006f,
        new Color(0.55f, 0.62f, 0.85f), 0.32f, new Color(0.08f, 0.09f, 0.14f), Mathx.Euler(35f, 120f, 0f), LampsOn: true);

    public static readonly IReadOnlyList<TimeOfDayLighting> All = [Day, Night];

    /// <summary>The lighting named <paramref name="name"/> (any case); day for a name the game does not know.</summary>
    public static TimeOfDayLighting For(string? name) =>
        All.FirstOrDefault(l => string.Equals(l.Name, name, StringComparison.OrdinalIgnoreCase)) ?? Day;

    public void ApplyTo(Camera camera)
    {
        camera.DrawSky = true;
        camera.SkyTop = SkyTop;
        camera.SkyHorizon = SkyHorizon;
        camera.FogColor = FogColor;
        camera.FogDensity = FogDensity;
    }

    public void ApplyTo(DirectionalLight sun)
    {
        sun.Color = SunColor;
        sun.Intensity = SunIntensity;
        sun.Ambient = Ambient;
        sun.Transform.Rotation = SunRotation;
    }
}
