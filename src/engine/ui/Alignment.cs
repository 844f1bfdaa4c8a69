namespace Sideways.Engine.UI;

/// <summary>Where content sits inside a rectangle (text in its box, children in a layout group).</summary>
public enum Alignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>Fractions for an <see cref="Alignment"/>.</summary>
public static class AlignmentExtensions
{
    /// <summary>0 left, 0.5 centre, 1 right.</summary>
    public static float Horizontal(this Alignment a) => (int)a % 3 * 0.5f;
    /// <summary>0 top, 0.5 middle, 1 bottom (measured downwards).</summary>
    public static float VerticalDown(this Alignment a) => (int)a / 3 * 0.5f;
}
