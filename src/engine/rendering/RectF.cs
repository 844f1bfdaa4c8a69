/*
 * Holds a rectangle as corner and size and derives its edges, centre, hit test, overlap and
 * shrunken copy from them.
 */
using System.Numerics;

namespace Sideways.Engine;

/// <summary>An axis-aligned rectangle in screen pixels, origin at the top left, Y down.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Position => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);
    /// <summary>
    /// Left and top edges count, right and bottom don't, so a point on a shared edge belongs to one
    /// neighbour alone.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;
    public RectF Intersect(RectF o)
    {
        // Disjoint inputs give zero size: spans 0..10 and 20..30 yield x = 20, width 0.
        float x = MathF.Max(X, o.X), y = MathF.Max(Y, o.Y);
        float r = MathF.Min(Right, o.Right), b = MathF.Min(Bottom, o.Bottom);
        return new RectF(x, y, MathF.Max(0, r - x), MathF.Max(0, b - y));
    }
    public RectF Inset(float d) => new(X + d, Y + d, MathF.Max(0, Width - 2 * d), MathF.Max(0, Height - 2 * d));
}
