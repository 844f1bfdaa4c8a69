using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.Physics;

namespace Tarvo;

/// <summary>
/// The room avatar "Players/Player": a capsule walker with a coloured body and eyes, its network view and
/// pose stream, and the owner-only parts (the walker, the first-person camera and its mouse look) switched
/// off until <see cref="r_PlayerConfig.OnStartLocalPlayer"/>.
/// </summary>
public static class AvatarTemplate
{
    public const string Name = "Player";
    public const string Path = r_InGameManager.PlayersFolder + "/" + Name;

    private static readonly Mesh BodyMesh = MeshFactory.RoundedBox(new Vector3(0.7f, 1.55f, 0.55f), 0.26f, 4, "avatar body");
    private static readonly Mesh EyesMesh = MeshFactory.Box(new Vector3(0.46f, 0.13f, 0.08f), "avatar eyes");

    public static ObjectTemplate Register(GameEngine engine)
    {
        if (engine.Content.TryLoad<ObjectTemplate>(Path) is { } existing) return existing;
        return engine.Content.RegisterTemplate(Path, Build);
    }

    public static void Build(SceneObject root)
    {
        var engine = root.Engine;
        root.AddComponent<NetworkView>();
        var sync = root.AddComponent<r_PlayerSync>();
        root.AddComponent<CharacterController>(c => { c.Radius = 0.35f; c.Height = 1.8f; c.Center = new Vector3(0, 0.9f, 0); });

        var body = new SceneObject("Body", root.Transform, engine);
        body.Transform.LocalPosition = new Vector3(0, 0.85f, 0);
        // Each avatar has its own materials: the owner paints them for everyone.
        var bodyRenderer = body.AddComponent<MeshRenderer>(r => { r.Mesh = BodyMesh; r.Material = new Material("avatar body", r_CharacterColors.Default.Get(0).m_Color); });
        var eyes = new SceneObject("Eyes", root.Transform, engine);
        eyes.Transform.LocalPosition = new Vector3(0, 1.38f, 0.27f);
        var eyesRenderer = eyes.AddComponent<MeshRenderer>(r => { r.Mesh = EyesMesh; r.Material = new Material("avatar eyes", r_CharacterColors.Default.Get(1).m_Color); });

        var rig = new SceneObject("CameraRig", root.Transform, engine);
        rig.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
        rig.AddComponent<Camera>(c => { c.Depth = 10; c.FieldOfView = 70f; c.Near = 0.05f; });
        var look = rig.AddComponent<r_MouseLook>(l => l.m_Parent = root.Transform);
        look.Enabled = false;
        rig.SetActive(false);

        var walker = root.AddComponent<r_PlayerController>(p => p.m_Camera = rig);
        walker.Enabled = false;
        root.AddComponent<r_PlayerConfig>(c =>
        {
            c.m_BodyRender = bodyRenderer;
            c.m_EyesRenderer = eyesRenderer;
            c.m_RootGO = rig;
            c.m_Enable = [walker, look];
        });
        _ = sync;
    }
}
