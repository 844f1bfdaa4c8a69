using System.Numerics;

namespace Sideways.Engine;

/// <summary>A perspective camera at its object's pose, looking along the object's forward.</summary>
public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.1f;
    public float Far { get; set; } = 2000f;
    /// <summary>Cameras draw in ascending depth; the highest one is the main camera.</summary>
    public int Depth { get; set; }
    /// <summary>Clear to the sky (true) or keep what lower cameras drew.</summary>
    public bool DrawSky { get; set; } = true;
    public Color SkyTop { get; set; } = new(0.32f, 0.52f, 0.82f);
    public Color SkyHorizon { get; set; } = new(0.78f, 0.86f, 0.94f);
    public Color FogColor { get; set; } = new(0.76f, 0.83f, 0.9f);
    public float FogDensity { get; set; } = 0.0025f;

    /// <summary>The highest-depth active camera, or null.</summary>
    public static Camera? Main(GameEngine engine)
    {
        Camera? best = null;
        foreach (var c in engine.RenderSet.Cameras) if (best is null || c.Depth >= best.Depth) best = c;
        return best;
    }

    /// <summary>A screen point (pixels, origin top left) of a world position; Z is the distance in front of the camera.</summary>
    public Vector3 WorldToScreen(Vector3 world, float screenW, float screenH)
    {
        var local = Transform.InverseTransformPoint(world);
        if (local.Z <= 1e-4f) return new Vector3(-1, -1, local.Z);
        float f = 1f / MathF.Tan(FieldOfView * Mathx.Deg2Rad / 2f);
        float aspect = screenW / MathF.Max(1f, screenH);
        float x = local.X * f / (local.Z * aspect);
        float y = local.Y * f / local.Z;
        return new Vector3((x * 0.5f + 0.5f) * screenW, (0.5f - y * 0.5f) * screenH, local.Z);
    }

    protected override void OnActivated() => Engine.RenderSet.Cameras.Add(this);
    protected override void OnDeactivated() => Engine.RenderSet.Cameras.Remove(this);
}
