namespace Sideways.Engine;

/// <summary>
/// A local light at its object's position: a lamp that lights a round patch, or (with
/// <see cref="SpotAngle"/> above 0) a cone along the object's forward, as a headlight does. The renderer
/// takes the ones nearest the camera, as many as the quality level allows.
/// </summary>
public sealed class PointLight : Component
{
    public Color Color { get; set; } = new(1f, 0.85f, 0.6f);
    public float Intensity { get; set; } = 1f;
    /// <summary>Beyond this distance in metres the light adds nothing.</summary>
    public float Range { get; set; } = 20f;
    /// <summary>Half-angle of the cone in degrees; 0 lights all round.</summary>
    public float SpotAngle { get; set; }

    public bool IsSpot => SpotAngle > 0f;

    protected override void OnActivated() => Engine.RenderSet.PointLights.Add(this);
    protected override void OnDeactivated() => Engine.RenderSet.PointLights.Remove(this);
}
