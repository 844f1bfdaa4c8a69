/*
 * Joins consecutive points with straight segments while the component is active, leaving the line
 * open at its ends.
 */
using System.Numerics;
using Sideways.Engine;

namespace Sideways.Engine;

/// <summary>A line through world points, drawn each frame (the rear axle of the suspension view).</summary>
public sealed class PolyLine : Component, IDraw3D
{
    public Vector3[] Positions { get; set; } = [];
    public Color Color { get; set; } = new(0.95f, 0.75f, 0.1f);

    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        // The array is reallocated only when the point count changes, so updating a line of fixed
        // length each frame allocates nothing.
        if (Positions.Length != points.Length) Positions = new Vector3[points.Length];
        points.CopyTo(Positions);
    }

    protected override void OnActivated() => Engine.RenderSet.Drawers3D.Add(this);
    protected override void OnDeactivated() => Engine.RenderSet.Drawers3D.Remove(this);

    public void Draw(IPainter3D painter)
    {
        // Fewer than two points draw nothing.
        for (int i = 1; i < Positions.Length; i++) painter.Line(Positions[i - 1], Positions[i], Color);
    }
}
