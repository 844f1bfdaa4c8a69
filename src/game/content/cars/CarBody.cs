using System.Numerics;
using Sideways.Engine;

namespace Sideways.Game.Content.Cars;

/// <summary>Where a body's fittings go, in the body's frame: the bumpers' mounts, the seat, the exhaust.</summary>
public sealed record BodyLines(
    Vector3 FrontMount, Vector3 RearMount, float NoseHalfWidth, float TailHalfWidth,
    float RoofY, Vector3 Seat, Vector3 Exhaust, float WingY, float WingZ);

/// <summary>
/// A car's body made from its <see cref="CarShape"/>: a lofted shell with rounded, bevelled sections, wheel
/// arches cut round the wheels and flared over them; a cabin of glass with a painted roof and pillars laid
/// over it, black window seals, mirrors and lamp lenses in bezels; and the inside (floor, dashboard, seats)
/// seen through the glass. Each material is one mesh with colours per vertex, so the whole body is five draws.
/// </summary>
public static class CarBody
{
    /// <summary>Height of the wheels' centres in the body's frame when the car stands on them.</summary>
    public const float WheelCentreY = -0.12f;
    /// <summary>Height of the sills.</summary>
    public const float SillY = -0.26f;

    public sealed record Meshes(Mesh Paint, Mesh Trim, Mesh Glass, Mesh HeadLamps, Mesh TailLamps, BodyLines Lines);

    private static readonly Color Black = new(0.035f, 0.035f, 0.04f);
    private static readonly Color Seal = new(0.02f, 0.02f, 0.022f);
    private static readonly Color Bright = new(0.8f, 0.81f, 0.84f);
    private static readonly Color Cloth = new(0.14f, 0.14f, 0.16f);
    private static readonly Color Dash = new(0.07f, 0.07f, 0.08f);
    private static readonly Color Liner = new(0.015f, 0.015f, 0.017f);

    private const int Half = 12; // points in half a section of the shell

    private static readonly Dictionary<string, Meshes> Made = new(StringComparer.Ordinal);

    /// <summary>The body of <paramref name="d"/>, made once per design and shared by every copy of the car.</summary>
    public static Meshes Of(CarDesign d)
    {
        lock (Made)
        {
            string key = d.Name + "|" + d.GetHashCode().ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (!Made.TryGetValue(key, out var m)) Made[key] = m = Make(d);
            return m;
        }
    }

    public static Meshes Make(CarDesign d)
    {
        var s = d.Shape;
        float hl = d.Length / 2f, W = d.Width, R = d.WheelRadius;
        float zF = hl - 0.08f, zR = -hl + 0.08f;
        var spots = CarBuilder.WheelSpots(d);
        float axleF = spots[0].Z, axleR = spots[2].Z, archR = R + 0.06f;
        float cabinZ = s.CabinOffset * hl, cl = d.CabinLength / 2f;
        float zCowl = cabinZ + cl, zBack = cabinZ - cl;
        float roofY = s.BonnetHeight + d.RoofHeight;

        float Top(float z) => Keys(z,
            (zR, s.TailHeight - 0.05f), (zR + 0.12f, s.TailHeight - 0.005f), (zR + 0.5f, s.TailHeight),
            (zBack, s.DeckHeight), (zCowl, s.BonnetHeight), (zF - 0.45f, s.NoseHeight + (s.BonnetHeight - s.NoseHeight) * 0.35f),
            (zF - 0.1f, s.NoseHeight), (zF, s.NoseHeight - 0.07f));
        float Bottom(float z)
        {
            float b = Keys(z, (zR, -0.02f), (zR + 0.35f, SillY + 0.02f), (zR + 0.8f, SillY), (zF - 0.8f, SillY), (zF - 0.35f, SillY + 0.02f), (zF, -0.04f));
            foreach (var ax in new[] { axleF, axleR })
            {
                float dz = z - ax;
                if (MathF.Abs(dz) < archR) b = MathF.Max(b, WheelCentreY + MathF.Sqrt(archR * archR - dz * dz));
            }
            return b;
        }
        float Plain(float z) => W / 2f - 0.01f - Taper(z, zF, 0.5f, 0.13f) - Taper(-z, -zR, 0.45f, 0.09f);
        float HalfWidth(float z) => Plain(z) + s.ArchFlare * (Bell(z - axleF, archR + 0.35f) + Bell(z - axleR, archR + 0.35f));

        // ---- the shell: stations along the car, denser round the arches ----
        var zs = new List<float>();
        for (int i = 0; i <= 30; i++) zs.Add(zR + (zF - zR) * i / 30f);
        foreach (var ax in new[] { axleF, axleR })
            for (int k = 0; k <= 10; k++) zs.Add(ax + archR * MathF.Cos(MathF.PI * k / 10f) * 0.999f);
        for (int k = 1; k <= 3; k++) { zs.Add(zF - 0.03f * k); zs.Add(zR + 0.03f * k); }
        zs.Sort();
        var stations = new List<float>();
        foreach (var z in zs) if (stations.Count == 0 || z - stations[^1] > 0.02f) stations.Add(z);

        var paint = new ShapeBuilder();
        var trim = new ShapeBuilder();
        var glass = new ShapeBuilder();
        var heads = new ShapeBuilder();
        var tails = new ShapeBuilder();
        var white = Color.White;

        var rings = new Vector3[stations.Count][];
        var centres = new Vector3[stations.Count];
        for (int i = 0; i < stations.Count; i++)
        {
            float z = stations[i];
            float t = Top(z), b = Bottom(z), hw = HalfWidth(z);
            // The ends are rounded off: each last station is a little smaller in every way.
            float end = MathF.Max(EndRound(z, zF, 0.22f), EndRound(-z, -zR, 0.18f));
            hw -= end * 0.09f; t -= end * 0.05f; b += end * 0.04f;
            rings[i] = Section(z, b, t, hw);
            centres[i] = new Vector3(0, (b + t) / 2f, z);
        }
        paint.Grid(rings, centres, true, (_, _) => white);
        paint.Cap(rings[0], -Vector3.UnitZ, white);
        paint.Cap(rings[^1], Vector3.UnitZ, white);

        // Dark wells inside the arches, so no one sees through the body past a wheel.
        foreach (var ax in new[] { axleF, axleR })
            foreach (var side in new[] { 1f, -1f })
                Well(trim, ax, side, HalfWidth(ax) - 0.02f, archR - 0.01f);
        trim.Mesh(MeshFactory.Box(new Vector3(W - 0.34f, 0.03f, zF - zR - 0.5f)), new Vector3(0, SillY + 0.03f, (zF + zR) / 2f), Black);

        // ---- the cabin: glass all round, roof and pillars painted over it ----
        float roofF = zCowl - s.ScreenRun, roofB = zBack + s.RearRun;
        int nCab = 22;
        var cab = new Vector3[nCab + 1][];
        var cabC = new Vector3[nCab + 1];
        var cabZ = new float[nCab + 1];
        for (int i = 0; i <= nCab; i++)
        {
            float z = zBack + (zCowl - zBack) * i / nCab;
            cabZ[i] = z;
            float baseY = Top(z) - 0.01f;
            float lean = z > roofF ? Smooth(1f - (z - roofF) / (zCowl - roofF)) : z < roofB ? Smooth(1f - (roofB - z) / (roofB - zBack)) : 1f;
            float mid = (roofF + roofB) / 2f, halfRoof = MathF.Max(0.05f, (roofF - roofB) / 2f);
            float crown = z <= roofF && z >= roofB ? 0.015f * (1f - Sq((z - mid) / halfRoof)) : 0f;
            float topY = baseY + (roofY - baseY) * lean + crown;
            float hwB = Plain(z) - 0.06f - EndRound(z, zF, 0.22f) * 0.09f;
            cab[i] = CabinSection(z, baseY, MathF.Max(topY, baseY + 0.004f), hwB, hwB - s.Tumblehome * lean);
            cabC[i] = new Vector3(0, baseY, z);
        }
        int nj = cab[0].Length;
        var glassTint = Color.White;
        // Which band of the cabin's section a cell lies in: -1 its floor (left open), 0 the seal, 1 the side
        // glass, 2 the rail, 3 the roof.
        int Band(int j)
        {
            int k = j < nj / 2 ? j : nj - 1 - j;
            return k switch { 0 => -1, 1 => 0, <= 3 => 1, <= 6 => 2, _ => 3 };
        }
        glass.Grid(cab, cabC, true, (_, j) => Band(j) < 0 ? null : glassTint);
        float pillarB = (roofF + roofB) / 2f - 0.42f;
        paint.Grid(cab, cabC, true, (i, j) =>
        {
            float z = (cabZ[i] + cabZ[i + 1]) / 2f;
            int band = Band(j);
            bool onRoof = z < roofF + 0.06f && z > roofB - 0.18f;
            bool sideGlass = z < zCowl - s.ScreenRun * 0.8f && z > roofB - 0.08f && MathF.Abs(z - pillarB) > 0.045f;
            return band switch
            {
                <= 0 => null,
                1 => sideGlass ? null : MathF.Abs(z - pillarB) <= 0.045f ? Black : white,
                2 => white,
                _ => onRoof ? white : null,
            };
        }, lift: 0.006f);
        trim.Grid(cab, cabC, true, (_, j) => Band(j) == 0 ? Seal : null, lift: 0.004f);

        // ---- mirrors, grille, scoop ----
        var paintMirror = MeshFactory.RoundedBox(new Vector3(0.2f, 0.11f, 0.12f), 0.045f, 1);
        foreach (var side in new[] { 1f, -1f })
        {
            float mz = zCowl - s.ScreenRun * 0.75f, my = Top(mz) + 0.1f, mx = side * (Plain(mz) - 0.06f + 0.12f);
            paint.Mesh(paintMirror, new Vector3(mx, my, mz), white, Mathx.Euler(0, side * 8f, 0));
            trim.Mesh(MeshFactory.Box(new Vector3(0.15f, 0.075f, 0.02f)), new Vector3(mx, my, mz - 0.062f), Bright, Mathx.Euler(0, side * 8f, 0));
            trim.Mesh(MeshFactory.Box(new Vector3(0.12f, 0.035f, 0.05f)), new Vector3(mx - side * 0.1f, my - 0.04f, mz + 0.01f), Black);
        }
        float noseHw = HalfWidth(zF) - 0.09f;
        float grilleW = s.Lights == LightStyle.Round ? noseHw * 2f - 0.2f : noseHw * 0.95f;
        trim.Mesh(MeshFactory.RoundedBox(new Vector3(grilleW, 0.11f, 0.12f), 0.03f, 1), new Vector3(0, s.NoseHeight - 0.15f, zF - 0.02f), Black);
        for (int k = 0; k < 3; k++)
            trim.Mesh(MeshFactory.Box(new Vector3(grilleW - 0.06f, 0.012f, 0.02f)), new Vector3(0, s.NoseHeight - 0.18f + k * 0.03f, zF + 0.04f), new Color(0.3f, 0.3f, 0.32f));
        if (s.Scoop)
        {
            float sz = zCowl + 0.55f;
            trim.Mesh(MeshFactory.RoundedBox(new Vector3(0.62f, 0.1f, 0.7f), 0.04f, 1), new Vector3(0, Top(sz) + 0.02f, sz), Black, Mathx.Euler(-4f, 0, 0));
        }

        // ---- lamps: lenses in bright bezels ----
        float headY = s.NoseHeight - 0.07f;
        var lens = MeshFactory.Sphere(1f, 6, 12);
        foreach (var side in new[] { 1f, -1f })
        {
            switch (s.Lights)
            {
                case LightStyle.Round:
                    foreach (var off in new[] { 0.17f, 0.37f })
                    {
                        var at = new Vector3(side * (noseHw - off), headY - 0.04f, zF - 0.02f);
                        trim.Mesh(lens, at - new Vector3(0, 0, 0.01f), Bright, null, new Vector3(0.085f, 0.085f, 0.05f));
                        heads.Mesh(lens, at, white, null, new Vector3(0.07f, 0.07f, 0.05f));
                    }
                    break;
                case LightStyle.Slim:
                {
                    var at = new Vector3(side * (noseHw - 0.22f), headY, zF - 0.06f);
                    var turn = Mathx.Euler(0, side * 14f, 0);
                    trim.Mesh(lens, at - new Vector3(0, 0, 0.012f), Black, turn, new Vector3(0.24f, 0.05f, 0.07f));
                    heads.Mesh(lens, at, white, turn, new Vector3(0.21f, 0.035f, 0.07f));
                    break;
                }
                default:
                {
                    var at = new Vector3(side * (noseHw - 0.24f), headY, zF - 0.05f);
                    var turn = Mathx.Euler(0, side * 18f, 0);
                    trim.Mesh(lens, at - new Vector3(0, 0, 0.012f), Bright, turn, new Vector3(0.23f, 0.075f, 0.075f));
                    heads.Mesh(lens, at, white, turn, new Vector3(0.2f, 0.06f, 0.075f));
                    break;
                }
            }
            float tailHw = HalfWidth(zR) - 0.08f, tailY = s.TailHeight - 0.1f;
            if (s.Lights == LightStyle.Slim)
            {
                var at = new Vector3(side * (tailHw - 0.06f), tailY - 0.03f, zR + 0.04f);
                trim.Mesh(lens, at + new Vector3(0, 0, 0.012f), Black, null, new Vector3(0.1f, 0.14f, 0.06f));
                tails.Mesh(lens, at, white, null, new Vector3(0.085f, 0.12f, 0.06f));
            }
            else
            {
                var at = new Vector3(side * (tailHw - 0.22f), tailY, zR + 0.03f);
                trim.Mesh(lens, at + new Vector3(0, 0, 0.012f), Black, null, new Vector3(0.25f, 0.07f, 0.06f));
                tails.Mesh(lens, at, white, null, new Vector3(0.22f, 0.055f, 0.06f));
            }
        }

        // ---- the inside, seen through the glass ----
        // Under the middle of a short roof; under the front of a long one (a hatch's roof runs on over the back seats).
        float seatZ = MathF.Max((roofF + roofB) / 2f, roofF - 0.55f) - 0.08f;
        float floorY = SillY + 0.07f;
        // The inside stays between the wheel wells: a floor or door panel over an arch would show in the tyre.
        float inFront = MathF.Min(zCowl, axleF - archR - 0.02f), inBack = MathF.Max(zBack, axleR + archR + 0.02f);
        float inMid = (inFront + inBack) / 2f, inLength = inFront - inBack;
        trim.Mesh(MeshFactory.Box(new Vector3(W - 0.4f, 0.03f, inLength)), new Vector3(0, floorY, inMid), Dash);
        trim.Mesh(MeshFactory.RoundedBox(new Vector3(W - 0.36f, 0.2f, 0.42f), 0.06f, 1), new Vector3(0, Top(zCowl) - 0.1f, zCowl - 0.12f), Dash);
        trim.Mesh(MeshFactory.RoundedBox(new Vector3(0.18f, 0.22f, 0.9f), 0.04f, 1), new Vector3(0, floorY + 0.12f, seatZ + 0.25f), Dash);
        foreach (var side in new[] { 1f, -1f })
        {
            float x = side * 0.38f;
            trim.Mesh(MeshFactory.RoundedBox(new Vector3(0.46f, 0.14f, 0.5f), 0.05f, 1), new Vector3(x, floorY + 0.15f, seatZ + 0.02f), Cloth);
            trim.Mesh(MeshFactory.RoundedBox(new Vector3(0.46f, 0.62f, 0.14f), 0.06f, 1), new Vector3(x, floorY + 0.5f, seatZ - 0.26f), Cloth, Mathx.Euler(-12f, 0, 0));
            trim.Mesh(MeshFactory.Box(new Vector3(0.04f, Top(inMid) - floorY - 0.05f, inLength - 0.1f)), new Vector3(side * (Plain(inMid) - 0.11f), (Top(inMid) + floorY) / 2f, inMid), Dash);
        }
        if (roofB - zBack > 0.2f)
            trim.Mesh(MeshFactory.Box(new Vector3(W - 0.5f, 0.03f, MathF.Min(0.6f, roofB - zBack))), new Vector3(0, Top(zBack + 0.2f) - 0.02f, zBack + 0.25f), Dash);

        // ---- exhaust and wing ----
        var exhaust = new Vector3(W / 2f - 0.45f, SillY + 0.08f, zR - 0.16f);
        trim.Mesh(MeshFactory.Cylinder(0.05f, 0.3f, 12), exhaust + new Vector3(0, 0, 0.12f), Bright, Mathx.Euler(90, 0, 0));
        float wingZ = zR + 0.3f, wingY = Top(wingZ) + 0.2f;
        if (d.Spoiler)
        {
            trim.Sweep([new Vector3(-W / 2f + 0.06f, wingY, wingZ), new Vector3(W / 2f - 0.06f, wingY, wingZ)],
                [Vector3.UnitZ, Vector3.UnitZ],
                [new(0.17f, 0f), new(0.12f, 0.025f), new(-0.02f, 0.035f), new(-0.17f, 0.055f), new(-0.17f, 0.03f), new(-0.02f, 0.0f), new(0.12f, -0.01f)],
                Black);
            foreach (var side in new[] { 1f, -1f })
            {
                trim.Mesh(MeshFactory.Box(new Vector3(0.03f, 0.22f, 0.16f)), new Vector3(side * 0.55f, wingY - 0.1f, wingZ), Black);
                trim.Mesh(MeshFactory.Box(new Vector3(0.02f, 0.16f, 0.4f)), new Vector3(side * (W / 2f - 0.06f), wingY + 0.02f, wingZ - 0.02f), Black);
            }
        }

        var lines = new BodyLines(
            FrontMount: new Vector3(0, SillY + 0.12f, zF - 0.1f),
            RearMount: new Vector3(0, SillY + 0.13f, zR + 0.1f),
            NoseHalfWidth: HalfWidth(zF - 0.1f) - 0.03f,
            TailHalfWidth: HalfWidth(zR + 0.1f) - 0.03f,
            RoofY: roofY,
            Seat: new Vector3(-0.38f, floorY + 0.2f, seatZ),
            Exhaust: exhaust,
            WingY: wingY, WingZ: wingZ);
        return new Meshes(paint.Build("paint " + d.Name), trim.Build("trim " + d.Name), glass.Build("glass " + d.Name),
            heads.Build("head lamps " + d.Name), tails.Build("tail lamps " + d.Name), lines);
    }

    /// <summary>
    /// One section of the shell at <paramref name="z"/>: flat underneath, a side that tucks in towards the
    /// sill, the widest point at the shoulder and a rounded edge into a slightly crowned top.
    /// </summary>
    private static Vector3[] Section(float z, float b, float t, float hw)
    {
        float h = MathF.Max(0.02f, t - b);
        float rb = MathF.Min(0.07f, h * 0.3f), rt = MathF.Min(0.13f, h * 0.4f), tuck = MathF.Min(0.05f, h * 0.2f);
        float shoulder = b + h * 0.62f;
        var half = new List<Vector2>(Half)
        {
            new(0, b), new((hw - tuck - rb) * 0.5f, b),
        };
        for (int k = 0; k <= 2; k++)
        {
            float a = -MathF.PI / 2f + MathF.PI / 2f * k / 2f;
            half.Add(new Vector2(hw - tuck - rb + MathF.Cos(a) * rb, b + rb + MathF.Sin(a) * rb));
        }
        half.Add(new Vector2(hw, shoulder));
        for (int k = 0; k <= 3; k++)
        {
            float a = MathF.PI / 2f * k / 3f;
            half.Add(new Vector2(hw - 0.015f - rt + MathF.Cos(a) * rt, t - rt + MathF.Sin(a) * rt));
        }
        half.Add(new Vector2((hw - rt) * 0.5f, t + 0.012f));
        half.Add(new Vector2(0, t + 0.016f));
        return Mirror(half, z);
    }

    /// <summary>A cabin section: seal at the waist, side glass leaning in, a rounded rail and the roof.</summary>
    private static Vector3[] CabinSection(float z, float baseY, float topY, float hwB, float hwT)
    {
        float h = topY - baseY;
        float rr = MathF.Min(0.08f, h * 0.35f);
        var half = new List<Vector2>
        {
            new(0, baseY), new(hwB, baseY), new(hwB - (hwB - hwT) * 0.08f, baseY + MathF.Min(0.035f, h * 0.15f)),
            new(hwB - (hwB - hwT) * 0.5f + 0.01f, baseY + (h - rr) * 0.5f),
        };
        for (int k = 0; k <= 3; k++)
        {
            float a = MathF.PI / 2f * k / 3f;
            half.Add(new Vector2(hwT - rr + MathF.Cos(a) * rr, topY - rr + MathF.Sin(a) * rr));
        }
        half.Add(new Vector2((hwT - rr) * 0.5f, topY + 0.004f));
        half.Add(new Vector2(0, topY + 0.006f));
        return Mirror(half, z);
    }

    /// <summary>Right half (bottom centre to top centre) and its mirror image, as one closed ring.</summary>
    private static Vector3[] Mirror(List<Vector2> half, float z)
    {
        var ring = new List<Vector3>(half.Count * 2);
        foreach (var p in half) ring.Add(new Vector3(p.X, p.Y, z));
        for (int k = half.Count - 2; k >= 1; k--) ring.Add(new Vector3(-half[k].X, half[k].Y, z));
        return ring.ToArray();
    }

    private static void Well(ShapeBuilder b, float axle, float side, float outer, float radius)
    {
        const int n = 12;
        float inner = outer - 0.42f;
        var rings = new Vector3[2][];
        var centres = new Vector3[2];
        for (int e = 0; e < 2; e++)
        {
            float x = side * (e == 0 ? outer : inner);
            rings[e] = new Vector3[n + 1];
            for (int k = 0; k <= n; k++)
            {
                float a = MathF.PI * k / n;
                rings[e][k] = new Vector3(x, WheelCentreY + MathF.Sin(a) * radius, axle + MathF.Cos(a) * radius);
            }
            centres[e] = new Vector3(x, WheelCentreY + radius * 2f, axle);
        }
        b.Grid(rings, centres, false, (_, _) => Liner);
        b.Cap(rings[1], new Vector3(-side, 0, 0), Liner);
    }

    private static float Keys(float z, params (float z, float y)[] keys)
    {
        if (z <= keys[0].z) return keys[0].y;
        for (int i = 0; i + 1 < keys.Length; i++)
        {
            var (z0, y0) = keys[i];
            var (z1, y1) = keys[i + 1];
            if (z <= z1) return z1 <= z0 ? y1 : y0 + (y1 - y0) * Smooth((z - z0) / (z1 - z0));
        }
        return keys[^1].y;
    }

    private static float Smooth(float u) { u = Math.Clamp(u, 0f, 1f); return u * u * (3f - 2f * u); }
    private static float Sq(float x) => x * x;
    private static float Bell(float d, float w) => MathF.Abs(d) >= w ? 0f : Sq(MathF.Cos(MathF.PI / 2f * d / w));
    /// <summary>How much a plan narrows within <paramref name="run"/> of the end at <paramref name="endZ"/>: up to <paramref name="depth"/>.</summary>
    private static float Taper(float z, float endZ, float run, float depth)
    {
        float u = Math.Clamp((z - (endZ - run)) / run, 0f, 1f);
        return depth * u * u;
    }
    /// <summary>0 away from an end, rising to 1 at the end along a quarter circle.</summary>
    private static float EndRound(float z, float endZ, float run)
    {
        float u = Math.Clamp((z - (endZ - run)) / run, 0f, 1f);
        return 1f - MathF.Sqrt(1f - u * u);
    }
}
