using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.Physics;
using Sideways.Game.Content.World;
using Sideways.Game.Driving.Effects;
using Sideways.Game.Track;

namespace Sideways.Game.Content;

/// <summary>
/// The test track: a large asphalt pad on grass with a drift circuit marked by kerbs (a figure of eight of
/// two circles joined by a straight), cones, tyre walls round the edge, light masts, a drifting blimp, a spawn
/// point and the circuit's checkpoints, with the world round it (<see cref="TrackSurroundings"/>) in the
/// scene's light.
/// </summary>
public static class TrackBuilder
{
    /// <summary>The two kerbed circles of the figure of eight.</summary>
    public static readonly Vector3 CircleCentre = new(0f, 0f, 0f);
    public const float CircleRadius = 24f;
    public static readonly Vector3 SecondCircle = new(0f, 0f, 78f);
    /// <summary>The big sweeper round both circles, where the autopilot drifts.</summary>
    public static readonly Vector3 SweeperCentre = new(0f, 0f, 39f);
    public const float SweeperRadius = 44f;
    public static readonly Vector3 Spawn = new(SweeperRadius, 0.55f, -8f);
    public const float PadSize = 240f;

    private static readonly Material AsphaltMat = new("asphalt", texture: GameTextures.Asphalt) { TextureScale = new Vector2(30, 30) };
    private static readonly Material GrassMat = new("grass", texture: GameTextures.Grass) { TextureScale = new Vector2(58, 58) };
    private static readonly Material KerbMat = new("kerb", texture: GameTextures.Kerb);
    private static readonly Material PaintMat = new("paint", new Color(0.92f, 0.92f, 0.9f)) { DepthBias = 1f };
    private static readonly Material ConeMat = new("cone", new Color(1f, 0.45f, 0.05f));
    private static readonly Material ConeStripe = new("cone stripe", new Color(0.95f, 0.95f, 0.95f));
    private static readonly Material TyreMat = new("tyre wall", new Color(0.07f, 0.07f, 0.075f));
    private static readonly Material TyreBand = new("tyre band", new Color(0.85f, 0.12f, 0.1f));
    private static readonly Material MastMat = new("mast", new Color(0.6f, 0.62f, 0.66f));
    private static readonly Material LampMat = new("lamp", new Color(1f, 0.96f, 0.8f)) { Emission = new Color(1f, 0.95f, 0.8f), Unlit = true };
    private static readonly Material BlimpMat = new("blimp", new Color(0.95f, 0.95f, 0.97f));
    private static readonly Material BlimpBand = new("blimp band", new Color(1f, 0.35f, 0.12f));

    /// <summary>Builds the track in <paramref name="lighting"/> (the session's choice when null), its sun included.</summary>
    public static Transform BuildTestTrack(GameEngine engine, LightingDescription? lighting = null)
    {
        lighting ??= Scenes.DrivingSession.Lighting;
        lighting.Apply(engine);
        bool night = lighting.LampsOn;

        // The ground reaches the far hills, so no sky shows under them; it never casts a shadow of its own.
        var grass = engine.CreateObject("Grass");
        grass.Transform.Position = new Vector3(0, -0.02f, 40);
        grass.AddComponent<MeshRenderer>(r => { r.Mesh = MeshFactory.Plane(1300, 1300); r.Material = GrassMat; r.CastShadows = false; });
        var pad = engine.CreateObject("Asphalt");
        pad.Transform.Position = new Vector3(0, 0, 40);
        pad.AddComponent<MeshRenderer>(r => { r.Mesh = MeshFactory.Plane(PadSize, PadSize); r.Material = AsphaltMat; r.CastShadows = false; });
        var solid = engine.CreateObject("Ground");
        solid.Transform.Position = new Vector3(0, -0.5f, 40);
        solid.AddComponent<BoxCollider>(b => b.Size = new Vector3(900, 1, 900));

        // Everything that never moves is joined into a few meshes per material: one draw call for the ring
        // of kerbs instead of eighty.
        var scenery = new StaticBatch();

        // Drift circuit: two kerbed circles joined into a figure of eight, with painted centre lines.
        KerbRing(scenery, CircleCentre, 13f, 40);
        KerbRing(scenery, SecondCircle, 13f, 40);
        PaintRing(scenery, CircleCentre, CircleRadius, 72);
        PaintRing(scenery, SecondCircle, CircleRadius, 72);
        PaintRing(scenery, SweeperCentre, SweeperRadius, 110);
        ConeRing(scenery, SweeperCentre, SweeperRadius + 12f, 30);
        for (int i = 0; i < 8; i++) Cone(scenery, new Vector3(-4f + (i % 2) * 8f, 0, 30f + i * 2.6f));

        // Tyre walls round the pad, solid to the car.
        float h = PadSize / 2f - 4f;
        TyreWall(engine, scenery, new Vector3(0, 0, 40 + h), new Vector3(PadSize - 8, 0, 0));
        TyreWall(engine, scenery, new Vector3(0, 0, 40 - h), new Vector3(PadSize - 8, 0, 0));
        TyreWall(engine, scenery, new Vector3(h, 0, 40), new Vector3(0, 0, PadSize - 8));
        TyreWall(engine, scenery, new Vector3(-h, 0, 40), new Vector3(0, 0, PadSize - 8));
        TyreWall(engine, scenery, new Vector3(70, 0, -40), new Vector3(20, 0, 14));
        TyreWall(engine, scenery, new Vector3(-70, 0, 120), new Vector3(20, 0, 14));
        TyreWall(engine, scenery, new Vector3(-72, 0, -36), new Vector3(-18, 0, 16));

        foreach (var p in new[] { new Vector3(40, 0, -30), new Vector3(-40, 0, -30), new Vector3(40, 0, 110), new Vector3(-40, 0, 110) })
        {
            Mast(scenery, p);
            if (night)
                engine.CreateObject("MastLamp").AddComponent<PointLight>(l => { l.Range = 38f; l.Intensity = 1.2f; l.Color = new Color(1f, 0.93f, 0.8f); })
                    .Transform.Position = p + new Vector3(0, 13.5f, 0);
        }
        scenery.Build(engine, "Scenery", engine.CreateObject("Scenery").Transform);
        TrackSurroundings.Build(engine, lighting, engine.RenderSet.Quality);

        Blimp(engine, lighting);

        var config = engine.CreateObject("TrackConfiguration").AddComponent<TrackConfiguration>();
        for (int i = 0; i < 8; i++)
        {
            var c = engine.CreateObject("Checkpoint" + i);
            bool first = i < 4;
            float a = (i % 4) / 4f * MathF.Tau;
            var centre = first ? CircleCentre : SecondCircle;
            c.Transform.Position = centre + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * CircleRadius;
            config.checkpoints.Add(c.Transform);
        }

        var spawn = engine.CreateObject("SpawnPoint");
        spawn.Transform.SetPositionAndRotation(Spawn, Quaternion.Identity);
        return spawn.Transform;
    }

    private static void KerbRing(StaticBatch scenery, Vector3 centre, float radius, int pieces)
    {
        var mesh = MeshFactory.Box(new Vector3(2f * MathF.PI * radius / pieces + 0.05f, 0.08f, 1.1f));
        for (int i = 0; i < pieces; i++)
        {
            float a = i / (float)pieces * 360f;
            var dir = Vector3.Transform(Vector3.UnitZ, Mathx.Euler(0, a, 0));
            scenery.Add(mesh, centre + dir * radius + new Vector3(0, 0.04f, 0), Mathx.Euler(0, a, 0), KerbMat);
        }
    }

    private static void PaintRing(StaticBatch scenery, Vector3 centre, float radius, int pieces)
    {
        var mesh = MeshFactory.Box(new Vector3(2f * MathF.PI * radius / pieces * 0.55f, 0.01f, 0.18f));
        for (int i = 0; i < pieces; i++)
        {
            float a = i / (float)pieces * 360f;
            var dir = Vector3.Transform(Vector3.UnitZ, Mathx.Euler(0, a, 0));
            scenery.Add(mesh, centre + dir * radius + new Vector3(0, 0.006f, 0), Mathx.Euler(0, a, 0), PaintMat);
        }
    }

    private static readonly Mesh BlimpHull = MeshFactory.Sphere(5f, 18, 32, "blimp hull");
    private static readonly Mesh BlimpGondola = MeshFactory.RoundedBox(new Vector3(1.7f, 1.2f, 4.6f), 0.4f);
    private static readonly Mesh BlimpFinUp = MeshFactory.Box(new Vector3(0.22f, 3.4f, 3.4f), "blimp fin");
    private static readonly Mesh BlimpFinSide = MeshFactory.Box(new Vector3(3.4f, 0.22f, 3.4f), "blimp fin");

    /// <summary>
    /// The advertising blimp drifting over the pad. Its shaded side is filled by the sky, as a pale envelope
    /// is: lit by the sun alone it showed as a dark disc against the bright sky, which players took for a
    /// wheel thrown into the air. The gondola under it and the tail fins make it read as an airship from any side.
    /// </summary>
    private static void Blimp(GameEngine engine, LightingDescription lighting)
    {
        BlimpMat.Emission = lighting.SkyHorizon * (lighting.LampsOn ? 0.8f : 0.42f);
        var blimp = engine.CreateObject("Blimp");
        blimp.Transform.Position = new Vector3(-120, 38, 140);
        void Part(string name, Mesh mesh, Material mat, Vector3 at, Vector3 scale)
        {
            var o = new SceneObject(name, blimp.Transform, engine);
            o.Transform.LocalPosition = at;
            o.Transform.LocalScale = scale;
            o.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = mat; });
        }
        Part("Hull", BlimpHull, BlimpMat, Vector3.Zero, new Vector3(1f, 1f, 2.8f));
        // A stripe along the envelope's middle, a flattened copy of the hull standing just proud of it.
        Part("Band", BlimpHull, BlimpBand, Vector3.Zero, new Vector3(1.016f, 0.16f, 2.81f));
        Part("Gondola", BlimpGondola, BlimpBand, new Vector3(0, -5.25f, 1.5f), Vector3.One);
        Part("FinTop", BlimpFinUp, BlimpBand, new Vector3(0, 3.2f, -11.6f), Vector3.One);
        Part("FinBottom", BlimpFinUp, BlimpBand, new Vector3(0, -3.2f, -11.6f), Vector3.One);
        Part("FinLeft", BlimpFinSide, BlimpBand, new Vector3(-3.2f, 0, -11.6f), Vector3.One);
        Part("FinRight", BlimpFinSide, BlimpBand, new Vector3(3.2f, 0, -11.6f), Vector3.One);
        // Its nose points the way it drifts (+x).
        blimp.Transform.Rotation = Mathx.Euler(0, 90, 0);
        blimp.AddComponent<movex>(m => { m.speed = 2.5f; m.yspeed = 0.25f; });
    }

    private static void ConeRing(StaticBatch scenery, Vector3 centre, float radius, int count)
    {
        for (int i = 0; i < count; i++)
        {
            float a = i / (float)count * MathF.Tau;
            Cone(scenery, centre + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * radius);
        }
    }

    private static readonly Mesh ConeMesh = MeshFactory.Cone(0.22f, 0.7f, 14);
    private static readonly Mesh ConeBase = MeshFactory.Box(new Vector3(0.5f, 0.04f, 0.5f));
    private static readonly Mesh ConeBand = MeshFactory.Cylinder(0.15f, 0.1f, 14);

    private static void Cone(StaticBatch scenery, Vector3 at)
    {
        scenery.Add(ConeMesh, at, Quaternion.Identity, ConeMat);
        scenery.Add(ConeBase, at + new Vector3(0, 0.02f, 0), Quaternion.Identity, ConeMat);
        scenery.Add(ConeBand, at + new Vector3(0, 0.36f, 0), Quaternion.Identity, ConeStripe);
    }

    private static readonly Mesh TyreMesh = MeshFactory.Cylinder(0.4f, 0.28f, 14);
    private static readonly Mesh BandMesh = MeshFactory.Box(new Vector3(0.84f, 0.3f, 0.5f));

    private static void TyreWall(GameEngine engine, StaticBatch scenery, Vector3 centre, Vector3 span)
    {
        float length = span.Length();
        var dir = Vector3.Normalize(span);
        var wall = engine.CreateObject("TyreWall");
        var rot = Mathx.LookRotation(dir);
        var at = centre + new Vector3(0, 0.42f, 0);
        wall.Transform.SetPositionAndRotation(at, rot);
        wall.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.8f, 0.84f, length));
        scenery.Add(MeshFactory.RoundedBox(new Vector3(0.8f, 0.84f, length), 0.3f), at, rot, TyreMat);
        // Red bands every few tyres, as the stacks are strapped.
        for (float z = -length / 2f + 1f; z < length / 2f - 0.5f; z += 3f)
            scenery.Add(BandMesh, at + Vector3.Transform(new Vector3(0, 0.05f, z), rot), rot, TyreBand);
        if (length < 60f)
        {
            // Short walls are proper stacks the camera gets close to.
            int n = (int)(length / 0.8f);
            for (int i = 0; i < n; i++)
                scenery.Add(TyreMesh, at + Vector3.Transform(new Vector3(0, 0.44f, -length / 2f + 0.4f + i * 0.8f), rot), rot, i % 2 == 0 ? TyreBand : TyreMat);
        }
    }

    private static readonly Mesh MastMesh = MeshFactory.Cylinder(0.18f, 14f, 10);
    private static readonly Mesh LampMesh = MeshFactory.Box(new Vector3(2.4f, 0.9f, 0.4f));

    private static void Mast(StaticBatch scenery, Vector3 at)
    {
        scenery.Add(MastMesh, at + new Vector3(0, 7, 0), Quaternion.Identity, MastMat);
        scenery.Add(LampMesh, at + new Vector3(0, 14.2f, 0), Quaternion.Identity, LampMat);
    }
}
