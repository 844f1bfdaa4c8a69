using System.Numerics;
using Sideways.Engine;

namespace Sideways.Game.Driving.Effects;

/// <summary>
/// A car's lights after dark: one beam ahead from the headlights (a single cone for both lamps, so four cars
/// fit in what the renderer lights) and a red glow on the road behind while the brake lights are on.
/// </summary>
public sealed class CarLamps : Behaviour
{
    public float beamRange = 42f, beamAngle = 32f, beamIntensity = 2.2f;
    public float brakeRange = 7f, brakeIntensity = 1.6f;

    private PointLight? _beam, _brake;
    private BrakeLights? _brakes;

    public PointLight? Beam => _beam;
    public PointLight? Brake => _brake;

    protected override void OnStart()
    {
        var (min, max) = BodyBounds();
        _brakes = GetComponentInChildren<BrakeLights>() ?? GetComponent<BrakeLights>();
        var beam = new SceneObject("Headlight beam", Transform, Engine);
        beam.Transform.LocalPosition = new Vector3(0f, min.Y + (max.Y - min.Y) * 0.4f, max.Z - 0.2f);
        // Aimed a little down, so the beam pools on the road ahead instead of lighting the sky.
        beam.Transform.LocalRotation = Mathx.Euler(7f, 0f, 0f);
        _beam = beam.AddComponent<PointLight>(l => { l.Color = new Color(1f, 0.95f, 0.85f); l.Intensity = beamIntensity; l.Range = beamRange; l.SpotAngle = beamAngle; });
        var brake = new SceneObject("Brake glow", Transform, Engine);
        brake.Transform.LocalPosition = new Vector3(0f, min.Y + (max.Y - min.Y) * 0.5f, min.Z - 0.6f);
        _brake = brake.AddComponent<PointLight>(l => { l.Color = new Color(1f, 0.08f, 0.04f); l.Intensity = 0f; l.Range = brakeRange; });
    }

    protected override void OnFrame()
    {
        if (_brake is null) return;
        bool on = _brakes?.IsOn ?? false;
        // Up quickly, down a touch slower, as a bulb does.
        float target = on ? brakeIntensity : 0.25f;
        _brake.Intensity += (target - _brake.Intensity) * Math.Clamp(Time.DeltaTime * (on ? 30f : 12f), 0f, 1f);
    }

    /// <summary>The box round the car's drawn parts, in the car's own frame (a 4.4 m car if it has none).</summary>
    private (Vector3 min, Vector3 max) BodyBounds()
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var toLocal = Matrix4x4.Invert(Transform.LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;
        foreach (var r in GetComponentsInChildren<MeshRenderer>())
        {
            if (r.Mesh is null || r.Material.Transparent) continue;
            var (lmin, lmax) = r.Mesh.Bounds;
            var (wmin, wmax) = Frustum.WorldBounds(lmin, lmax, r.Transform.LocalToWorld * toLocal);
            min = Vector3.Min(min, wmin);
            max = Vector3.Max(max, wmax);
        }
        return min.X > max.X ? (new Vector3(-0.9f, 0f, -2.2f), new Vector3(0.9f, 1.3f, 2.2f)) : (min, max);
    }
}
