using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.UI;
using Sideways.Game.Track;

namespace Sideways.Game.Scenes;

/// <summary>The test track with the tutorial overlay over the HUD: six lines, then a button back to the menu.</summary>
public static class TutorialScene
{
    public static readonly string[] Lines =
    [
        "Hold W or Up to give it throttle. Rear-drive cars break loose with too much of it.",
        "Steer with A/D or the arrows. The front wheels follow the slide once you are sideways.",
        "Tap Space (or the HANDBRAKE button) mid-corner to lock the rear and swing the tail out.",
        "Counter-steer: turn against the slide and feather the throttle to hold the angle.",
        "Points come from angle and speed together. Above 15 mph and 10° of slip, you score.",
        "Chain slides without straightening up: the multiplier grows. It reddens as the combo fades.",
    ];

    public static void Build(Scene scene)
    {
        var engine = scene.Engine;
        TrackScene.Build(scene, DrivingSession.SelectedCar);
        var tut = BuildOverlay(engine);
        var final = tut.Transform.GetChild(7).Owner;
        // The tutorial's run is timed by its own schedule: it ends when the last element shows.
        TrackScene.AddRun(engine, GameScenes.Tutorial, r => r.timeUp = () => final.ActiveSelf);
    }

    public static TurorialInstructions BuildOverlay(GameEngine engine)
    {
        var canvas = Ui.Canvas(engine, "Tutorial", order: 20);
        var overlay = Ui.Node(canvas.Root, "Overlay");
        overlay.Stretch(0, 0, 0, 0);
        var bg = Ui.Image(overlay, "Background", Color.Black.WithAlpha(0f));
        bg.RaycastTarget = false;
        bg.Rect.Stretch(0, 0, 0, 0);
        for (int i = 0; i < Lines.Length; i++)
        {
            var l = Ui.Label(overlay, Lines[i], 30, Alignment.MiddleCenter, bold: i % 2 == 0, color: Color.White.WithAlpha(0f), name: "Line" + (i + 1));
            l.Wrap = true;
            // Lines come in pairs: the first of a pair above the middle, the second below.
            l.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, i % 2 == 0 ? 120 : 20), new Vector2(960, 90));
        }
        TurorialInstructions? tut = null;
        var done = Ui.Button(overlay, "See results", () =>
        {
            if (Run.RunSession.Of(engine) is { } run) run.Finish(timed: true);
            else tut?.LoadScene(GameScenes.Menu);
        }, name: "Final");
        done.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(280, 60));
        done.SceneObject.SetActive(false);
        tut = overlay.SceneObject.AddComponent<TurorialInstructions>();
        var skip = Ui.Button(overlay, "Skip tutorial", tut.Skip, accent: false, name: "Skip");
        skip.Rect.Place(new Vector2(1f, 1f), new Vector2(-24, -24), new Vector2(200, 48), new Vector2(1f, 1f));
        return tut!;
    }
}
