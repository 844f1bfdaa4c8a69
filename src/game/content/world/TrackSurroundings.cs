using System.Numerics;
using Sideways.Engine;

namespace Sideways.Game.Content.World;

/// <summary>
/// What stands round the test track's pad: run-off strips with kerbs inside the tyre walls, a fence, grandstands
/// with a crowd, the pit building, a paddock, floodlight towers, street lamps over the circuit, woods, a far
/// skyline and a ring of hills. Every piece is joined into a few meshes per ground cell (one scenery material
/// coloured per vertex, one for what glows at night), so the whole world costs a handful of draw calls.
/// At low quality only the cheap far layer (hills and the nearest trees) is built.
/// </summary>
public static class TrackSurroundings
{
    /// <summary>The pad's half size and centre, as the track builds it.</summary>
    public const float PadHalf = 120f;
    public static readonly Vector3 PadCentre = new(0f, 0f, 40f);

    public sealed record Built(int NearPieces, int FarPieces, int Lamps, List<MeshRenderer> Renderers);

    private static readonly Material Scenery = new("scenery");
    private static readonly Material GravelMat = new("run-off", texture: Gravel) { TextureScale = new Vector2(1f, 1f) };
    private static readonly Material KerbMat = new("run-off kerb", texture: GameTextures.Kerb);
    private static readonly Material EdgeLine = new("edge line", new Color(0.92f, 0.92f, 0.9f)) { DepthBias = 1f };

    private static Texture? _gravel;
    private static Texture Gravel => _gravel ??= Texture.Generate(64, 64, (u, v) =>
    {
        float h = MathF.Sin(u * 811.3f + v * 1289.7f) * 43758.5f;
        float n = (h - MathF.Floor(h)) * 0.12f;
        return new Color(0.62f + n, 0.56f + n, 0.45f + n);
    }, "gravel");

    /// <summary>Lamp heads: plain by day, glowing (and blooming at high quality) by night.</summary>
    private static Material LampHeads(bool lit) => lit
        ? new Material("lamp heads lit", new Color(1f, 0.92f, 0.75f)) { Emission = new Color(1f, 0.85f, 0.6f), Unlit = true }
        : new Material("lamp heads", new Color(0.85f, 0.86f, 0.85f));

    private static Material WindowGlass(bool lit) => lit
        ? new Material("windows lit", Color.White) { Emission = new Color(0.75f, 0.6f, 0.35f), Unlit = true }
        : new Material("windows", new Color(0.22f, 0.27f, 0.33f));

    public static Built Build(GameEngine engine, LightingDescription lighting, QualityProfile quality)
    {
        bool night = lighting.LampsOn;
        var parent = engine.CreateObject("Surroundings").Transform;
        // At low quality the few pieces there are share one mesh per material: on a software renderer a draw
        // call costs more than the triangles it saves by being skipped out of view.
        var far = new StaticBatch(quality.FullScenery ? 600f : 5000f);
        var near = quality.FullScenery ? new StaticBatch(120f) : far;
        var lampHeads = LampHeads(night);
        var windows = WindowGlass(night);
        var lamps = new List<(Vector3 at, Vector3 aim, float range, float intensity, Color color, float spot)>();
        var rnd = new Random(26);

        // The far layer: a ring of hills and woods all round; these stay at every quality.
        far.Add(PropMeshes.Hills(540f, 180f, 75f, 96, 3), PadCentre, Quaternion.Identity, Scenery);
        int trees = quality.FullScenery ? 170 : 60;
        for (int i = 0, tries = 0; i < trees && tries < 4000; tries++)
        {
            float a = (float)rnd.NextDouble() * MathF.Tau;
            float r = 150f + (float)rnd.NextDouble() * (quality.FullScenery ? 230f : 120f);
            var at = PadCentre + new Vector3(MathF.Sin(a) * r, 0, MathF.Cos(a) * r);
            if (InBuiltArea(at)) continue;
            var mesh = rnd.NextDouble() < 0.6 ? Conifers[i % Conifers.Length] : Broadleaves[i % Broadleaves.Length];
            far.Add(mesh, at, Mathx.Euler(0, (float)rnd.NextDouble() * 360f, 0), Scenery, new Vector3(0.85f + (float)rnd.NextDouble() * 0.4f));
            i++;
        }

        if (quality.FullScenery)
        {
            // Run-off: gravel between the kerbs and the tyre walls on every side, a white edge line and kerbs.
            const float inner = 104f, outer = 115.6f;
            float width = outer - inner, mid = (inner + outer) / 2f;
            var sideX = MeshFactory.Plane(width, 2f * outer);
            var sideZ = MeshFactory.Plane(2f * inner, width);
            near.Add(sideX, PadCentre + new Vector3(mid, 0.012f, 0), Quaternion.Identity, GravelMat);
            near.Add(sideX, PadCentre + new Vector3(-mid, 0.012f, 0), Quaternion.Identity, GravelMat);
            near.Add(sideZ, PadCentre + new Vector3(0, 0.012f, mid), Quaternion.Identity, GravelMat);
            near.Add(sideZ, PadCentre + new Vector3(0, 0.012f, -mid), Quaternion.Identity, GravelMat);
            var kerb = MeshFactory.Box(new Vector3(3f, 0.07f, 1f));
            var line = MeshFactory.Box(new Vector3(2f * inner, 0.01f, 0.2f));
            foreach (var yaw in new[] { 0f, 90f, 180f, 270f })
            {
                var rot = Mathx.Euler(0, yaw, 0);
                var outward = Vector3.Transform(Vector3.UnitZ, rot);
                var along = Vector3.Transform(Vector3.UnitX, rot);
                near.Add(line, PadCentre + outward * (inner - 0.8f) + new Vector3(0, 0.008f, 0), rot, EdgeLine);
                for (float s = -inner + 1.5f; s < inner - 1f; s += 3f)
                    near.Add(kerb, PadCentre + outward * (inner - 0.2f) + along * s + new Vector3(0, 0.03f, 0), rot, KerbMat);
            }

            // A fence all round outside the walls, in panels.
            var panel = PropMeshes.Fence(12f);
            foreach (var yaw in new[] { 0f, 90f, 180f, 270f })
            {
                var rot = Mathx.Euler(0, yaw, 0);
                var outward = Vector3.Transform(Vector3.UnitZ, rot);
                var along = Vector3.Transform(Vector3.UnitX, rot);
                for (float s = -PadHalf - 4f + 6f; s < PadHalf + 4f; s += 12f)
                    near.Add(panel, PadCentre + outward * (PadHalf + 4f) + along * s, rot, Scenery);
            }

            // Grandstands on the north and east sides, facing the pad.
            near.Add(PropMeshes.Grandstand(64f, 9, 1), PadCentre + new Vector3(-40f, 0, PadHalf + 10f), Quaternion.Identity, Scenery);
            near.Add(PropMeshes.Grandstand(44f, 8, 2), PadCentre + new Vector3(36f, 0, PadHalf + 10f), Quaternion.Identity, Scenery);
            near.Add(PropMeshes.Grandstand(56f, 9, 3), PadCentre + new Vector3(PadHalf + 10f, 0, 10f), Mathx.Euler(0, 90, 0), Scenery);

            // The pit building on the south side, its garages open to the pad, and a paddock to the west.
            near.Add(PropMeshes.PitBuilding(96f), PadCentre + new Vector3(-10f, 0, -PadHalf - 18f), Mathx.Euler(0, 180, 0), Scenery);
            var paddock = new[] { (new Vector3(-PadHalf - 26f, 0, -30f), new Vector3(30f, 9f, 16f)), (new Vector3(-PadHalf - 28f, 0, 20f), new Vector3(24f, 13f, 18f)), (new Vector3(-PadHalf - 24f, 0, 70f), new Vector3(34f, 7f, 14f)) };
            for (int i = 0; i < paddock.Length; i++)
            {
                var (at, size) = paddock[i];
                var rot = Mathx.Euler(0, -90, 0);
                var wall = Color.Lerp(new Color(0.78f, 0.76f, 0.72f), new Color(0.6f, 0.66f, 0.74f), i / 2f);
                near.Add(PropMeshes.Building(size, wall, 3.4f), at, rot, Scenery);
                if (night) near.Add(PropMeshes.Windows(size, 3.4f, 40 + i, 0.55f), at, rot, windows);
            }

            // A skyline far off to the north-east, its windows lit at night.
            for (int i = 0; i < 26; i++)
            {
                var at = new Vector3(-330f + i * 26f + (float)rnd.NextDouble() * 8f, 0, 470f + (float)rnd.NextDouble() * 70f);
                var size = new Vector3(14f + (float)rnd.NextDouble() * 10f, 16f + (float)rnd.NextDouble() * 48f, 16f);
                var wall = Color.Lerp(new Color(0.55f, 0.6f, 0.68f), new Color(0.72f, 0.72f, 0.74f), (float)rnd.NextDouble());
                far.Add(PropMeshes.Building(size, wall, 4f), at, Quaternion.Identity, Scenery);
                if (night) far.Add(PropMeshes.Windows(size, 4f, 100 + i, 0.35f), at, Quaternion.Identity, windows);
            }
        }

        // Floodlight towers at the corners, aimed at the middle of the pad (at every quality: they are few and far).
        const float towerHeight = 28f;
        foreach (var corner in new[] { new Vector3(PadHalf + 14f, 0, -PadHalf - 8f), new Vector3(-PadHalf - 14f, 0, -PadHalf - 8f), new Vector3(PadHalf + 14f, 0, PadHalf + 4f), new Vector3(-PadHalf - 14f, 0, PadHalf + 4f) })
        {
            var at = PadCentre + corner;
            var toward = Vector3.Normalize(new Vector3(PadCentre.X - at.X, 0, PadCentre.Z - at.Z));
            var rot = Mathx.Euler(0, MathF.Atan2(-toward.X, -toward.Z) * Mathx.Rad2Deg, 0);
            far.Add(PropMeshes.LightTower(towerHeight), at, rot, Scenery);
            far.Add(PropMeshes.TowerLamps(towerHeight), at, rot, lampHeads);
            lamps.Add((at + new Vector3(0, towerHeight + 1f, 0) + toward * 30f, -Vector3.UnitY, 80f, 0.5f, new Color(1f, 0.95f, 0.85f), 0f));
        }

        // Street lamps round the circuit, each arm reaching over the road.
        var sweeper = TrackBuilder.SweeperCentre;
        for (int i = 0; i < 10; i++)
        {
            float a = (i + 0.5f) / 10f * MathF.Tau;
            var at = sweeper + new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * (TrackBuilder.SweeperRadius + 19f);
            var inward = Vector3.Normalize(new Vector3(sweeper.X - at.X, 0, sweeper.Z - at.Z));
            var rot = Mathx.Euler(0, MathF.Atan2(-inward.X, -inward.Z) * Mathx.Rad2Deg, 0);
            near.Add(PropMeshes.StreetLamp(9f), at, rot, Scenery);
            near.Add(PropMeshes.StreetLampHead(9f), at, rot, lampHeads);
            lamps.Add((at + inward * 1.75f + new Vector3(0, 8.6f, 0), -Vector3.UnitY, 26f, 2.4f, new Color(1f, 0.74f, 0.42f), 0f));
        }

        var made = far.Build(engine, "Scenery far", parent, castShadows: false);
        if (near != far) made.AddRange(near.Build(engine, "Scenery near", parent));
        int lit = 0;
        if (night)
            foreach (var l in lamps)
            {
                var o = new SceneObject("Lamp", parent, engine);
                o.Transform.Position = l.at;
                o.AddComponent<PointLight>(p => { p.Color = l.color; p.Intensity = l.intensity; p.Range = l.range; p.SpotAngle = l.spot; });
                lit++;
            }
        return new Built(near == far ? 0 : near.PieceCount, far.PieceCount, lit, made);
    }

    private static readonly Mesh[] Conifers = Enumerable.Range(0, 5).Select(PropMeshes.Tree).ToArray();
    private static readonly Mesh[] Broadleaves = Enumerable.Range(0, 4).Select(i => PropMeshes.Broadleaf(10 + i)).ToArray();

    /// <summary>Where the stands, the pits and the paddock are, so no tree grows through them.</summary>
    private static bool InBuiltArea(Vector3 at)
    {
        var p = at - PadCentre;
        if (MathF.Abs(p.X) < PadHalf + 20f && MathF.Abs(p.Z) < PadHalf + 30f) return true;  // pad, walls, stands, pits
        if (p.X < -PadHalf && p.X > -PadHalf - 50f && MathF.Abs(p.Z - 20f) < 80f) return true; // paddock
        if (p.X > PadHalf && p.X < PadHalf + 30f && MathF.Abs(p.Z - 10f) < 40f) return true;   // east stand
        return false;
    }
}
