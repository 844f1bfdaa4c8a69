using System.Numerics;

namespace Sideways.Engine;

/// <summary>
/// A polished floor: what stands on it is drawn a second time upside down under it, and the floor's own
/// meshes (<see cref="Receivers"/>, partly see-through) are laid over that picture. Costs one extra draw
/// per mesh above the floor, so it suits a small room such as the garage, not a track.
/// </summary>
public sealed class FloorMirror : Component
{
    /// <summary>Height of the mirroring surface, world metres.</summary>
    public float Height { get; set; }
    /// <summary>The floor meshes drawn over the mirrored picture; they should be transparent materials.</summary>
    public List<MeshRenderer> Receivers { get; } = new();

    /// <summary>The world matrix that turns a pose into its mirror image under the floor.</summary>
    public Matrix4x4 Reflection => Matrix4x4.CreateTranslation(0, -Height, 0) * Matrix4x4.CreateScale(1, -1, 1) * Matrix4x4.CreateTranslation(0, Height, 0);

    protected override void OnActivated() => Engine.RenderSet.Mirrors.Add(this);
    protected override void OnDeactivated() => Engine.RenderSet.Mirrors.Remove(this);
}
