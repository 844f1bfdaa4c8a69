/*
 * Draws lines, spheres, strips and billboards in the 3D scene at once, without stored meshes.
 * Callers work in the game's left-handed space, and positions are mirrored in Z just before they
 * reach raylib. The renderer must have set its current camera and entered 3D mode first, and it
 * calls BeginFrame before each run of drawers so that batch counting starts afresh.
 */
using System.Numerics;
using Raylib_cs;

namespace Sideways.Engine.Rendering;

internal sealed class Painter3D(RaylibRenderer owner) : IPainter3D
{
    private static Vector3 M(Vector3 v) => RaylibRenderer.M(v);
    private static Raylib_cs.Color C(Color c) => RaylibRenderer.ToRl(c);

    /// <summary>
    /// The stored camera is already mirrored, and mirroring it a second time gives back the game's
    /// coordinates.
    /// </summary>
    public Vector3 CameraPosition => M(owner.CurrentCamera.Position);

    /// <summary>
    /// Zero cannot mean "no batch yet", because untextured drawing counts under texture 0.
    /// </summary>
    private uint _texture = uint.MaxValue;

    /// <summary>Called before the frame's drawers: the next mark starts a batch of its own.</summary>
    internal void BeginFrame() => _texture = uint.MaxValue;

    /// <summary>
    /// Counts what immediate drawing sends: the GPU batch is only cut when the texture changes, so a run of
    /// marks or puffs with one texture is one draw call.
    /// </summary>
    private void Count(uint texture, int triangles)
    {
        bool newBatch = texture != _texture;
        _texture = texture;
        owner.Count(newBatch ? 1 : 0, triangles);
    }

    public void Line(Vector3 a, Vector3 b, Color c) { Count(0, 0); Raylib.DrawLine3D(M(a), M(b), C(c)); }

    public void WireBox(Matrix4x4 localToWorld, Vector3 size, Color c)
    {
        var h = size / 2f;
        Span<Vector3> p = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
            p[i] = Vector3.Transform(new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z), localToWorld);
        // Corner bits 0, 1 and 2 choose the +X, +Y and +Z sides, so corner 5 is (+X, -Y, +Z). Each
        // pair here differs in one bit: four edges along X, four along Y, four along Z.
        int[] edges = [0, 1, 2, 3, 4, 5, 6, 7, 0, 2, 1, 3, 4, 6, 5, 7, 0, 4, 1, 5, 2, 6, 3, 7];
        for (int i = 0; i < edges.Length; i += 2) Line(p[edges[i]], p[edges[i + 1]], c);
    }

    public void WireSphere(Vector3 centre, float radius, Color c) => Raylib.DrawSphereWires(M(centre), radius, 6, 10, C(c));

    public void Sphere(Vector3 centre, float radius, Color c) { Count(0, 8 * 12 * 2); Raylib.DrawSphereEx(M(centre), radius, 8, 12, C(c)); }

    public void Strip(ReadOnlySpan<Vector3> left, ReadOnlySpan<Vector3> right, ReadOnlySpan<Color> colors, Texture? texture = null)
    {
        // The shorter side sets the length, and missing colours become white. Five pairs make four
        // quads, with v running 0, 0.25 and so on to 1.
        int n = Math.Min(left.Length, right.Length);
        if (n < 2) return;
        uint tex = texture is null ? 0 : owner.UploadTexture(texture).Id;
        Count(tex, (n - 1) * 2);
        Rlgl.SetTexture(tex);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i + 1 < n; i++)
        {
            var c0 = C(i < colors.Length ? colors[i] : Color.White);
            var c1 = C(i + 1 < colors.Length ? colors[i + 1] : Color.White);
            float v0 = i / (float)(n - 1), v1 = (i + 1) / (float)(n - 1);
            Vertex(left[i], c0, 0, v0);
            Vertex(left[i + 1], c1, 0, v1);
            Vertex(right[i + 1], c1, 1, v1);
            Vertex(right[i], c0, 1, v0);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector3 p, Raylib_cs.Color c, float u, float v)
    {
        var m = M(p);
        // Colour and texture coordinate must come before the position, which is the call that
        // emits the vertex.
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(m.X, m.Y, m.Z);
    }

    public void Billboard(Texture? texture, Vector3 centre, float size, float rotationDeg, Color tint)
    {
        if (texture is null) { Count(0, 4 * 6 * 2); Raylib.DrawSphereEx(M(centre), size * 0.5f, 4, 6, C(tint)); return; }
        var tex = owner.UploadTexture(texture);
        Count(tex.Id, 2);
        var src = new Rectangle(0, 0, texture.Width, texture.Height);
        Raylib.DrawBillboardPro(owner.CurrentCamera, tex, src, M(centre), Vector3.UnitY, new Vector2(size, size), new Vector2(size / 2, size / 2), rotationDeg, C(tint));
    }
}
