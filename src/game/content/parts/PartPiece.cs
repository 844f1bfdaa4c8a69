using System.Numerics;
using Sideways.Engine;

namespace Sideways.Game.Content.Parts;

/// <summary>One mesh of a part model, placed in the part's frame; the same pieces build the template and its icon.</summary>
public sealed record PartPiece(string Name, Mesh Mesh, Material Material, Vector3 Position, Quaternion Rotation)
{
    public PartPiece(string name, Mesh mesh, Material material, Vector3 position) : this(name, mesh, material, position, Quaternion.Identity) { }

    public Matrix4x4 Place => Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Position);
}
