using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.Physics;
using Sideways.Game.Driving;
using Sideways.Game.Content.Cars;
using Sideways.Game.Driving.Effects;

namespace Sideways.Game.Content;

/// <summary>
/// Builds a car's object tree: the rigid body and its controller on the root; the body with bonnet, cabin,
/// windows, lights and the bumpers under their mount points (the tuning shop swaps them); four wheel
/// colliders and four wheel models in the controller's order (front right, front left, rear right, rear
/// left); and the effects: exhaust flames, rim blur, brake lights, skid marks, smoke, camber and toe with
/// the rear axle line, the driver reaching for the wheel and looking into the slide, and the sounds; and the network view and
/// networked-car component of online play (inert offline).
/// </summary>
public static class CarBuilder
{
    private static readonly Dictionary<string, Mesh> MeshCache = new();
    private static Mesh Cached(string key, Func<Mesh> make)
    {
        lock (MeshCache)
        {
            if (!MeshCache.TryGetValue(key, out var m)) MeshCache[key] = m = make();
            return m;
        }
    }

    // Glass shows the cabin through it and mirrors the sky; lamps are lenses that catch the light.
    private static readonly Material Glass = new("glass", new Color(0.1f, 0.13f, 0.17f, 0.38f)) { Transparent = true, Reflectivity = 0.1f, ClearCoat = 1f };
    private static readonly Material Trim = new("trim") { Reflectivity = 0.04f };
    private static readonly Material Tyres = new("tyre");
    private static readonly Material HeadLight = new("headlight", new Color(1f, 0.97f, 0.85f)) { Emission = new Color(0.75f, 0.75f, 0.62f), ClearCoat = 1f };
    private static readonly Material TailOff = new("tail off", new Color(0.45f, 0.03f, 0.03f)) { Reflectivity = 0.05f, ClearCoat = 1f };
    private static readonly Material TailOn = new("tail on", new Color(1f, 0.12f, 0.08f)) { Emission = new Color(1f, 0.1f, 0.05f), Unlit = true };
    private static readonly Material Skin = new("skin", new Color(0.85f, 0.64f, 0.5f));
    private static readonly Material Suit = new("suit", new Color(0.12f, 0.14f, 0.18f));
    private static readonly Material Helmet = new("helmet") { ClearCoat = 0.6f };

    /// <summary>A car's paint: its colour under a clear lacquer.</summary>
    public static Material PaintOf(CarDesign s) => new("paint " + s.Name, s.Paint) { Reflectivity = 0.06f, ClearCoat = 1f };

    /// <summary>Space between the driver's helmet and the cabin's roof.</summary>
    public const float DriverHeadroom = 0.06f;

    /// <summary>Positions of the wheel tops (suspension anchors) in the car's frame, in wheel order.</summary>
    public static Vector3[] WheelSpots(CarDesign s)
    {
        float x = s.Width / 2f - 0.12f, zf = s.Length / 2f - 0.8f, zr = -(s.Length / 2f - 0.85f);
        return [new(x, 0.1f, zf), new(-x, 0.1f, zf), new(x, 0.1f, zr), new(-x, 0.1f, zr)];
    }

    public static void Build(SceneObject root, CarDesign s)
    {
        var engine = root.Engine;
        root.Tag = "Player";
        var paint = PaintOf(s);
        var rim = new Material("rim " + s.Name, texture: GameTextures.Rims[0]) { Reflectivity = 0.25f };
        var look = CarBody.Of(s);
        var lines = look.Lines;

        var body = root.AddComponent<RigidBody>(r =>
        {
            r.Mass = s.Mass;
            r.CenterOfMass = s.CentreOfMass;
            r.ContinuousCollision = true;
            r.AngularDrag = 0.1f;
            r.Drag = s.AirDrag;
        });

        // ---- body: one mesh per material (paint, trim and the inside, glass, lamps) ----
        float L = s.Length, W = s.Width, hl = L / 2f;
        var shell = Child(root, "Body", new Vector3(0, 0.22f, 0));
        shell.AddComponent<BoxCollider>(b => { b.Size = new Vector3(W, 0.7f, L - 0.1f); b.Center = new Vector3(0, 0.35f, 0); });
        Render(shell, look.Paint, paint);
        Render(Child(shell, "Trim", Vector3.Zero), look.Trim, Trim);
        var cabin = Child(shell, "Cabin", Vector3.Zero);
        Render(cabin, look.Glass, Glass);
        var lights = Child(shell, "Lights", Vector3.Zero);
        Render(Child(lights, "Headlights", Vector3.Zero), look.HeadLamps, HeadLight);
        var tail = Child(lights, "TailLights", Vector3.Zero);
        Render(tail, look.TailLamps, TailOff);

        // Bumpers hang under mount points so the tuning shop can fit others in their place.
        var fMount = Child(shell, "fBumpMount", lines.FrontMount);
        var fBump = Child(fMount, "fBump_n_" + s.Name, Vector3.Zero);
        foreach (var piece in Parts.PartModels.StockFront(s, paint)) PartPieceRender(fBump, piece);
        var bMount = Child(shell, "bBumpMount", lines.RearMount);
        var bBump = Child(bMount, "bBump_n_" + s.Name, Vector3.Zero);
        foreach (var piece in Parts.PartModels.StockBack(s, paint)) PartPieceRender(bBump, piece);

        // ---- exhaust and its flames ----
        var exhaust = Child(shell, "Exhaust", lines.Exhaust);
        var flame = Child(exhaust, "Flame", new Vector3(0, 0, -0.12f));
        flame.AddComponent<ParticleEmitter>(p =>
        {
            p.Texture = GameTextures.Flame; p.RateOverTime = 120f; p.Lifetime = 0.09f; p.LifetimeJitter = 0.4f;
            p.StartSize = 0.35f; p.EndSize = 0.12f; p.LocalVelocity = new Vector3(0, 0, -7f); p.Spread = 0.6f;
            p.Acceleration = Vector3.Zero; p.Drag = 0f; p.StartColor = new Color(1f, 0.75f, 0.35f, 1f); p.MaxParticles = 40;
        });
        flame.AddComponent<BackFire>();

        // ---- driver ----
        // Seated so the helmet's top (0.76 above the seat) stays a few centimetres under the roof of every cabin.
        var seat = lines.Seat;
        var driver = Child(shell, "Driver", new Vector3(seat.X, MathF.Min(seat.Y, lines.RoofY - DriverHeadroom - 0.76f), seat.Z));
        Render(Child(driver, "Torso", new Vector3(0, 0.25f, 0)), Cached("torso", () => MeshFactory.RoundedBox(new Vector3(0.4f, 0.5f, 0.26f), 0.08f, 1)), Suit);
        var head = Child(driver, "Head", new Vector3(0, 0.62f, 0));
        Render(head, Cached("helmet", HelmetMesh), Helmet);
        var shoulder = Child(driver, "RightShoulder", new Vector3(0.2f, 0.45f, 0));
        Render(Child(shoulder, "Arm", new Vector3(0, 0, 0.22f)), Cached("arm", () => MeshFactory.RoundedBox(new Vector3(0.09f, 0.09f, 0.44f), 0.04f, 1)), Suit);
        var hand = Child(shoulder, "RightHand", new Vector3(0, 0, 0.46f));
        Render(hand, Cached("hand", () => MeshFactory.Sphere(0.055f, 6, 8)), Skin);
        var wheelHub = Child(driver, "SteeringColumn", new Vector3(0, 0.36f, 0.46f), Mathx.Euler(-20, 0, 0));
        var steering = Child(wheelHub, "SteeringWheel", Vector3.Zero);
        Render(Child(steering, "Rim", Vector3.Zero, Mathx.Euler(90, 0, 0)), Cached("steering", () => MeshFactory.Cylinder(0.17f, 0.03f, 16)), Suit);
        var grip = Child(steering, "HandTarget", new Vector3(0.15f, 0.06f, -0.02f));
        var gaze = Child(root, "GazeTarget", new Vector3(0, 1.1f, 6f));
        driver.AddComponent<DriverRig>(r => { r.head = head.Transform; r.rightShoulder = shoulder.Transform; r.rightHand = hand.Transform; });
        driver.AddComponent<IKControl>(k => { k.rightHandObj = grip.Transform; k.lookObj = gaze.Transform; });
        root.AddComponent<CockpitMotion>(c => { c.steeringWheel = steering.Transform; c.gazeTarget = gaze.Transform; });

        // ---- wheels ----
        var spots = WheelSpots(s);
        var colliders = new WheelCollider?[4];
        var meshes = new SceneObject?[4];
        var tilts = new Transform[4];
        string[] names = ["FR", "FL", "RR", "RL"];
        var tyreRight = Cached("tyre right " + s.WheelRadius, () => WheelModel.Tyre(s.WheelRadius, 0.25f, 0.06f, 0.03f, WheelModel.Metal, "tyre right"));
        var tyreLeft = Cached("tyre left " + s.WheelRadius, () => WheelModel.Tyre(s.WheelRadius, 0.25f, 0.03f, 0.06f, WheelModel.Metal, "tyre left"));
        var rimMesh = Cached("rimdisc " + s.WheelRadius, () => WheelModel.Face(s.WheelRadius, "rim face"));
        bool rear(int i) => i >= 2;
        for (int i = 0; i < 4; i++)
        {
            var wo = Child(root, "Wheel_" + names[i], spots[i]);
            colliders[i] = wo.AddComponent<WheelCollider>(c => CarCatalog.Wheels.Apply(c, s.WheelRadius, s.Mass, rear(i) ? s.RearGrip : s.FrontGrip));
            var holder = Child(root, "WheelMesh_" + names[i], spots[i] - new Vector3(0, 0.2f, 0));
            var tilt = Child(holder, "Tilt", Vector3.Zero);
            var model = Child(tilt, "Wheel_n", Vector3.Zero);
            bool left = i == 1 || i == 3;
            model.AddComponent<WheelSpin>(w => { w.wheel = colliders[i]; w.direction = left ? -1f : 1f; });
            // The left wheels are turned half round about their axle by the camber pose, so their face is built on the inside.
            Render(Child(model, "Tyre", Vector3.Zero), left ? tyreLeft : tyreRight, Tyres);
            Render(Child(model, "Rim", new Vector3(left ? -0.065f : 0.065f, 0, 0), Mathx.Euler(0, 0, 90)), rimMesh, rim);
            meshes[i] = holder;
            tilts[i] = tilt.Transform;
        }

        // ---- skid marks and smoke under the rear wheels ----
        var smokeMat = new Material("smoke " + s.Name, Color.White.WithAlpha(0f)) { Transparent = true };
        for (int i = 2; i < 4; i++)
        {
            var marks = Child(root, "Skid_" + names[i], spots[i] - new Vector3(0, 0.55f, 0));
            marks.AddComponent<TrailMarks>(m => m.Wheel = colliders[i]);
            marks.AddComponent<SkidTrail>(t => t.skidSensitivity = 1.6f);
            var smoke = Child(root, "Smoke_" + names[i], spots[i] + new Vector3(0, -0.35f, -0.2f));
            smoke.AddComponent<ParticleEmitter>(p =>
            {
                p.Texture = GameTextures.Smoke; p.DistanceDensity = 0.2f; p.Lifetime = 2.6f; p.StartSize = 1.2f;
                p.EndSize = 5f; p.LocalVelocity = new Vector3(i == 2 ? 0.8f : -0.8f, 0.9f, -1.2f); p.Spread = 0.9f;
                p.Acceleration = new Vector3(0, 0.35f, 0); p.Drag = 0.9f; p.TintGain = 1f / 0.0007f;
                p.StartColor = new Color(0.93f, 0.93f, 0.95f, 0.85f); p.MaxParticles = 260;
            });
            smoke.AddComponent<SmokeTrail>(t => { t.smokeMaterial = smokeMat; t.smokeInfrequency = 1.5f; t.smokeSensitivity = 0.002f; });
        }

        // ---- the controller ----
        var dc = root.AddComponent<DriftController>(d =>
        {
            d.m_Preset = s.Preset;
            d.m_CarDriveType = s.Drive;
            d.m_DriftType = s.DriftType;
            d.m_SpeedType = s.SpeedType;
            d.m_MaxTorque = s.MaxTorque;
            d.m_ReverseTorque = s.ReverseTorque;
            d.m_ReverseTopspeed = s.ReverseTopSpeed;
            d.m_MaximumSteerAngle = s.MaxSteer;
            d.driftSensitivity = s.DriftSensitivity;
            d.SpeedThreshold = s.SpeedThreshold;
            d.TractionThreshold = s.TractionThreshold;
            d.m_TractionControl = s.TractionControl;
            d.m_Downforce = s.Downforce;
            d.m_Topspeed = s.TopSpeed;
            d.NoOfGears = s.Gears;
            d.m_SlipLimit = s.SlipLimit;
            d.m_BrakeTorque = s.BrakeTorque;
            d.CounterSteerOffset = s.CounterSteer;
            d.ComOffset = s.CentreOfMass;
            d.dirfthelfront = s.FrontHelp;
            d.m_WheelColliders = colliders;
            d.m_WheelMeshes = meshes;
        });
        root.AddComponent<BlobShadow>(b => b.size = new Vector2(W * 1.55f, L * 1.3f));
        root.AddComponent<BlurTyre>(b => { b.rimTexture = rim; b.BlurAmount = GameTextures.Rims; });
        root.AddComponent<BrakeLights>(b => { b.TailLightObject = tail; b.Toff = TailOff; b.Ton = TailOn; b.indexMaterial = 0; });
        // After the controller, so the camber pose is laid over this step's wheel poses.
        root.AddComponent<WheelTransform>(w => { w.FR = tilts[0]; w.FL = tilts[1]; w.RR = tilts[2]; w.RL = tilts[3]; });
        var axle = Child(root, "RearAxle", Vector3.Zero);
        axle.AddComponent<PolyLine>(l => l.Color = new Color(0.95f, 0.78f, 0.15f));

        var engineSound = Child(root, "EngineSound", new Vector3(0, 0.5f, 1.2f)).AddComponent<AudioSource>();
        var squeal = Child(root, "TyreSound", new Vector3(0, 0.2f, -1.3f)).AddComponent<AudioSource>();
        root.AddComponent<CarSound>(c => { c.engineSource = engineSound; c.squealSource = squeal; });

        // ---- online play: the view the room knows the car by and the component that streams it ----
        var view = root.AddComponent<Tarvo.NetworkView>();
        root.AddComponent<Tarvo.MP_Car>(m => m.my_pv = view);
        _ = dc;
    }

    private static SceneObject Child(SceneObject parent, string name, Vector3 localPos, Quaternion? localRot = null)
    {
        var o = new SceneObject(name, parent.Transform, parent.Engine);
        o.Transform.LocalPosition = localPos;
        if (localRot is { } r) o.Transform.LocalRotation = r;
        return o;
    }

    private static Mesh HelmetMesh()
    {
        var b = new ShapeBuilder();
        b.Mesh(MeshFactory.Sphere(0.14f, 8, 12), Vector3.Zero, new Color(0.95f, 0.95f, 0.95f));
        b.Mesh(MeshFactory.RoundedBox(new Vector3(0.22f, 0.08f, 0.08f), 0.03f, 1), new Vector3(0, 0.01f, 0.1f), new Color(0.05f, 0.06f, 0.08f));
        return b.Build("helmet");
    }

    private static void PartPieceRender(SceneObject parent, Parts.PartPiece p)
    {
        var o = Child(parent, p.Name, p.Position, p.Rotation);
        Render(o, p.Mesh, p.Material);
    }

    private static void Render(SceneObject o, Mesh mesh, Material mat) =>
        o.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = mat; });
}
