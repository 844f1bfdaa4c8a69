using System.Numerics;
using Sideways.Engine;

namespace Sideways.Game.Content.World;

/// <summary>
/// The sky round the camera: a dome painted in code with the lighting's colours, clouds, and the sun (by day)
/// or the moon and stars (by night) where the light comes from. It moves with the camera, so it is never
/// reached, and it draws beyond the fog.
/// </summary>
public sealed class SkyDome : Behaviour
{
    public const float Radius = 1500f;
    /// <summary>How far below the horizon the dome reaches (the far hills cover the seam).</summary>
    public const float BelowHorizonDeg = 12f;

    public Transform? follow;

    protected override void OnLateFrame()
    {
        if (follow is not null) Transform.Position = follow.Position;
    }

    /// <summary>Puts a dome for <paramref name="lighting"/> round <paramref name="camera"/>.</summary>
    public static SkyDome Build(GameEngine engine, LightingDescription lighting, Transform camera)
    {
        var o = engine.CreateObject("Sky");
        o.Transform.Position = camera.Position;
        var material = new Material("sky", texture: Paint(lighting)) { Unlit = true, Fog = false };
        o.AddComponent<MeshRenderer>(r => { r.Mesh = Dome; r.Material = material; r.CastShadows = false; });
        return o.AddComponent<SkyDome>(s => s.follow = camera);
    }

    private static Mesh? _dome;
    private static Mesh Dome => _dome ??= MakeDome(16, 40);

    /// <summary>The direction of the sky at texture coordinate (u round, v down from the zenith).</summary>
    public static Vector3 DirectionAt(float u, float v)
    {
        float el = (90f - v * (90f + BelowHorizonDeg)) * Mathx.Deg2Rad;
        float az = u * MathF.Tau;
        return new Vector3(MathF.Sin(az) * MathF.Cos(el), MathF.Sin(el), MathF.Cos(az) * MathF.Cos(el));
    }

    private static Mesh MakeDome(int rings, int slices)
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var t = new List<int>();
        for (int r = 0; r <= rings; r++)
            for (int s = 0; s <= slices; s++)
            {
                var tc = new Vector2(s / (float)slices, r / (float)rings);
                var d = DirectionAt(tc.X, tc.Y);
                v.Add(d * Radius); n.Add(-d); uv.Add(tc);
            }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < slices; s++)
            {
                int a = r * (slices + 1) + s, c = a + slices + 1;
                t.AddRange([a, c, c + 1, a, c + 1, a + 1]);
            }
        return new Mesh("sky dome") { Vertices = v.ToArray(), Normals = n.ToArray(), UVs = uv.ToArray(), Triangles = t.ToArray() };
    }

    private static readonly Dictionary<LightingDescription, Texture> Painted = new();

    /// <summary>The sky's picture for a lighting, made once per lighting.</summary>
    public static Texture Paint(LightingDescription l)
    {
        lock (Painted)
        {
            if (Painted.TryGetValue(l, out var done)) return done;
            var sun = Vector3.Normalize(l.TowardSun);
            var tex = Texture.Generate(512, 192, (u, v) => SkyColor(l, sun, u, v), "sky " + l.Name);
            tex.Filter = TextureFilter.Bilinear;
            Painted[l] = tex;
            return tex;
        }
    }

    private static Color SkyColor(LightingDescription l, Vector3 sun, float u, float v)
    {
        var d = DirectionAt(u, v);
        float up = Math.Clamp(d.Y, 0f, 1f);
        // The horizon band is wide and the zenith deep, as a real sky's is.
        float k = MathF.Pow(up, 0.55f);
        var c = Color.Lerp(l.SkyHorizon, l.SkyTop, k);
        float toSun = Vector3.Dot(d, sun);
        if (!l.LampsOn)
        {
            // A warm haze round the sun, then its disc.
            float halo = MathF.Pow(MathF.Max(toSun, 0f), 8f) * 0.35f + MathF.Pow(MathF.Max(toSun, 0f), 64f) * 0.4f;
            c = Color.Lerp(c, new Color(1f, 0.95f, 0.82f), Math.Clamp(halo, 0f, 1f));
            if (toSun > 0.9994f) c = new Color(1f, 0.99f, 0.94f);
        }
        else
        {
            float moon = toSun > 0.9990f ? 1f : 0f;
            float glow = MathF.Pow(MathF.Max(toSun, 0f), 40f) * 0.25f;
            c = Color.Lerp(c, new Color(0.75f, 0.8f, 0.95f), glow);
            if (moon > 0) c = new Color(0.9f, 0.92f, 0.98f);
            // Stars thin out toward the hazy horizon.
            float star = Hash(MathF.Floor(u * 1024f), MathF.Floor(v * 384f), 7f);
            if (star > 0.9965f && up > 0.08f) c = Color.Lerp(c, Color.White, (star - 0.9965f) / 0.0035f * Math.Clamp(up * 3f, 0f, 1f));
        }
        if (up > 0.02f && l.Clouds > 0f)
        {
            // Clouds from noise wrapped round the dome (so the seam at u = 0 does not show), flattened toward
            // the horizon as if seen edge-on.
            float a = u * MathF.Tau;
            float stretch = 1f / (0.25f + up);
            var p = new Vector3(MathF.Cos(a) * 9f, MathF.Sin(a) * 9f, v * 14f * stretch);
            float f = Fbm(p);
            float cover = Smooth(1f - l.Clouds - 0.08f, 1f - l.Clouds + 0.16f, f) * Smooth(0.01f, 0.08f, up);
            var lit = l.LampsOn ? new Color(0.16f, 0.18f, 0.25f) : new Color(1f, 0.99f, 0.97f);
            var shade = l.LampsOn ? new Color(0.06f, 0.07f, 0.1f) : new Color(0.72f, 0.76f, 0.82f);
            // The side of a cloud toward the sun is the bright one.
            var cloud = Color.Lerp(shade, lit, Math.Clamp(0.55f + 0.45f * toSun + (f - 0.5f), 0f, 1f));
            c = Color.Lerp(c, cloud, cover * 0.92f);
        }
        return c.WithAlpha(1f);
    }

    private static float Smooth(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private static float Hash(float x, float y, float z)
    {
        float h = MathF.Sin(x * 127.1f + y * 311.7f + z * 74.7f) * 43758.5453f;
        return h - MathF.Floor(h);
    }

    private static float Noise(Vector3 p)
    {
        var i = new Vector3(MathF.Floor(p.X), MathF.Floor(p.Y), MathF.Floor(p.Z));
        var f = p - i;
        f = f * f * (new Vector3(3f) - 2f * f);
        float N(float x, float y, float z) => Hash(i.X + x, i.Y + y, i.Z + z);
        float x00 = N(0, 0, 0) + (N(1, 0, 0) - N(0, 0, 0)) * f.X, x10 = N(0, 1, 0) + (N(1, 1, 0) - N(0, 1, 0)) * f.X;
        float x01 = N(0, 0, 1) + (N(1, 0, 1) - N(0, 0, 1)) * f.X, x11 = N(0, 1, 1) + (N(1, 1, 1) - N(0, 1, 1)) * f.X;
        float y0 = x00 + (x10 - x00) * f.Y, y1 = x01 + (x11 - x01) * f.Y;
        return y0 + (y1 - y0) * f.Z;
    }

    private static float Fbm(Vector3 p)
    {
        float sum = 0f, amp = 0.5f;
        for (int o = 0; o < 5; o++) { sum += Noise(p) * amp; p *= 2.03f; amp *= 0.5f; }
        return sum / 0.97f;
    }
}
