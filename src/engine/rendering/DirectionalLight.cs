/*
 * Holds a light's colour, strength and ambient settings, and lists itself in the engine's
 * RenderSet on activation until deactivation removes it.
 */
namespace Sideways.Engine;

/// <summary>Sun-like light shining along its object's forward.</summary>
public sealed class DirectionalLight : Component
{
    public Color Color { get; set; } = new(1f, 0.97f, 0.9f);
    public float Intensity { get; set; } = 1f;
    public Color Ambient { get; set; } = new(0.38f, 0.42f, 0.5f);

    protected override void OnActivated() => Engine.RenderSet.Lights.Add(this);
    protected override void OnDeactivated() => Engine.RenderSet.Lights.Remove(this);
}
