using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.Physics;
using Sideways.Engine.UI;
using Sideways.Game.Content;
using Sideways.Game.Content.World;
using Tarvo;

namespace Sideways.Game.Scenes;

/// <summary>
/// The maps of the online rooms: "Default" (the test track's asphalt pad, walked instead of driven) and "Yard"
/// (a walled yard with crates, a ramp and steps). Each is lit for the room's "timeofday" and carries the
/// room's manager, pause panel, player list and teams.
/// </summary>
public static class RoomMapScenes
{
    public const int DefaultIndex = 41, YardIndex = 42;
    public const string Default = "Default", Yard = "Yard";
    public static readonly string[] Maps = [Default, Yard];
    /// <summary>The view id of each map's team manager, the same on every member.</summary>
    public const int TeamViewId = 10;
    public static readonly string[] TeamNames = ["Alpha", "Bravo"];

    private static readonly Material CrateMat = new("crate", new Color(0.55f, 0.38f, 0.2f));
    private static readonly Material ConcreteMat = new("concrete", new Color(0.55f, 0.56f, 0.58f));
    private static readonly Material WallMat = new("yard wall", new Color(0.36f, 0.38f, 0.42f));
    private static readonly Material StripeMat = new("stripe", new Color(0.95f, 0.75f, 0.1f));
    private static readonly Material LampOn = new("lamp on", new Color(1f, 0.95f, 0.75f)) { Emission = new Color(1f, 0.92f, 0.7f), Unlit = true };
    private static readonly Material LampOff = new("lamp off", new Color(0.7f, 0.72f, 0.75f));
    private static readonly Material PoleMat = new("pole", new Color(0.25f, 0.26f, 0.28f));

    public static void Register(GameEngine engine)
    {
        AvatarTemplate.Register(engine);
        engine.Scenes.Register(DefaultIndex, Default, BuildDefault);
        engine.Scenes.Register(YardIndex, Yard, BuildYard);
    }

    /// <summary>The room's time of day ("Day", "Night"), or day outside a room or for a name the game does not know.</summary>
    public static LightingDescription LightingOf(GameEngine engine) =>
        LightingDescription.Named(RoomNetwork.Of(engine)?.CurrentRoom?.CustomProperties.GetValueOrDefault(r_NetworkHelper.TimeOfDayKey) as string);

    public static void BuildDefault(Scene scene)
    {
        var engine = scene.Engine;
        var lighting = LightingOf(engine);
        TrackBuilder.BuildTestTrack(engine, lighting);
        var spawns = new List<Transform>();
        for (int i = 0; i < 8; i++)
        {
            float a = i / 8f * MathF.Tau;
            var s = engine.CreateObject("Spawn" + i);
            var at = TrackBuilder.CircleCentre + new Vector3(MathF.Cos(a), 0.1f, MathF.Sin(a)) * 6f;
            s.Transform.SetPositionAndRotation(at, Mathx.LookRotation(TrackBuilder.CircleCentre - at));
            spawns.Add(s.Transform);
        }
        // A few things to walk round and climb at the start of the circle.
        Crate(engine, new Vector3(10, 0, 6), 1.2f);
        Crate(engine, new Vector3(11.3f, 0, 6.2f), 1.2f);
        Crate(engine, new Vector3(10.6f, 1.2f, 6.1f), 1.2f);
        Lamps(engine, lighting, [new Vector3(16, 0, 16), new Vector3(-16, 0, 16), new Vector3(16, 0, -16), new Vector3(-16, 0, -16)]);
        FinishRoom(engine, lighting, spawns, overview: new Vector3(22, 9, -22), lookAt: TrackBuilder.CircleCentre);
    }

    public static void BuildYard(Scene scene)
    {
        var engine = scene.Engine;
        var lighting = LightingOf(engine);
        lighting.Apply(engine);

        var ground = engine.CreateObject("Ground");
        ground.AddComponent<MeshRenderer>(r => { r.Mesh = MeshFactory.Plane(60, 60); r.Material = new Material("yard asphalt", texture: GameTextures.Asphalt) { TextureScale = new Vector2(8, 8) }; });
        var solid = engine.CreateObject("GroundCollider");
        solid.Transform.Position = new Vector3(0, -0.5f, 0);
        solid.AddComponent<BoxCollider>(b => b.Size = new Vector3(60, 1, 60));
        var grass = engine.CreateObject("Grass");
        grass.Transform.Position = new Vector3(0, -0.03f, 0);
        grass.AddComponent<MeshRenderer>(r => { r.Mesh = MeshFactory.Plane(400, 400); r.Material = new Material("yard grass", texture: GameTextures.Grass) { TextureScale = new Vector2(40, 40) }; });

        // The yard's walls, with a gap to the south.
        Block(engine, "WallN", new Vector3(0, 1.5f, 29), new Vector3(60, 3, 1), WallMat);
        Block(engine, "WallE", new Vector3(29, 1.5f, 0), new Vector3(1, 3, 60), WallMat);
        Block(engine, "WallW", new Vector3(-29, 1.5f, 0), new Vector3(1, 3, 60), WallMat);
        Block(engine, "WallS1", new Vector3(-17, 1.5f, -29), new Vector3(26, 3, 1), WallMat);
        Block(engine, "WallS2", new Vector3(17, 1.5f, -29), new Vector3(26, 3, 1), WallMat);

        // Steps up to a loading dock, and a ramp down from it.
        for (int i = 0; i < 5; i++)
            Block(engine, "Step" + i, new Vector3(-12, 0.125f + i * 0.25f, 8 + i * 0.6f), new Vector3(4, 0.25f + i * 0.5f, 0.6f), ConcreteMat, bottomAligned: true);
        Block(engine, "Dock", new Vector3(-12, 0.625f, 14), new Vector3(8, 1.25f, 6), ConcreteMat);
        Block(engine, "DockEdge", new Vector3(-12, 1.26f, 11.05f), new Vector3(8, 0.02f, 0.1f), StripeMat);
        var ramp = Block(engine, "Ramp", new Vector3(-4.5f, 0.62f, 14), new Vector3(7.5f, 0.2f, 6), ConcreteMat);
        ramp.Transform.Rotation = Mathx.Euler(0, 0, 9.5f);

        for (int i = 0; i < 6; i++) Crate(engine, new Vector3(8 + (i % 3) * 1.3f, (i / 3) * 1.2f, 12 + (i % 2) * 0.2f), 1.2f);
        Crate(engine, new Vector3(14, 0, -6), 1.6f);
        Crate(engine, new Vector3(-18, 0, -12), 1.2f);
        Crate(engine, new Vector3(-16.6f, 0, -12.3f), 1.2f);

        var spawns = new List<Transform>();
        // A ring in the open south half of the yard, each point facing the middle: the players start in sight of each other.
        var middle = new Vector3(0, 0, -12);
        for (int i = 0; i < 8; i++)
        {
            float a = i / 8f * MathF.Tau;
            var s = engine.CreateObject("Spawn" + i);
            var at = middle + new Vector3(MathF.Cos(a) * 7f, 0.1f, MathF.Sin(a) * 7f);
            s.Transform.SetPositionAndRotation(at, Mathx.LookRotation(middle - at));
            spawns.Add(s.Transform);
        }
        Lamps(engine, lighting, [new Vector3(24, 0, 24), new Vector3(-24, 0, 24), new Vector3(24, 0, -24), new Vector3(-24, 0, -24), new Vector3(0, 0, 0)]);
        FinishRoom(engine, lighting, spawns, overview: new Vector3(0, 14, -34), lookAt: new Vector3(0, 0, 4));
    }

    private static SceneObject Block(GameEngine engine, string name, Vector3 centre, Vector3 size, Material material, bool bottomAligned = false)
    {
        var o = engine.CreateObject(name);
        if (bottomAligned) centre = new Vector3(centre.X, size.Y / 2f, centre.Z);
        o.Transform.Position = centre;
        o.AddComponent<MeshRenderer>(r => { r.Mesh = MeshFactory.Box(size); r.Material = material; });
        o.AddComponent<BoxCollider>(b => b.Size = size);
        return o;
    }

    private static void Crate(GameEngine engine, Vector3 bottom, float edge) =>
        Block(engine, "Crate", bottom + new Vector3(0, edge / 2f, 0), new Vector3(edge), CrateMat);

    private static void Lamps(GameEngine engine, LightingDescription lighting, Vector3[] at)
    {
        foreach (var p in at)
        {
            Block(engine, "LampPost", p + new Vector3(0, 2.5f, 0), new Vector3(0.2f, 5f, 0.2f), PoleMat);
            var head = engine.CreateObject("LampHead");
            head.Transform.Position = p + new Vector3(0, 5.1f, 0);
            head.AddComponent<MeshRenderer>(r => { r.Mesh = MeshFactory.Box(new Vector3(0.9f, 0.3f, 0.5f)); r.Material = lighting.LampsOn ? LampOn : LampOff; });
            if (lighting.LampsOn)
                head.AddComponent<PointLight>(l => { l.Color = new Color(1f, 0.88f, 0.66f); l.Intensity = 1.6f; l.Range = 18f; });
        }
    }

    /// <summary>The parts every room map has: light, overview camera, room manager, teams, pause panel and name tags.</summary>
    private static void FinishRoom(GameEngine engine, LightingDescription lighting, List<Transform> spawns, Vector3 overview, Vector3 lookAt)
    {
        var cam = engine.CreateObject("OverviewCamera");
        cam.AddComponent<Camera>(c => c.FieldOfView = 55f);
        cam.Transform.SetPositionAndRotation(overview, Mathx.LookRotation(lookAt - overview));
        // Low quality keeps the plain gradient sky; above it the painted dome follows whichever camera is live.
        var sky = engine.RenderSet.Quality.Level != QualityLevel.Low ? SkyDome.Build(engine, lighting, cam.Transform) : null;
        engine.CreateObject("MapLook").AddComponent<RoomMapLook>(l => { l.m_Lighting = lighting; l.m_Sky = sky; });
        if (lighting.LampsOn) engine.CreateObject("NightCarLights").AddComponent<TrackLighting.NightCarLights>();

        var teams = engine.CreateObject("Teams");
        teams.AddComponent<NetworkView>(v => v.SceneViewId = TeamViewId);
        teams.AddComponent<r_TeamManager>(t => t.m_Teams = TeamNames.Select(n => new Team { m_TeamName = n }).ToList());

        var manager = engine.CreateObject("InGameManager");
        manager.AddComponent<AvatarNameTags>();
        manager.AddComponent<r_InGameManager>(m =>
        {
            m.m_PlayerPrefab = AvatarTemplate.Register(engine);
            m.m_SpawnPoints = [.. spawns];
        });
        RoomPausePanel.Build(engine);
    }
}
