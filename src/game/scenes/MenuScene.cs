/*
 * Builds the start menu over a live test track. Build first has TrackScene create the track with
 * no HUD and the autopilot at the wheel, sets that scene's camera, then lays a canvas on top with
 * one toggle per catalog car and two scene buttons. The toggles store the choice in the static
 * DrivingSession.SelectedCar, which is also read here to pick the backdrop car, the toggle that
 * starts on and the first tagline.
 */
using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.UI;
using Sideways.Game.Content;

namespace Sideways.Game.Scenes;

/// <summary>
/// The first scene: the test track in attract mode (a car drifting by itself under the chase camera) behind
/// a menu that picks a car and opens the test track or the tutorial.
/// </summary>
public static class MenuScene
{
    public static void Build(Scene scene)
    {
        var engine = scene.Engine;
        var parts = TrackScene.Build(scene, DrivingSession.SelectedCar, hud: false, autopilot: true);
        parts.Camera.distance = 9f;
        parts.Camera.height = 3.2f;

        var canvas = Ui.Canvas(engine, "Menu", order: 10);
        var panel = Ui.Panel(canvas.Root, "Panel", new Color(0.05f, 0.06f, 0.08f, 0.82f), 20);
        panel.Rect.Place(new Vector2(0f, 0.5f), new Vector2(40, 0), new Vector2(430, 600), new Vector2(0f, 0.5f));
        var title = Ui.Label(panel, "SIDEWAYS", 54, Alignment.MiddleLeft, bold: true, color: Theme.Accent, name: "Title");
        title.Rect.PlaceTopLeft(28, 22, 380, 64);
        var sub = Ui.Label(panel, "Pick a car and go drift.", 18, Alignment.MiddleLeft, color: Theme.TextDim, name: "Subtitle");
        sub.Rect.PlaceTopLeft(30, 84, 380, 26);

        var group = panel.SceneObject.AddComponent<ToggleGroup>();
        // Declared before the toggles because their listeners capture it; it stays null until the
        // label is made after the loop, hence the null check in the listener.
        Label? tagline = null;
        for (int i = 0; i < CarCatalog.Cars.Length; i++)
        {
            var spec = CarCatalog.Cars[i];
            string drive = spec.Drive == Driving.DriftController.CarDriveType.RearWheelDrive ? "RWD" : "4WD";
            var t = Ui.Toggle(panel, $"{spec.Name}  ·  {drive}", spec.Name == DrivingSession.SelectedCar, group, ToggleStyle.Tab, "Car " + spec.Name);
            // Rows are 58 apart and 48 high, so a fourth car ends at 126 + 3 * 58 + 48 = 348, just
            // above the tagline at 364.
            t.Rect.PlaceTopLeft(28, 126 + i * 58, 374, 48);
            t.ValueChanged.AddListener(on =>
            {
                // The toggle being switched off reports a change too; only the one switched on may
                // write the choice.
                if (!on) return;
                DrivingSession.SelectedCar = spec.Name;
                if (tagline is not null) tagline.Text = spec.Tagline;
            });
        }
        tagline = Ui.Label(panel, CarCatalog.Find(DrivingSession.SelectedCar)?.Tagline ?? "", 16, Alignment.UpperLeft, color: Theme.Text, name: "Tagline");
        tagline.Wrap = true;
        tagline.Rect.PlaceTopLeft(30, 364, 370, 50);

        var drive1 = Ui.Button(panel, "Test track", () => engine.Scenes.LoadSceneAsync(GameScenes.TestTrack), name: "PlayTestTrack");
        drive1.Rect.PlaceTopLeft(28, 430, 374, 56);
        var drive2 = Ui.Button(panel, "Tutorial", () => engine.Scenes.LoadSceneAsync(GameScenes.Tutorial), accent: false, name: "PlayTutorial");
        drive2.Rect.PlaceTopLeft(28, 500, 374, 56);
    }
}
