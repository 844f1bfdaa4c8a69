/*
 * Build lays out the start screen in one pass, or, when a live GameManager already exists, asks
 * for the menu scene and builds nothing. On the normal path it creates the camera and the manager,
 * then the canvas with its title, tagline and connecting line, and last a hidden name panel whose
 * parts are handed to M_Login. ShellStatus and M_Login share only that panel: ShellStatus polls
 * its active flag each frame and shows the connecting line while the flag is off.
 */
using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.UI;
using Sideways.Game.Garage;

namespace Sideways.Game.Scenes;

/// <summary>
/// The first scene (build index 0): the persistent <see cref="GameManager"/>, the device-id login and
/// the nickname panel. It is meant to run once per process; opened again it goes straight to the garage.
/// </summary>
public static class ShellScene
{
    private static Texture? _backdrop;

    /// <summary>
    /// Generated on first read and then kept in the static field, so later readers share one
    /// texture. The colour depends on v alone, which is why 4 pixels of width are enough; at v =
    /// 0.5 it is (0.075, 0.0525, 0.055).
    /// </summary>
    public static Texture Backdrop => _backdrop ??= Texture.Generate(4, 256, (u, v) =>
        Color.Lerp(new Color(0.03f, 0.035f, 0.05f), new Color(0.12f, 0.07f, 0.06f), v), "shell backdrop");

    public static void Build(Scene scene)
    {
        var engine = scene.Engine;
        // The static reference can be set while its object is gone, so both checks must pass
        // before the scene is skipped.
        if (GameManager.instance is not null && EngineObject.Exists(GameManager.instance))
        {
            engine.Scenes.LoadScene(GameScenes.MenuIndex);
            return;
        }
        engine.CreateObject("Camera").AddComponent<Camera>(c => { c.DrawSky = false; });
        engine.CreateObject("GameManager").AddComponent<GameManager>();

        var canvas = Ui.Canvas(engine, "Shell", order: 10);
        var bg = Ui.Image(canvas, "Backdrop", Color.White, Backdrop);
        bg.Rect.Stretch();
        var title = Ui.Label(canvas, "SIDEWAYS", 96, Alignment.MiddleCenter, bold: true, color: Theme.Accent, name: "Title");
        title.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(900, 120));
        var tag = Ui.Label(canvas, "Drift. Tune. Repeat.", 24, Alignment.MiddleCenter, color: Theme.TextDim, name: "Tagline");
        tag.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -238), new Vector2(900, 36));
        var connecting = Ui.Label(canvas, "Connecting…", 22, Alignment.MiddleCenter, color: Theme.TextDim, name: "Connecting");
        connecting.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 90), new Vector2(600, 36));

        var panel = Ui.Panel(canvas, "NickNamePanel", Theme.Panel, 18);
        panel.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -70), new Vector2(520, 270));
        var head = Ui.Label(panel, "Choose your driver name", 28, Alignment.MiddleLeft, bold: true, name: "Heading");
        // The rows are 456 wide, the panel's 520 less a margin of 32 on each side. The last row
        // ends at 198 + 50 = 248 of the panel's 270.
        head.Rect.PlaceTopLeft(32, 26, 456, 40);
        var hint = Ui.Label(panel, $"How other drivers see you: {DriverName.MinLength} to {DriverName.MaxLength} characters.", 18, Alignment.MiddleLeft, color: Theme.TextDim, name: "Hint");
        hint.Rect.PlaceTopLeft(32, 68, 456, 28);
        var input = Ui.TextInput(panel, "Nickname", characterLimit: DriverName.MaxLength, name: "NickName");
        input.Rect.PlaceTopLeft(32, 108, 456, 50);
        var status = Ui.Label(panel, "", 17, Alignment.MiddleLeft, color: Theme.Danger, name: "Status");
        status.Rect.PlaceTopLeft(32, 164, 456, 26);
        var create = Ui.Button(panel, "Start driving", name: "Create");
        create.Rect.PlaceTopLeft(32, 198, 456, 50);
        // Hidden only after its children are built, so the screen opens on the connecting line.
        panel.SceneObject.SetActive(false);

        var login = engine.CreateObject("Login").AddComponent<M_Login>(l =>
        {
            l.nickName = panel.SceneObject;
            l.inputNickName = input;
            l.onCreateButton = create;
            l.status = status;
        });
        // The "Connecting" line goes once the name panel is up.
        engine.CreateObject("ShellStatus").AddComponent<ShellStatus>(s => { s.connecting = connecting; s.panel = panel.SceneObject; });
        _ = login;
    }

    internal sealed class ShellStatus : Behaviour
    {
        public Label? connecting;
        public SceneObject? panel;
        protected override void OnFrame()
        {
            // Set afresh each frame, so the line also returns if the panel is hidden again.
            if (connecting is not null && panel is not null) connecting.SceneObject.SetActive(!panel.ActiveSelf);
        }
    }
}
