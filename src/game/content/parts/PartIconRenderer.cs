/*
 * Rasterises part pieces into an RGBA byte array and wraps it in a Texture. Render goes over the
 * pieces twice: the first pass measures their bounds under the view rotation, the second gives
 * each triangle one flat shade and hands it to Fill. The picture and the depth buffer live for one
 * call and Fill writes both, so the order of the pieces matters only where depths tie.
 */
using System.Numerics;
using Sideways.Engine;

namespace Sideways.Game.Content.Parts;

/// <summary>
/// Renders a part model to a small picture on the CPU (z-buffered, lit from above-front), so the shop's
/// icons are pictures of the real models with or without a window.
/// </summary>
public static class PartIconRenderer
{
    public static Texture Render(IReadOnlyList<PartPiece> pieces, string name, int size = 128, float yawDeg = -35f, float pitchDeg = 22f)
    {
        // Yaw is applied before pitch. There is no perspective, and the viewer sits on the −Z
        // side, so a smaller Z is nearer.
        var view = Matrix4x4.CreateRotationY(yawDeg * Mathx.Deg2Rad) * Matrix4x4.CreateRotationX(pitchDeg * Mathx.Deg2Rad);
        var light = Vector3.Normalize(new Vector3(-0.4f, 0.8f, -0.5f));

        // Fit the model's bounds in view space into the picture with a margin.
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var p in pieces)
        {
            var m = p.Place * view;
            foreach (var v in p.Mesh.Vertices) { var w = Vector3.Transform(v, m); min = Vector3.Min(min, w); max = Vector3.Max(max, w); }
        }
        float extent = MathF.Max(max.X - min.X, max.Y - min.Y);
        // With no pieces the bounds stay inverted and the extent is negative infinity; 1 keeps the
        // scale finite and the picture stays empty.
        if (extent <= 0f) extent = 1f;
        // The longer side fills 84% of the picture: about 107 of 128 pixels, with some 10 left at
        // each edge.
        float scale = size * 0.84f / extent;
        var centre = (min + max) / 2f;

        var rgba = new byte[size * size * 4];
        var depth = new float[size * size];
        Array.Fill(depth, float.MaxValue);
        foreach (var p in pieces)
        {
            var m = p.Place * view;
            var c = p.Material.Color;
            var verts = p.Mesh.Vertices;
            var tris = p.Mesh.Triangles;
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                var a = Vector3.Transform(verts[tris[t]], m);
                var b = Vector3.Transform(verts[tris[t + 1]], m);
                var d = Vector3.Transform(verts[tris[t + 2]], m);
                var n = Vector3.Cross(b - a, d - a);
                // A triangle without area has no direction, and normalising its normal would give
                // NaN.
                if (n.LengthSquared() < 1e-12f) continue;
                n = Vector3.Normalize(n);
                // Two-sided: light whichever face looks at the viewer.
                if (n.Z > 0) n = -n;
                // A face square to the viewer gets 0.35 + 0.65 × 0.49 + 0.15, about 0.82. One
                // turned to the light passes 1, hence the clamp on each channel below.
                float lit = 0.35f + 0.65f * MathF.Max(0f, Vector3.Dot(n, light)) + 0.15f * MathF.Max(0f, -n.Z);
                // Pieces joined from many parts carry their colours per vertex.
                var vc = p.Mesh.Colors is { } cols && tris[t] < cols.Length ? cols[tris[t]] : Color.White;
                var shade = new Color(MathF.Min(1f, c.R * vc.R * lit), MathF.Min(1f, c.G * vc.G * lit), MathF.Min(1f, c.B * vc.B * lit), 1f);
                Fill(rgba, depth, size, ToScreen(a), ToScreen(b), ToScreen(d), shade);
            }
        }
        return new Texture(size, size, rgba, name) { Filter = TextureFilter.Bilinear };

        // Y is flipped because rows count downwards; Z stays in view units for the depth test.
        Vector3 ToScreen(Vector3 v) => new(size / 2f + (v.X - centre.X) * scale, size / 2f - (v.Y - centre.Y) * scale, v.Z);
    }

    private static void Fill(byte[] rgba, float[] depth, int size, Vector3 a, Vector3 b, Vector3 c, Color col)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        int x1 = Math.Min(size - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        int y1 = Math.Min(size - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        // Twice the signed area. Dividing by it makes the weights positive inside the triangle for
        // either winding.
        float area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (MathF.Abs(area) < 1e-6f) return;
        byte r = (byte)(col.R * 255), g = (byte)(col.G * 255), bl = (byte)(col.B * 255);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                float w0 = ((b.X - px) * (c.Y - py) - (b.Y - py) * (c.X - px)) / area;
                float w1 = ((c.X - px) * (a.Y - py) - (c.Y - py) * (a.X - px)) / area;
                float w2 = 1f - w0 - w1;
                if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                float z = w0 * a.Z + w1 * b.Z + w2 * c.Z;
                int i = y * size + x;
                // On equal depth the pixel drawn first stays.
                if (z >= depth[i]) continue;
                depth[i] = z;
                // Only covered pixels become opaque; the background keeps alpha 0.
                rgba[i * 4] = r; rgba[i * 4 + 1] = g; rgba[i * 4 + 2] = bl; rgba[i * 4 + 3] = 255;
            }
    }
}
