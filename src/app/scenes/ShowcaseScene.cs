/*
 * Build fills the scene's engine with a camera, a sun, textured ground, a car on a turntable,
 * cones, a crate and screen labels, in one pass and with no state kept afterwards. Parenting
 * carries the motion: the windows and wheels hang on the body and the body on the turntable, so
 * the Turner on the turntable moves them together. Noise feeds the ground texture while it is
 * generated. After Build returns, Turner's routine is what keeps the car turning, one step per
 * frame.
 */
using System.Collections;
using System.Numerics;
using Sideways.Engine;

namespace Sideways.App.Scenes;

/// <summary>A lit yard with a few objects, one turned by a routine, and text in Latin and Cyrillic.</summary>
public static class ShowcaseScene
{
    public const string Name = "showcase";

    public static void Build(Scene scene)
    {
        var engine = scene.Engine;

        var cam = engine.CreateObject("Camera");
        cam.AddComponent<Camera>(c => c.FieldOfView = 55f);
        cam.Transform.Position = new Vector3(0, 4.2f, -11f);
        // Aim only after the position is set, because the direction is worked out from where the
        // camera stands.
        cam.Transform.LookAt(new Vector3(0, 0.8f, 0));

        var sun = engine.CreateObject("Sun");
        sun.AddComponent<DirectionalLight>();
        sun.Transform.Rotation = Mathx.Euler(50f, -35f, 0f);

        var asphalt = Texture.Generate(512, 512, (u, v) =>
        {
            // Two grain sizes: scaling by 512 gives each texel its own value, scaling by 32 gives
            // blocks of 16 texels. Subtracting 0.5 centres both, so together they shift the grey
            // by at most 0.045 either way.
            float n = (Noise(u * 512, v * 512) - 0.5f) * 0.06f + (Noise(u * 32, v * 32) - 0.5f) * 0.03f;
            // A dashed centre line: the stripe is 0.012 of the width, about 6 texels, and only
            // even tenths of v are painted. v = 0.25 gives 2 and paint, v = 0.35 gives 3 and a
            // gap.
            float line = MathF.Abs(u - 0.5f) < 0.006f && ((int)(v * 10) & 1) == 0 ? 0.55f : 0f;
            float g = 0.22f + n + line;
            return new Color(g, g, g * 1.04f);
        }, "asphalt");
        var ground = engine.CreateObject("Ground");
        ground.AddComponent<MeshRenderer>(r => { r.Mesh = MeshFactory.Plane(80, 80); r.Material = new Material("asphalt", texture: asphalt) { TextureScale = new Vector2(6, 6) }; });

        var red = new Material("red paint", new Color(0.78f, 0.12f, 0.1f));
        var white = new Material("white", new Color(0.92f, 0.92f, 0.9f));
        var glass = new Material("glass", new Color(0.15f, 0.2f, 0.28f));
        var tyre = new Material("tyre", new Color(0.08f, 0.08f, 0.08f));
        var orange = new Material("cone", new Color(1f, 0.45f, 0.05f));

        // A car-shaped body from a side profile, on a turntable turned by a routine.
        var turntable = engine.CreateObject("Turntable");
        turntable.AddComponent<MeshRenderer>(r => { r.Mesh = MeshFactory.Cylinder(3.2f, 0.2f, 48); r.Material = white; });
        turntable.Transform.Position = new Vector3(0, 0.1f, 0);
        turntable.AddComponent<Turner>(t => t.DegreesPerSecond = 25f);
        var body = engine.CreateObject("Body", turntable.Transform);
        body.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = MeshFactory.ExtrudedProfile(
            [
                new(-2.1f, 0.35f), new(2.15f, 0.35f), new(2.25f, 0.75f), new(1.1f, 0.95f), new(0.45f, 1.45f),
                new(-1.05f, 1.45f), new(-1.85f, 1.05f), new(-2.15f, 1.0f),
            ], 1.75f, "car body");
            r.Material = red;
        });
        // Local to the turntable: 0.1 is half the disc's 0.2 height, which puts the body's origin
        // on its top face.
        body.Transform.LocalPosition = new Vector3(0, 0.1f, 0);
        var cabinGlass = engine.CreateObject("Windows", body.Transform);
        cabinGlass.AddComponent<MeshRenderer>(r =>
        {
            // Extruded 1.77 against the body's 1.75, so the panes stand slightly proud of the
            // sides instead of sharing a plane with them.
            r.Mesh = MeshFactory.ExtrudedProfile([new(0.35f, 1.0f), new(0.95f, 1.0f), new(0.4f, 1.38f), new(-0.95f, 1.38f), new(-1.6f, 1.02f)], 1.77f, "windows");
            r.Material = glass;
        });
        foreach (var (x, z) in new[] { (-0.85f, 1.35f), (0.85f, 1.35f), (-0.85f, -1.35f), (0.85f, -1.35f) })
        {
            var w = engine.CreateObject("Wheel", body.Transform);
            w.AddComponent<MeshRenderer>(r => { r.Mesh = MeshFactory.Cylinder(0.34f, 0.24f, 24); r.Material = tyre; });
            w.Transform.LocalPosition = new Vector3(x, 0.34f, z);
            // The cylinder stands upright by default, as the turntable does; 90 degrees about Z
            // lays the axle across the car.
            w.Transform.LocalRotation = Mathx.Euler(0, 0, 90);
        }

        for (int i = 0; i < 7; i++)
        {
            var cone = engine.CreateObject("Cone");
            cone.AddComponent<MeshRenderer>(r => { r.Mesh = MeshFactory.Cone(0.25f, 0.7f); r.Material = orange; });
            // The float divisor matters, since integer division would give 0 for all seven cones.
            // Dividing by the count spaces them about 51.4 degrees apart, with the last short of
            // the first.
            float a = i / 7f * MathF.Tau;
            cone.Transform.Position = new Vector3(MathF.Cos(a) * 6f, 0, MathF.Sin(a) * 6f + 2f);
        }
        var crate = engine.CreateObject("Crate");
        crate.AddComponent<MeshRenderer>(r => { r.Mesh = MeshFactory.RoundedBox(new Vector3(1.2f, 1.2f, 1.2f), 0.12f); r.Material = new Material("crate", new Color(0.35f, 0.55f, 0.85f)); });
        crate.Transform.Position = new Vector3(-5f, 0.6f, 3f);
        crate.Transform.Rotation = Mathx.Euler(0, 25, 0);

        var title = engine.CreateObject("Title");
        title.AddComponent<ScreenLabel>(l => { l.Text = "Sideways — дрифт · Купить: 1 500 · Нет · 25°"; l.Size = 30f; l.Position = new Vector2(24, 20); });
        var hint = engine.CreateObject("Hint");
        hint.AddComponent<ScreenLabel>(l => { l.Text = "Engine showcase: lit ground, generated meshes, a routine turning the car"; l.Size = 18f; l.Position = new Vector2(24, 60); l.Color = new Color(0.9f, 0.92f, 1f); });
        var fps = engine.CreateObject("FPS");
        fps.AddComponent<FrameRateCounter>(f => f.Position = new Vector2(20, 20));
    }

    /// <summary>
    /// Hashes the whole-number cell holding the point to a value from 0 to 1 inclusive. There is no
    /// blending between cells, and equal input gives equal output, so the texture is the same on
    /// each run.
    /// </summary>
    private static float Noise(float x, float y)
    {
        // The products are meant to overflow and wrap, as int arithmetic does by default; a
        // checked context would throw here.
        int h = (int)x * 374761393 + (int)y * 668265263;
        h = (h ^ (h >> 13)) * 1274126177;
        // The mask keeps 16 bits, which also drops the sign, so dividing by 65535 cannot give a
        // negative result.
        return ((h ^ (h >> 16)) & 0xFFFF) / 65535f;
    }

    /// <summary>Turns its object with a routine (one step per frame), to show routines at work.</summary>
    public sealed class Turner : Behaviour
    {
        public float DegreesPerSecond { get; set; } = 30f;

        protected override void OnStart() => StartRoutine(Turn());

        private IEnumerator Turn()
        {
            while (true)
            {
                // Scaling by the frame time keeps the speed independent of the frame rate: at 25
                // degrees per second a full turn takes 14.4 seconds. The property is read at each
                // step, so a change shows on the next frame.
                Transform.Rotate(new Vector3(0, DegreesPerSecond * Time.DeltaTime, 0));
                // Hands control back until the next frame; without it the endless loop would never
                // return to the engine.
                yield return null;
            }
        }
    }
}
