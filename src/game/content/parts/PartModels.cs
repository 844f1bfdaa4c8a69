/*
 * Models the bumpers and wheel sets in code as lists of PartPiece and registers them with the
 * engine. Register walks the car catalog and passes each folder's models to RegisterFolder, which
 * joins the pieces by material, registers a template that Build fills on demand, and renders the
 * icon from the unjoined pieces. The stock bumpers take no part in this: StockFront and StockBack
 * only return pieces, in the paint their caller supplies. In a part's frame X runs across the car
 * and Y up, with a front bumper pointing to +Z and a back one to −Z.
 */
using System.Numerics;
using Sideways.Engine;
using Sideways.Game.Content.Cars;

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
    /// <summary>
    /// The radius the wheel sets scale from. Rims, hubs and spokes are fractions of it, while the
    /// widths and side offsets in Wheels are fixed, so a change here needs those checked too.
    /// </summary>
    public const float WheelRadius = 0.34f;

    /// <summary>
    /// Gives, for example, "Ronin part/fBump"; the patch is the bumper kind, and RegisterFolder
    /// adds the model name after a slash.
    /// </summary>
    public static string FolderOf(string car, string patch) => car + " part/" + patch;

    /// <summary>
    /// These materials are shared by all the models below, so changing one recolours each part that
    /// uses it. Join also groups by them: pieces that use the same field end up in one mesh.
    /// </summary>
    private static readonly Material Carbon = new("carbon", new Color(0.07f, 0.07f, 0.08f)) { Reflectivity = 0.08f, ClearCoat = 0.6f };
    private static readonly Material Black = new("part black", new Color(0.03f, 0.03f, 0.035f));
    private static readonly Material Tyres = new("part tyre");
    private static readonly Material Chrome = new("part chrome", new Color(0.78f, 0.79f, 0.82f)) { Reflectivity = 0.75f };
    private static readonly Material Gold = new("part gold", new Color(0.86f, 0.66f, 0.2f)) { Reflectivity = 0.55f };
    private static readonly Material Gunmetal = new("part gunmetal", new Color(0.28f, 0.3f, 0.33f)) { Reflectivity = 0.4f };
    private static readonly Material White = new("part white", new Color(0.92f, 0.92f, 0.9f)) { ClearCoat = 1f };
    private static readonly Material Red = new("part red", new Color(0.85f, 0.1f, 0.08f)) { ClearCoat = 1f };
    private static readonly Material Lens = new("part lens", new Color(0.5f, 0.04f, 0.04f)) { Reflectivity = 0.05f, ClearCoat = 1f };

    private static Material PaintFor(CarDesign s) => CarBuilder.PaintOf(s);

    /// <summary>The bumpers a car is built with (its part 0): a plain wrap-round bar with a black grille and lip.</summary>
    public static PartPiece[] StockFront(CarDesign s, Material paint)
    {
        // Half the width of the car's nose plus 0.03 to stand clear of the body. Box sizes are
        // full extents, so the lip's hw * 1.7 covers 85% of the whole width.
        float hw = CarBody.Of(s).Lines.NoseHalfWidth + 0.03f;
        return
        [
            P("Bumper", BumperModel.Wrap(hw, 0.24f, 0.13f, 0.32f, 0.07f, false, "stock front " + s.Name), paint, Vector3.Zero),
            P("Grille", MeshFactory.RoundedBox(new Vector3(hw * 0.9f, 0.07f, 0.06f), 0.025f, 1), Black, new(0, -0.02f, 0.12f)),
            P("Lip", MeshFactory.Box(new Vector3(hw * 1.7f, 0.025f, 0.12f)), Black, new(0, -0.12f, 0.08f)),
        ];
    }

    /// <summary>See <see cref="StockFront"/>: the back one, with a reflector strip.</summary>
    public static PartPiece[] StockBack(CarDesign s, Material paint)
    {
        // Measured at the tail instead of the nose, and the trim below sits at negative Z because
        // this bumper faces backwards.
        float hw = CarBody.Of(s).Lines.TailHalfWidth + 0.03f;
        return
        [
            P("Bumper", BumperModel.Wrap(hw, 0.26f, 0.12f, 0.3f, 0.07f, true, "stock back " + s.Name), paint, Vector3.Zero),
            P("Reflector", MeshFactory.Box(new Vector3(hw * 1.1f, 0.03f, 0.02f)), Lens, new(0, 0.03f, -0.12f)),
            P("Valance", MeshFactory.Box(new Vector3(hw * 1.5f, 0.05f, 0.1f)), Black, new(0, -0.11f, -0.06f)),
        ];
    }

    /// <summary>The front bumpers of a car, in part-number order.</summary>
    public static (string Name, PartPiece[] Pieces)[] FrontBumpers(CarDesign s)
    {
        var paint = PaintFor(s);
        // hw is the half width, used for side offsets; w is the full width, used for box sizes.
        // The splitter at w + 0.12 therefore stands 0.06 beyond hw on each side. The canards
        // mirror each other, so their offset and their roll both change sign.
        float hw = CarBody.Of(s).Lines.NoseHalfWidth + 0.03f, w = hw * 2f;
        return
        [
            ("F1 Street", [
                P("Bumper", BumperModel.Wrap(hw + 0.01f, 0.27f, 0.16f, 0.34f, 0.1f, false, "F1 " + s.Name), paint, Vector3.Zero),
                P("Grille", MeshFactory.RoundedBox(new Vector3(w * 0.5f, 0.08f, 0.05f), 0.02f, 1), Carbon, new(0, 0.0f, 0.16f)),
                P("Lip", MeshFactory.RoundedBox(new Vector3(w - 0.2f, 0.03f, 0.14f), 0.012f, 1), Carbon, new(0, -0.135f, 0.12f)),
            ]),
            ("F2 Splitter", [
                P("Bumper", BumperModel.Wrap(hw + 0.01f, 0.25f, 0.17f, 0.34f, 0.05f, false, "F2 " + s.Name), paint, Vector3.Zero),
                P("Splitter", MeshFactory.RoundedBox(new Vector3(w + 0.12f, 0.03f, 0.44f), 0.012f, 1), Carbon, new(0, -0.135f, 0.1f)),
                P("Intake", MeshFactory.RoundedBox(new Vector3(w * 0.62f, 0.09f, 0.05f), 0.02f, 1), Black, new(0, -0.02f, 0.17f)),
                P("CanardRight", MeshFactory.Box(new Vector3(0.06f, 0.025f, 0.24f)), Carbon, new(hw, 0.04f, 0.06f), Mathx.Euler(0, 0, -20)),
                P("CanardLeft", MeshFactory.Box(new Vector3(0.06f, 0.025f, 0.24f)), Carbon, new(-hw, 0.04f, 0.06f), Mathx.Euler(0, 0, 20)),
            ]),
            ("F3 Aero", [
                P("Bumper", BumperModel.Wrap(hw + 0.07f, 0.32f, 0.26f, 0.42f, 0.12f, false, "F3 " + s.Name), paint, new(0, -0.02f, 0)),
                P("Intake", MeshFactory.RoundedBox(new Vector3(w * 0.7f, 0.13f, 0.06f), 0.03f, 1), Black, new(0, -0.03f, 0.26f)),
                P("Blade", MeshFactory.RoundedBox(new Vector3(w + 0.2f, 0.035f, 0.22f), 0.015f, 1), Red, new(0, -0.18f, 0.22f)),
                P("TowHook", MeshFactory.Box(new Vector3(0.08f, 0.06f, 0.1f)), Red, new(w * 0.3f, 0.06f, 0.28f)),
            ]),
        ];
    }

    /// <summary>The back bumpers of a car, in part-number order.</summary>
    public static (string Name, PartPiece[] Pieces)[] BackBumpers(CarDesign s)
    {
        var paint = PaintFor(s);
        float hw = CarBody.Of(s).Lines.TailHalfWidth + 0.03f, w = hw * 2f;
        // Five fins centred on the car: i - 2 runs from -2 to 2, which puts them at X -0.44,
        // -0.22, 0, 0.22 and 0.44 whatever the car's width. They use Carbon like the diffuser
        // plate, so Join merges them with it.
        var fins = new PartPiece[5];
        for (int i = 0; i < 5; i++)
            fins[i] = P("Fin" + i, MeshFactory.Box(new Vector3(0.025f, 0.14f, 0.32f)), Carbon, new((i - 2) * 0.22f, -0.13f, -0.16f));
        return
        [
            ("R1 Street", [
                P("Bumper", BumperModel.Wrap(hw + 0.01f, 0.28f, 0.15f, 0.32f, 0.1f, true, "R1 " + s.Name), paint, Vector3.Zero),
                P("Reflector", MeshFactory.RoundedBox(new Vector3(w * 0.75f, 0.035f, 0.03f), 0.01f, 1), Lens, new(0, 0.04f, -0.15f)),
            ]),
            ("R2 Diffuser", [
                P("Bumper", BumperModel.Wrap(hw + 0.01f, 0.26f, 0.15f, 0.32f, 0.05f, true, "R2 " + s.Name), paint, new(0, 0.01f, 0)),
                P("Diffuser", MeshFactory.Box(new Vector3(w - 0.3f, 0.03f, 0.38f)), Carbon, new(0, -0.13f, -0.1f)),
                .. fins,
            ]),
            ("R3 Race", [
                P("Bumper", BumperModel.Wrap(hw + 0.06f, 0.32f, 0.22f, 0.4f, 0.12f, true, "R3 " + s.Name), paint, new(0, -0.02f, 0)),
                P("Cutout", MeshFactory.RoundedBox(new Vector3(w * 0.5f, 0.15f, 0.06f), 0.03f, 1), Black, new(0, -0.04f, -0.22f)),
                P("PipeRight", MeshFactory.Cylinder(0.07f, 0.22f, 14), Chrome, new(0.18f, -0.04f, -0.26f), Mathx.Euler(90, 0, 0)),
                P("PipeLeft", MeshFactory.Cylinder(0.07f, 0.22f, 14), Chrome, new(-0.18f, -0.04f, -0.26f), Mathx.Euler(90, 0, 0)),
                P("Light", MeshFactory.Box(new Vector3(0.12f, 0.12f, 0.03f)), Red, new(0, 0.1f, -0.23f)),
            ]),
        ];
    }

    /// <summary>The wheel sets shared by all cars, in part-number order.</summary>
    public static (string Name, PartPiece[] Pieces)[] Wheels()
    {
        float r = WheelRadius;
        // Cylinders are made standing along Y; this turn lays them along X, the axis the wheel
        // spins on. The tyre is placed without it.
        var axle = Mathx.Euler(0, 0, 90);
        // Dished on both sides: the same model is fitted on the right and (turned round) on the left.
        PartPiece Tyre(float width, float radius, Color lip) =>
            P("Tyre", WheelModel.Tyre(radius, width, 0.05f, 0.05f, lip, "part tyre " + width.ToString(System.Globalization.CultureInfo.InvariantCulture)), Tyres, Vector3.Zero);
        // One mesh placed twice, at x and -x. A cylinder looks the same from both ends, so both
        // sides can use the same turn.
        PartPiece[] Faces(string name, Mesh mesh, Material mat, float x) =>
            [P(name + "Right", mesh, mat, new(x, 0, 0), axle), P(name + "Left", mesh, mat, new(-x, 0, 0), axle)];
        // Each spoke is a bar through the wheel's centre, so it shows as two arms: five bars 72°
        // apart make ten. The default length of 1.2 radii reaches 0.6 r from the centre, just
        // inside the rims of 0.64 r; W4 passes 0.9 to stay within its dish of 0.46 r.
        PartPiece[] Spokes(int count, float thick, Material mat, float x, float length = 1.2f)
        {
            var list = new List<PartPiece>();
            for (int i = 0; i < count; i++)
            {
                float a = 360f / count * i;
                foreach (var side in new[] { x, -x })
                    // Plain boxes: at a wheel's size a rounded spoke costs sixteen times the triangles for no visible gain.
                    list.Add(P("Spoke" + i, MeshFactory.Box(new Vector3(0.03f, r * length, thick)), mat, new(side, 0, 0), Mathx.Euler(a, 0, 0)));
            }
            return list.ToArray();
        }
        // Side offsets must put hubs and spokes proud of the rim yet inside the tyre. In W2 the
        // rim's outer face is at 0.0825, the spokes reach 0.105 and the tyre's half width is 0.13.
        return
        [
            ("W1 Classic", [Tyre(0.25f, r, WheelModel.Metal), .. Faces("Rim", MeshFactory.Cylinder(r * 0.62f, 0.02f, 22), Chrome, 0.08f),
                .. Faces("Hub", MeshFactory.Cylinder(r * 0.18f, 0.04f, 12), Gunmetal, 0.095f)]),
            ("W2 Star", [Tyre(0.26f, r, new Color(0.3f, 0.32f, 0.35f)), .. Faces("Rim", MeshFactory.Cylinder(r * 0.64f, 0.015f, 22), Gunmetal, 0.075f),
                .. Spokes(5, 0.09f, White, 0.09f)]),
            ("W3 Mesh", [Tyre(0.27f, r, new Color(0.1f, 0.1f, 0.11f)), .. Faces("Rim", MeshFactory.Cylinder(r * 0.64f, 0.015f, 24), Carbon, 0.085f),
                .. Spokes(10, 0.035f, Gold, 0.095f)]),
            ("W4 Deep Dish", [Tyre(0.3f, r * 1.02f, WheelModel.Metal), .. Faces("Lip", MeshFactory.Cylinder(r * 0.68f, 0.03f, 26), Chrome, 0.1f),
                .. Faces("Dish", MeshFactory.Cylinder(r * 0.46f, 0.05f, 20), Red, 0.075f), .. Spokes(3, 0.07f, Chrome, 0.11f, 0.9f)]),
        ];
    }

    /// <summary>Registers every part template and its icon (once per engine).</summary>
    public static void Register(GameEngine engine)
    {
        // The last argument is the icon's yaw. The icon's viewer looks from −Z, so a front bumper
        // is swung round by 150° while a back one, already facing that way, needs only -30°. At
        // -62° a wheel shows its −X face with some of the tread.
        foreach (var s in CarCatalog.Cars)
        {
            RegisterFolder(engine, FolderOf(s.Name, "fBump"), FrontBumpers(s), 150f);
            RegisterFolder(engine, FolderOf(s.Name, "bBump"), BackBumpers(s), -30f);
        }
        RegisterFolder(engine, WheelFolder, Wheels(), -62f);
    }

    private static void RegisterFolder(GameEngine engine, string folder, (string Name, PartPiece[] Pieces)[] models, float iconYaw)
    {
        foreach (var (name, pieces) in models)
        {
            string path = folder + "/" + name;
            // A path already taken is skipped together with its icon, before the costly joining
            // and rendering, so a repeated call adds nothing.
            if (engine.Content.Exists(path)) continue;
            var joined = Join(name, pieces);
            // The callback captures the joined meshes, so each copy of the part only creates
            // objects that point to them.
            engine.Content.RegisterTemplate(path, root => Build(root, joined));
            // The icon's path is the template's plus "i", as in "Wheel/W1 Classici".
            engine.Content.Register(path + "i", PartIconRenderer.Render(pieces, name + " icon", 128, iconYaw));
        }
    }

    /// <summary>
    /// Builds a part from its pieces, joined into one mesh per material: a wheel of ten spokes is three draws,
    /// not thirteen. The joined meshes are made once per template and shared by every copy.
    /// </summary>
    private static void Build(SceneObject root, (Material Material, Mesh Mesh)[] joined)
    {
        foreach (var (mat, mesh) in joined)
        {
            // The child needs no offset of its own, since Join has already worked each piece's
            // place into the mesh.
            var o = new SceneObject(mesh.Name, root.Transform, root.Engine);
            o.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = mat; });
        }
    }

    /// <summary>
    /// Makes one mesh per distinct material, in the order the materials first appear. W4 Deep Dish
    /// has eleven pieces but only tyre, chrome and red materials, so it becomes three meshes, with
    /// lips and spokes sharing the chrome one. A further material in a part costs one more object
    /// and draw.
    /// </summary>
    private static (Material, Mesh)[] Join(string name, PartPiece[] pieces) =>
        pieces.GroupBy(p => p.Material)
            .Select(g => (g.Key, Mesh.Combine(name + " " + g.Key.Name, g.Select(p => (p.Mesh, p.Place)).ToArray())))
            .ToArray();

    /// <summary>
    /// The rotation is nullable because a default argument must be a constant, and a default
    /// Quaternion is all zeros, not the identity.
    /// </summary>
    private static PartPiece P(string name, Mesh mesh, Material mat, Vector3 at, Quaternion? rot = null) => new(name, mesh, mat, at, rot ?? Quaternion.Identity);
}
