using System.Numerics;
using Sideways.Engine;

namespace Sideways.Game.Content.World;

/// <summary>
/// The pieces the tracks' surroundings are built from, made in code and coloured per vertex, so every one of
/// them can join a single scenery material and hundreds of pieces cost a handful of draw calls.
/// </summary>
public static class PropMeshes
{
    /// <summary>A copy of <paramref name="mesh"/> painted one colour.</summary>
    public static Mesh Painted(Mesh mesh, Color color, string? name = null) => new(name ?? mesh.Name)
    {
        Vertices = mesh.Vertices,
        Normals = mesh.Normals,
        UVs = mesh.UVs,
        Triangles = mesh.Triangles,
        Colors = Enumerable.Repeat(color, mesh.Vertices.Length).ToArray(),
    };

    private static (Mesh, Matrix4x4) At(Mesh m, Color c, Vector3 at, Vector3? scale = null, float yawDeg = 0f) =>
        (Painted(m, c), Matrix4x4.CreateScale(scale ?? Vector3.One) * Matrix4x4.CreateRotationY(yawDeg * Mathx.Deg2Rad) * Matrix4x4.CreateTranslation(at));

    private static readonly Mesh Unit = MeshFactory.Box(Vector3.One);

    /// <summary>What a crowd wears: mostly dark and white, some team orange, a little colour.</summary>
    private static readonly Color[] Crowd =
    [
        new(0.12f, 0.13f, 0.16f), new(0.85f, 0.85f, 0.84f), new(0.2f, 0.26f, 0.42f), new(0.9f, 0.45f, 0.12f),
        new(0.55f, 0.12f, 0.1f), new(0.3f, 0.3f, 0.3f), new(0.75f, 0.68f, 0.5f), new(0.16f, 0.35f, 0.22f),
    ];

    private static Quaternion UpTo(Vector3 dir)
    {
        var axis = Vector3.Cross(Vector3.UnitY, dir);
        if (axis.LengthSquared() < 1e-8f) return Quaternion.Identity;
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.UnitY, dir), -1f, 1f)));
    }

    /// <summary>A box of <paramref name="size"/> standing on the ground at <paramref name="at"/> (its base centre).</summary>
    private static (Mesh, Matrix4x4) Block(Vector3 at, Vector3 size, Color c) => At(Unit, c, at + new Vector3(0, size.Y / 2f, 0), size);

    /// <summary>A tree: a trunk under two or three cones of foliage, its green varied by <paramref name="seed"/>.</summary>
    public static Mesh Tree(int seed)
    {
        var rnd = new Random(seed);
        float h = 7f + (float)rnd.NextDouble() * 6f;
        var green = Color.Lerp(new Color(0.16f, 0.32f, 0.13f), new Color(0.3f, 0.44f, 0.16f), (float)rnd.NextDouble());
        var parts = new List<(Mesh, Matrix4x4)> { At(MeshFactory.Cylinder(0.22f, h * 0.4f, 6), new Color(0.32f, 0.22f, 0.14f), new Vector3(0, h * 0.2f, 0)) };
        int tiers = rnd.Next(2, 4);
        for (int i = 0; i < tiers; i++)
        {
            float k = i / (float)tiers;
            float radius = (2.6f - k * 1.4f) * (0.8f + (float)rnd.NextDouble() * 0.4f);
            parts.Add(At(MeshFactory.Cone(radius, h * 0.45f, 8), Color.Lerp(green, green * 1.25f, k).WithAlpha(1f), new Vector3(0, h * (0.28f + k * 0.3f), 0), yawDeg: i * 23f));
        }
        return Mesh.Combine("tree", parts.ToArray());
    }

    /// <summary>A round-topped broadleaf tree, for variety beside the conifers.</summary>
    public static Mesh Broadleaf(int seed)
    {
        var rnd = new Random(seed);
        float h = 5f + (float)rnd.NextDouble() * 4f;
        var green = Color.Lerp(new Color(0.22f, 0.38f, 0.14f), new Color(0.38f, 0.5f, 0.2f), (float)rnd.NextDouble());
        return Mesh.Combine("broadleaf",
            At(MeshFactory.Cylinder(0.25f, h * 0.55f, 6), new Color(0.3f, 0.22f, 0.15f), new Vector3(0, h * 0.27f, 0)),
            At(MeshFactory.Sphere(1f, 5, 8), green, new Vector3(0, h * 0.72f, 0), new Vector3(h * 0.38f, h * 0.33f, h * 0.38f)),
            At(MeshFactory.Sphere(1f, 5, 8), green * 0.85f, new Vector3(h * 0.2f, h * 0.6f, h * 0.12f), new Vector3(h * 0.25f, h * 0.22f, h * 0.25f)));
    }

    /// <summary>
    /// A grandstand <paramref name="length"/> metres long facing −Z (toward the track when turned so): stepped
    /// terraces with a crowd in many colours, a back wall, a roof on posts and a sponsor board along the front.
    /// </summary>
    public static Mesh Grandstand(float length, int rows, int seed)
    {
        var rnd = new Random(seed);
        var parts = new List<(Mesh, Matrix4x4)>();
        var concrete = new Color(0.62f, 0.62f, 0.6f);
        const float step = 0.7f, depth = 1.1f;
        for (int r = 0; r < rows; r++)
        {
            float z = r * depth;
            parts.Add(Block(new Vector3(0, 0, z), new Vector3(length, 0.6f + r * step, depth), concrete * (r % 2 == 0 ? 1f : 0.92f)));
            // The crowd: blocks of people in shirts of every colour, with a gap here and there.
            for (float x = -length / 2f + 0.6f; x < length / 2f - 0.6f; x += 1.2f)
            {
                if (rnd.NextDouble() < 0.18) continue;
                var palette = Crowd[rnd.Next(Crowd.Length)];
                var shirt = Color.Lerp(palette, new Color(0.45f, 0.45f, 0.47f), (float)rnd.NextDouble() * 0.4f);
                parts.Add(Block(new Vector3(x, 0.6f + r * step, z + 0.1f), new Vector3(0.9f, 0.75f + (float)rnd.NextDouble() * 0.2f, 0.45f), shirt));
            }
        }
        float top = 0.6f + rows * step;
        float back = rows * depth;
        parts.Add(Block(new Vector3(0, 0, back), new Vector3(length, top + 2.2f, 0.4f), concrete * 0.85f));
        // The roof, high over the top row, on posts at the back and front.
        parts.Add(Block(new Vector3(0, top + 3.6f, back * 0.45f), new Vector3(length + 1f, 0.25f, back + 2.2f), new Color(0.85f, 0.86f, 0.88f)));
        for (float x = -length / 2f; x <= length / 2f + 0.01f; x += length / 4f)
        {
            parts.Add(Block(new Vector3(x, 0, back), new Vector3(0.3f, top + 3.6f, 0.3f), new Color(0.3f, 0.32f, 0.36f)));
            parts.Add(Block(new Vector3(x, 0, -0.6f), new Vector3(0.25f, top + 3.6f, 0.25f), new Color(0.3f, 0.32f, 0.36f)));
        }
        // Sponsor boards along the front, in the game's colours.
        var boards = new[] { new Color(0.95f, 0.42f, 0.08f), new Color(0.1f, 0.14f, 0.22f), new Color(0.95f, 0.95f, 0.95f) };
        int n = (int)(length / 6f);
        for (int i = 0; i < n; i++)
            parts.Add(Block(new Vector3(-length / 2f + 3f + i * 6f, 0, -1f), new Vector3(5.8f, 1.1f, 0.15f), boards[i % boards.Length]));
        return Mesh.Combine("grandstand", parts.ToArray());
    }

    /// <summary>The window panes of a building's front (lit at night), as their own mesh for the glowing material.</summary>
    public static Mesh Windows(Vector3 size, float floorHeight, int seed, float litShare)
    {
        var rnd = new Random(seed);
        var parts = new List<(Mesh, Matrix4x4)>();
        int floors = Math.Max(1, (int)(size.Y / floorHeight) - 1);
        int across = Math.Max(1, (int)(size.X / 3f));
        for (int f = 0; f < floors; f++)
            for (int i = 0; i < across; i++)
            {
                if (rnd.NextDouble() > litShare) continue;
                float x = -size.X / 2f + (i + 0.5f) * size.X / across;
                var warm = Color.Lerp(new Color(1f, 0.85f, 0.55f), new Color(0.85f, 0.92f, 1f), (float)rnd.NextDouble() * 0.5f);
                parts.Add(At(Unit, warm, new Vector3(x, floorHeight * (f + 0.9f), -size.Z / 2f - 0.03f), new Vector3(1.6f, floorHeight * 0.5f, 0.06f)));
            }
        return parts.Count == 0 ? new Mesh("no windows") : Mesh.Combine("windows", parts.ToArray());
    }

    /// <summary>A building of <paramref name="size"/> on the ground, its front (−Z) banded with dark glass.</summary>
    public static Mesh Building(Vector3 size, Color wall, float floorHeight)
    {
        var parts = new List<(Mesh, Matrix4x4)> { Block(Vector3.Zero, size, wall) };
        int floors = Math.Max(1, (int)(size.Y / floorHeight) - 1);
        for (int f = 0; f < floors; f++)
            parts.Add(At(Unit, new Color(0.16f, 0.2f, 0.26f), new Vector3(0, floorHeight * (f + 0.9f), -size.Z / 2f - 0.02f), new Vector3(size.X - 1f, floorHeight * 0.55f, 0.04f)));
        parts.Add(Block(new Vector3(0, size.Y, 0), new Vector3(size.X + 0.4f, 0.4f, size.Z + 0.4f), wall * 0.8f));
        return Mesh.Combine("building", parts.ToArray());
    }

    /// <summary>The pit building: a long low block of garages with open doors, a roof terrace and a control tower.</summary>
    public static Mesh PitBuilding(float length)
    {
        var parts = new List<(Mesh, Matrix4x4)>
        {
            Block(Vector3.Zero, new Vector3(length, 5f, 14f), new Color(0.88f, 0.88f, 0.86f)),
            Block(new Vector3(0, 5f, 1.5f), new Vector3(length, 0.3f, 17f), new Color(0.2f, 0.22f, 0.26f)),
            Block(new Vector3(length * 0.3f, 5f, 2f), new Vector3(8f, 9f, 8f), new Color(0.9f, 0.9f, 0.9f)),
            Block(new Vector3(length * 0.3f, 14f, 2f), new Vector3(9f, 3.2f, 9f), new Color(0.2f, 0.3f, 0.38f)),
            Block(new Vector3(length * 0.3f, 17.2f, 2f), new Vector3(9.6f, 0.4f, 9.6f), new Color(0.95f, 0.42f, 0.08f)),
        };
        for (float x = -length / 2f + 4f; x < length / 2f - 3f; x += 7f)
        {
            parts.Add(Block(new Vector3(x, 0, -7.02f), new Vector3(5f, 3.6f, 0.1f), new Color(0.1f, 0.1f, 0.12f)));
            parts.Add(Block(new Vector3(x, 3.8f, -7.05f), new Vector3(5.4f, 0.6f, 0.1f), new Color(0.95f, 0.42f, 0.08f)));
        }
        return Mesh.Combine("pit building", parts.ToArray());
    }

    /// <summary>One fence panel <paramref name="length"/> metres long: posts and three rails with a kick board.</summary>
    public static Mesh Fence(float length)
    {
        var grey = new Color(0.55f, 0.57f, 0.6f);
        var parts = new List<(Mesh, Matrix4x4)>();
        for (float x = -length / 2f; x <= length / 2f + 0.01f; x += 3f) parts.Add(Block(new Vector3(x, 0, 0), new Vector3(0.1f, 2.4f, 0.1f), grey * 0.8f));
        foreach (var y in new[] { 0.9f, 1.6f, 2.3f }) parts.Add(At(Unit, grey, new Vector3(0, y, 0), new Vector3(length, 0.06f, 0.06f)));
        parts.Add(Block(Vector3.Zero, new Vector3(length, 0.45f, 0.05f), new Color(0.85f, 0.86f, 0.88f)));
        return Mesh.Combine("fence", parts.ToArray());
    }

    /// <summary>A floodlight tower: a tapering steel lattice (as four legs and cross bars), a platform and its lamp frame.</summary>
    public static Mesh LightTower(float height)
    {
        var steel = new Color(0.5f, 0.52f, 0.56f);
        var parts = new List<(Mesh, Matrix4x4)>();
        for (int leg = 0; leg < 4; leg++)
        {
            float sx = leg % 2 == 0 ? -1f : 1f, sz = leg < 2 ? -1f : 1f;
            var bottom = new Vector3(sx * 1.2f, 0, sz * 1.2f);
            var topPt = new Vector3(sx * 0.5f, height, sz * 0.5f);
            var mid = (bottom + topPt) / 2f;
            var dir = Vector3.Normalize(topPt - bottom);
            var rot = Matrix4x4.CreateFromQuaternion(UpTo(dir));
            parts.Add((Painted(MeshFactory.Box(new Vector3(0.14f, (topPt - bottom).Length(), 0.14f)), steel), rot * Matrix4x4.CreateTranslation(mid)));
        }
        for (float y = 3f; y < height; y += 3.5f)
        {
            float w = 2.4f - 1.4f * (y / height);
            parts.Add(At(Unit, steel * 0.9f, new Vector3(0, y, -w / 2f), new Vector3(w, 0.08f, 0.08f)));
            parts.Add(At(Unit, steel * 0.9f, new Vector3(0, y, w / 2f), new Vector3(w, 0.08f, 0.08f)));
            parts.Add(At(Unit, steel * 0.9f, new Vector3(-w / 2f, y, 0), new Vector3(0.08f, 0.08f, w)));
            parts.Add(At(Unit, steel * 0.9f, new Vector3(w / 2f, y, 0), new Vector3(0.08f, 0.08f, w)));
        }
        parts.Add(Block(new Vector3(0, height, 0), new Vector3(3.2f, 0.2f, 2.2f), steel * 0.7f));
        parts.Add(Block(new Vector3(0, height + 0.2f, -0.6f), new Vector3(4.6f, 2.6f, 0.3f), new Color(0.25f, 0.26f, 0.3f)));
        return Mesh.Combine("light tower", parts.ToArray());
    }

    /// <summary>The lamp faces of a light tower's frame (3 by 2), drawn in the lamp material; faces −Z.</summary>
    public static Mesh TowerLamps(float height)
    {
        var parts = new List<(Mesh, Matrix4x4)>();
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 2; j++)
                parts.Add(At(Unit, Color.White, new Vector3(-1.4f + i * 1.4f, height + 0.75f + j * 1.1f, -0.8f), new Vector3(1.1f, 0.8f, 0.12f)));
        return Mesh.Combine("tower lamps", parts.ToArray());
    }

    /// <summary>A street lamp: a post with an arm reaching over −Z; its head is <see cref="StreetLampHead"/>.</summary>
    public static Mesh StreetLamp(float height)
    {
        var steel = new Color(0.36f, 0.38f, 0.42f);
        return Mesh.Combine("street lamp",
            At(MeshFactory.Cylinder(0.09f, height, 8), steel, new Vector3(0, height / 2f, 0)),
            At(Unit, steel, new Vector3(0, height, -0.9f), new Vector3(0.1f, 0.1f, 1.9f)),
            Block(Vector3.Zero, new Vector3(0.35f, 0.5f, 0.35f), steel * 0.8f));
    }

    public static Mesh StreetLampHead(float height) => Mesh.Combine("lamp head", At(Unit, Color.White, new Vector3(0, height - 0.08f, -1.75f), new Vector3(0.36f, 0.12f, 0.6f)));

    /// <summary>
    /// A ring of hills round the track at <paramref name="radius"/>, their heights from a fixed noise, green at
    /// the foot and paler at the crest, with a skirt below the ground so no gap shows at the horizon.
    /// </summary>
    public static Mesh Hills(float radius, float depth, float height, int segments, int seed)
    {
        var rnd = new Random(seed);
        var phases = Enumerable.Range(0, 4).Select(_ => (float)rnd.NextDouble() * MathF.Tau).ToArray();
        float Height(float a) =>
            height * (0.45f + 0.3f * MathF.Sin(a * 3f + phases[0]) + 0.18f * MathF.Sin(a * 7f + phases[1]) + 0.1f * MathF.Sin(a * 13f + phases[2]) + 0.06f * MathF.Sin(a * 29f + phases[3]));
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var c = new List<Color>(); var t = new List<int>();
        var foot = new Color(0.27f, 0.38f, 0.2f);
        var crest = new Color(0.36f, 0.46f, 0.3f);
        for (int i = 0; i <= segments; i++)
        {
            float a = i / (float)segments * MathF.Tau;
            var d = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            float hgt = MathF.Max(6f, Height(a));
            // Front foot, crest, back foot: a ridge with a face toward the track.
            v.Add(d * radius + new Vector3(0, -2f, 0)); v.Add(d * (radius + depth * 0.45f) + new Vector3(0, hgt, 0)); v.Add(d * (radius + depth) + new Vector3(0, -2f, 0));
            c.Add(foot); c.Add(crest); c.Add(foot * 0.9f);
            n.Add(Vector3.Normalize(-d + Vector3.UnitY)); n.Add(Vector3.UnitY); n.Add(Vector3.Normalize(d + Vector3.UnitY));
            uv.Add(Vector2.Zero); uv.Add(Vector2.Zero); uv.Add(Vector2.Zero);
        }
        for (int i = 0; i < segments; i++)
        {
            int a = i * 3, b = a + 3;
            t.AddRange([a, b, a + 1, a + 1, b, b + 1, a + 1, b + 1, a + 2, a + 2, b + 1, b + 2]);
        }
        return new Mesh("hills") { Vertices = v.ToArray(), Normals = n.ToArray(), UVs = uv.ToArray(), Colors = c.ToArray(), Triangles = t.ToArray() };
    }
}
