using System.Numerics;
using Sideways.Engine;
using Sideways.Game.Driving.Effects;

namespace Sideways.Game.Content.Parts;

/// <summary>
/// The tuning part models. Each car has three front and three back bumpers under
/// "&lt;car&gt; part/fBump" and "&lt;car&gt; part/bBump"; four wheel sets shared by all cars live under "Wheel".
/// A template's name orders its folder (the leading letter and digit give the part number), and next to it
/// under its name + "i" is its icon, rendered from the same model.
/// </summary>
public static class PartModels
{
    public const string WheelFolder = "Wheel";
    public const float WheelRadius = 0.34f;

    public static string FolderOf(string car, string patch) => car + " part/" + patch;

    private static readonly Material Carbon = new("carbon", new Color(0.09f, 0.09f, 0.1f));
    private static readonly Material Rubber = new("part tyre", new Color(0.06f, 0.06f, 0.065f));
    private static readonly Material Chrome = new("part chrome", new Color(0.78f, 0.79f, 0.82f));
    private static readonly Material Gold = new("part gold", new Color(0.86f, 0.66f, 0.2f));
    private static readonly Material Gunmetal = new("part gunmetal", new Color(0.28f, 0.3f, 0.33f));
    private static readonly Material White = new("part white", new Color(0.92f, 0.92f, 0.9f));
    private static readonly Material Red = new("part red", new Color(0.85f, 0.1f, 0.08f));

    /// <summary>The front bumpers of a car, in part-number order.</summary>
    public static (string Name, PartPiece[] Pieces)[] FrontBumpers(CarDesign s)
    {
        var paint = new Material("part paint " + s.Name, s.Paint);
        float w = s.Width + 0.02f;
        return
        [
            ("F1 Street", [
                P("Bumper", MeshFactory.RoundedBox(new Vector3(w, 0.26f, 0.34f), 0.1f), paint, new(0, 0, 0.02f)),
                P("Grille", MeshFactory.Box(new Vector3(w * 0.5f, 0.08f, 0.04f)), Carbon, new(0, 0.02f, 0.19f)),
                P("Lip", MeshFactory.Box(new Vector3(w - 0.2f, 0.03f, 0.12f)), Carbon, new(0, -0.13f, 0.12f)),
            ]),
            ("F2 Splitter", [
                P("Bumper", MeshFactory.RoundedBox(new Vector3(w, 0.24f, 0.36f), 0.06f), paint, new(0, 0, 0.03f)),
                P("Splitter", MeshFactory.Box(new Vector3(w + 0.12f, 0.035f, 0.42f)), Carbon, new(0, -0.13f, 0.16f)),
                P("CanardRight", MeshFactory.Box(new Vector3(0.06f, 0.03f, 0.22f)), Carbon, new(w / 2f, 0.04f, 0.12f), Mathx.Euler(0, 0, -20)),
                P("CanardLeft", MeshFactory.Box(new Vector3(0.06f, 0.03f, 0.22f)), Carbon, new(-w / 2f, 0.04f, 0.12f), Mathx.Euler(0, 0, 20)),
            ]),
            ("F3 Aero", [
                P("Bumper", MeshFactory.RoundedBox(new Vector3(w + 0.14f, 0.34f, 0.5f), 0.12f), paint, new(0, -0.03f, 0.1f)),
                P("Intake", MeshFactory.Box(new Vector3(w * 0.7f, 0.14f, 0.06f)), Carbon, new(0, -0.02f, 0.36f)),
                P("Blade", MeshFactory.Box(new Vector3(w + 0.2f, 0.04f, 0.2f)), Red, new(0, -0.19f, 0.3f)),
                P("TowHook", MeshFactory.Box(new Vector3(0.08f, 0.06f, 0.1f)), Red, new(w * 0.3f, 0.05f, 0.4f)),
            ]),
        ];
    }

    /// <summary>The back bumpers of a car, in part-number order.</summary>
    public static (string Name, PartPiece[] Pieces)[] BackBumpers(CarDesign s)
    {
        var paint = new Material("part paint " + s.Name, s.Paint);
        float w = s.Width + 0.02f;
        var fins = new PartPiece[5];
        for (int i = 0; i < 5; i++)
            fins[i] = P("Fin" + i, MeshFactory.Box(new Vector3(0.03f, 0.16f, 0.3f)), Carbon, new((i - 2) * 0.22f, -0.14f, -0.2f));
        return
        [
            ("R1 Street", [
                P("Bumper", MeshFactory.RoundedBox(new Vector3(w, 0.28f, 0.34f), 0.1f), paint, new(0, 0, -0.02f)),
                P("Reflector", MeshFactory.Box(new Vector3(w * 0.8f, 0.04f, 0.03f)), Red, new(0, 0.04f, -0.19f)),
            ]),
            ("R2 Diffuser", [
                P("Bumper", MeshFactory.RoundedBox(new Vector3(w, 0.26f, 0.36f), 0.06f), paint, new(0, 0.01f, -0.03f)),
                P("Diffuser", MeshFactory.Box(new Vector3(w - 0.3f, 0.04f, 0.36f)), Carbon, new(0, -0.14f, -0.12f)),
                .. fins,
            ]),
            ("R3 Race", [
                P("Bumper", MeshFactory.RoundedBox(new Vector3(w + 0.12f, 0.32f, 0.44f), 0.12f), paint, new(0, -0.02f, -0.08f)),
                P("Cutout", MeshFactory.Box(new Vector3(w * 0.5f, 0.16f, 0.06f)), Carbon, new(0, -0.02f, -0.31f)),
                P("PipeRight", MeshFactory.Cylinder(0.07f, 0.22f, 14), Chrome, new(0.18f, -0.03f, -0.34f), Mathx.Euler(90, 0, 0)),
                P("PipeLeft", MeshFactory.Cylinder(0.07f, 0.22f, 14), Chrome, new(-0.18f, -0.03f, -0.34f), Mathx.Euler(90, 0, 0)),
                P("Light", MeshFactory.Box(new Vector3(0.12f, 0.12f, 0.03f)), Red, new(0, 0.1f, -0.31f)),
            ]),
        ];
    }

    /// <summary>The wheel sets shared by all cars, in part-number order.</summary>
    public static (string Name, PartPiece[] Pieces)[] Wheels()
    {
        float r = WheelRadius;
        var axle = Mathx.Euler(0, 0, 90);
        PartPiece Tyre(float width, float radius) => P("Tyre", MeshFactory.Cylinder(radius, width, 24), Rubber, Vector3.Zero, axle);
        PartPiece[] Faces(string name, Mesh mesh, Material mat, float x) =>
            [P(name + "Right", mesh, mat, new(x, 0, 0), axle), P(name + "Left", mesh, mat, new(-x, 0, 0), axle)];
        PartPiece[] Spokes(int count, float thick, Material mat, float x)
        {
            var list = new List<PartPiece>();
            for (int i = 0; i < count; i++)
            {
                float a = 360f / count * i;
                foreach (var side in new[] { x, -x })
                    list.Add(P("Spoke" + i, MeshFactory.Box(new Vector3(0.025f, r * 1.2f, thick)), mat, new(side, 0, 0), Mathx.Euler(a, 0, 0)));
            }
            return list.ToArray();
        }
        return
        [
            ("W1 Classic", [Tyre(0.25f, r), .. Faces("Rim", MeshFactory.Cylinder(r * 0.66f, 0.02f, 22), Chrome, 0.125f),
                .. Faces("Hub", MeshFactory.Cylinder(r * 0.18f, 0.04f, 12), Gunmetal, 0.14f)]),
            ("W2 Star", [Tyre(0.26f, r), .. Faces("Rim", MeshFactory.Cylinder(r * 0.7f, 0.015f, 22), Gunmetal, 0.12f),
                .. Spokes(5, 0.09f, White, 0.135f)]),
            ("W3 Mesh", [Tyre(0.27f, r), .. Faces("Rim", MeshFactory.Cylinder(r * 0.72f, 0.015f, 24), Carbon, 0.125f),
                .. Spokes(10, 0.035f, Gold, 0.135f)]),
            ("W4 Deep Dish", [Tyre(0.3f, r * 1.02f), .. Faces("Lip", MeshFactory.Cylinder(r * 0.76f, 0.03f, 26), Chrome, 0.15f),
                .. Faces("Dish", MeshFactory.Cylinder(r * 0.5f, 0.05f, 20), Red, 0.12f), .. Spokes(3, 0.07f, Chrome, 0.16f)]),
        ];
    }

    /// <summary>Registers every part template and its icon (once per engine).</summary>
    public static void Register(GameEngine engine)
    {
        foreach (var s in CarCatalog.Cars)
        {
            RegisterFolder(engine, FolderOf(s.Name, "fBump"), FrontBumpers(s), 150f, false);
            RegisterFolder(engine, FolderOf(s.Name, "bBump"), BackBumpers(s), -30f, false);
        }
        RegisterFolder(engine, WheelFolder, Wheels(), -62f, true);
    }

    private static void RegisterFolder(GameEngine engine, string folder, (string Name, PartPiece[] Pieces)[] models, float iconYaw, bool wheel)
    {
        foreach (var (name, pieces) in models)
        {
            string path = folder + "/" + name;
            if (engine.Content.Exists(path)) continue;
            var ps = pieces;
            engine.Content.RegisterTemplate(path, root => Build(root, ps, wheel));
            engine.Content.Register(path + "i", PartIconRenderer.Render(ps, name + " icon", 128, iconYaw));
        }
    }

    private static void Build(SceneObject root, PartPiece[] pieces, bool wheel)
    {
        foreach (var p in pieces)
        {
            var o = new SceneObject(p.Name, root.Transform, root.Engine);
            o.Transform.LocalPosition = p.Position;
            o.Transform.LocalRotation = p.Rotation;
            var piece = p;
            o.AddComponent<MeshRenderer>(r => { r.Mesh = piece.Mesh; r.Material = piece.Material; });
        }
        _ = wheel;
    }

    private static PartPiece P(string name, Mesh mesh, Material mat, Vector3 at, Quaternion? rot = null) => new(name, mesh, mat, at, rot ?? Quaternion.Identity);
}
