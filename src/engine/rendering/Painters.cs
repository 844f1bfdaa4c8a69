using System.Numerics;

namespace Sideways.Engine;

/// <summary>Immediate-mode drawing in screen pixels (origin top left), used by overlays and widgets.</summary>
public interface IPainter2D
{
    float ScreenWidth { get; }
    float ScreenHeight { get; }
    void FillRect(RectF r, Color c);
    void FillGradientV(RectF r, Color top, Color bottom);
    void FillRoundedRect(RectF r, float radius, Color c);
    void StrokeRect(RectF r, float thickness, Color c);
    void StrokeRoundedRect(RectF r, float radius, float thickness, Color c);
    /// <summary>Draws part of a texture (<paramref name="sourceUV"/> in 0..1, whole texture when null) into <paramref name="dest"/>.</summary>
    void DrawTexture(Texture texture, RectF dest, Color tint, RectF? sourceUV = null);
    /// <summary>A nine-slice panel: the borders (in texture pixels) keep their size, the middle stretches.</summary>
    void DrawNineSlice(Texture texture, RectF dest, Vector4 borderLTRB, Color tint, float borderScale = 1f);
    void DrawText(Font font, string text, Vector2 position, float size, Color color);
    Vector2 MeasureText(Font font, string text, float size);
    void Line(Vector2 a, Vector2 b, float thickness, Color c);
    void FillCircle(Vector2 centre, float radius, Color c);
    void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color);
    /// <summary>A ring segment from <paramref name="startDeg"/> to <paramref name="endDeg"/> (0 = up, clockwise).</summary>
    void FillRing(Vector2 centre, float innerRadius, float outerRadius, float startDeg, float endDeg, Color c);
    void PushClip(RectF r);
    void PopClip();
}

/// <summary>Immediate-mode drawing in world space, inside the 3D view.</summary>
public interface IPainter3D
{
    void Line(Vector3 a, Vector3 b, Color c);
    void WireBox(Matrix4x4 localToWorld, Vector3 size, Color c);
    void WireSphere(Vector3 centre, float radius, Color c);
    void Sphere(Vector3 centre, float radius, Color c);
    /// <summary>A flat strip through pairs of points (skid marks, trails); colours per pair, alpha blended.</summary>
    void Strip(ReadOnlySpan<Vector3> left, ReadOnlySpan<Vector3> right, ReadOnlySpan<Color> colors, Texture? texture = null);
    /// <summary>A camera-facing square (particles).</summary>
    void Billboard(Texture? texture, Vector3 centre, float size, float rotationDeg, Color tint);
    Vector3 CameraPosition { get; }
}
