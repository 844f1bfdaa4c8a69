using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.UI;

namespace Orvik.UI;

/// <summary>The online hub: a backdrop with its title, and the <see cref="LobbyContext"/> that opens the windows.</summary>
public static class LobbyScene
{
    public const int BuildIndex = 30, LoginBuildIndex = 31;

    public static Action<Scene> Builder(string gameScene) => scene => Build(scene, gameScene);

    public static void Build(Scene scene, string gameScene)
    {
        var engine = scene.Engine;
        var canvas = Ui.Canvas(engine, "HubBackdrop", order: 0);
        var back = Ui.Image(canvas, "Backdrop", Color.White, BackdropTexture());
        back.Rect.Stretch();
        back.RaycastTarget = false;
        var title = Ui.Label(canvas, "ONLINE HUB", 40, Alignment.MiddleCenter, bold: true, name: "HubTitle");
        title.Rect.Place(new Vector2(0.5f, 1), new Vector2(120, -44), new Vector2(420, 56), new Vector2(0.5f, 1));
        var sub = Ui.Label(canvas, "Meet other drivers, collect rewards, climb the boards.", 17, Alignment.MiddleCenter, color: Theme.TextDim, name: "HubSubtitle");
        sub.Rect.Place(new Vector2(0.5f, 1), new Vector2(120, -98), new Vector2(500, 28), new Vector2(0.5f, 1));
        engine.CreateObject("LobbyContext").AddComponent<LobbyContext>(c => c.FallbackScene = gameScene);
    }

    private static Texture? backdrop_;

    /// <summary>The login scene: <see cref="AuthContext"/> alone, its background is a window.</summary>
    public static void BuildLogin(Scene scene) =>
        scene.Engine.CreateObject("AuthContext").AddComponent<AuthContext>();

    /// <summary>A dark vertical gradient with a faint accent glow at the bottom.</summary>
    public static Texture BackdropTexture() => backdrop_ ??= Texture.Generate(64, 128, (u, v) =>
    {
        var top = Theme.Backdrop;
        var bottom = Color.Lerp(Theme.Panel, Theme.Accent, 0.12f);
        float glow = MathF.Pow(v, 2.2f);
        return Color.Lerp(top, bottom, glow);
    }, "hub backdrop");
}
