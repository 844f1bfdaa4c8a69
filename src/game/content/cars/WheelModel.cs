using System.Numerics;
using Sideways.Engine;

namespace Sideways.Game.Content.Cars;

/// <summary>
/// Tyres with rounded shoulders and bulging sidewalls, on rims with a lip and a dished face, turned on a
/// lathe about the axle (X). The spoked face itself is a separate disc, so the rim's picture can blur at speed.
/// </summary>
public static class WheelModel
{
    public static readonly Color Rubber = new(0.05f, 0.05f, 0.055f);
    public static readonly Color Sidewall = new(0.085f, 0.085f, 0.09f);
    public static readonly Color Metal = new(0.72f, 0.73f, 0.76f);
    public static readonly Color Barrel = new(0.22f, 0.22f, 0.24f);

    /// <summary>Radius of the rim's face disc for a tyre of <paramref name="radius"/>.</summary>
    public static float FaceRadius(float radius) => radius * 0.68f - 0.035f;

    /// <summary>
    /// The tyre and rim of one wheel, the face dished in by <paramref name="outerDish"/> on +X and by
    /// <paramref name="innerDish"/> on -X; <paramref name="rim"/> tints the lip.
    /// </summary>
    public static Mesh Tyre(float radius, float width, float outerDish, float innerDish, Color rim, string name, int segments = 18)
    {
        float hw = width / 2f, rimR = radius * 0.68f, mid = (rimR + radius) / 2f, bead = rimR + 0.008f, barrel = rimR - 0.035f;
        Vector2[] p =
        [
            new(-hw + 0.02f, bead), new(-hw, rimR + 0.04f), new(-hw - 0.008f, mid), new(-hw + 0.005f, radius - 0.035f),
            new(-hw + 0.03f, radius - 0.004f), new(-hw + 0.06f, radius), new(hw - 0.06f, radius), new(hw - 0.03f, radius - 0.004f),
            new(hw - 0.005f, radius - 0.035f), new(hw + 0.008f, mid), new(hw, rimR + 0.04f), new(hw - 0.02f, bead),
            new(hw - 0.005f, rimR), new(hw + 0.002f, rimR - 0.015f), new(hw - 0.01f, rimR - 0.03f),
            new(hw - outerDish, barrel), new(-(hw - innerDish), barrel),
            new(-hw + 0.01f, rimR - 0.03f), new(-hw - 0.002f, rimR - 0.015f), new(-hw + 0.005f, rimR), new(-hw + 0.02f, bead),
        ];
        var b = new ShapeBuilder();
        b.Lathe(p, segments, j => j switch
        {
            < 11 => j is 1 or 2 or 8 or 9 ? Sidewall : Rubber,
            15 => Barrel,
            _ => rim,
        });
        // A centre nut proud of the face on the outer side.
        b.Mesh(MeshFactory.Cylinder(0.045f, 0.05f, 10), new Vector3(hw - outerDish + 0.02f, 0, 0), rim, Mathx.Euler(0, 0, 90));
        return b.Build(name);
    }

    /// <summary>The spoked face of a rim, a thin disc across the axle.</summary>
    public static Mesh Face(float radius, string name) => MeshFactory.Cylinder(FaceRadius(radius), 0.012f, 22, name: name);
}
