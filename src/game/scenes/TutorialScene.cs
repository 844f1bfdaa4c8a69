using System.Globalization;
using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.UI;
using Sideways.Game.Content;
using Sideways.Game.Driving;
using Sideways.Game.Track;

namespace Sideways.Game.Scenes;

/// <summary>
/// The test track with the tutorial overlay over the HUD: six tips in pairs on a band under the score,
/// clear of the car, then a finish panel with the way back to the menu. The band darkens only behind the
/// text; the driving view is never dimmed.
/// </summary>
public static class TutorialScene
{
    /// <summary>The six tips, with the scoring speed said in the car's own unit (and the dial's, which reads km/h).</summary>
    public static string[] LinesFor(DriftController.SpeedType unit)
    {
        int kmh = (int)MathF.Round(DriftScoreManager.MinScoringSpeedMph * 1.609344f);
        string speed = unit == DriftController.SpeedType.MPH
            ? string.Create(CultureInfo.InvariantCulture, $"{DriftScoreManager.MinScoringSpeedMph:0} mph ({kmh} km/h on the dial)")
            : string.Create(CultureInfo.InvariantCulture, $"{kmh} km/h");
        return
        [
            "Hold W or Up to give it throttle. Rear-drive cars break loose with too much of it.",
            "Steer with A/D or the arrows. The front wheels follow the slide once you are sideways.",
            "Tap Space (or the HANDBRAKE button) mid-corner to lock the rear and swing the tail out.",
            "Counter-steer: turn against the slide and feather the throttle to hold the angle.",
            $"Points come from angle and speed together. Above {speed} and 10° of slip, you score.",
            "Chain slides without straightening up: the multiplier grows. It reddens as the combo fades.",
        ];
    }

    /// <summary>The tips for a car that reads km/h.</summary>
    public static string[] Lines => LinesFor(DriftController.SpeedType.KPH);

    public const string IntroText = "TUTORIAL  ·  Just drive: tips appear here as you go.";

    public static void Build(Scene scene)
    {
        var engine = scene.Engine;
        var car = TrackScene.Build(scene, DrivingSession.SelectedCar).Car;
        var tut = BuildOverlay(engine, car.m_SpeedType);
        var final = tut.Transform.GetChild(7).Owner;
        // The tutorial's run is timed by its own schedule: it ends when the last element shows.
        TrackScene.AddRun(engine, GameScenes.Tutorial, r => r.timeUp = () => final.ActiveSelf);
    }

    /// <summary>Height of the band of tips, just under the score panel.</summary>
    private const float BandTop = 178f, BandHeight = 136f, BandWidth = 1120f;

    public static TurorialInstructions BuildOverlay(GameEngine engine, DriftController.SpeedType unit = DriftController.SpeedType.KPH)
    {
        var lines = LinesFor(unit);
        var canvas = Ui.Canvas(engine, "Tutorial", order: 20);
        var overlay = Ui.Node(canvas.Root, "Overlay");
        overlay.Stretch(0, 0, 0, 0);

        // 0: the backing of the band (the schedule darkens it to 60 %), with the opening line on it.
        var bg = Ui.Panel(overlay, "Background", Color.Black.WithAlpha(0f), 16);
        bg.RaycastTarget = false;
        bg.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -BandTop), new Vector2(BandWidth, BandHeight), new Vector2(0.5f, 1f));
        var intro = Ui.Label(bg, IntroText, 28, Alignment.MiddleCenter, bold: true, color: Color.White, name: "Intro");
        intro.Shadow = Color.Black.WithAlpha(0.8f);
        intro.Rect.Stretch(0, 0, 0, 0);

        // 1-6: the tips, the first of each pair on the upper half of the band, the second on the lower.
        for (int i = 0; i < lines.Length; i++)
        {
            var l = Ui.Label(overlay, lines[i], 24, Alignment.MiddleCenter, bold: i % 2 == 0, color: Color.White.WithAlpha(0f), name: "Line" + (i + 1));
            l.Wrap = true;
            l.Shadow = Color.Black.WithAlpha(0.7f);
            l.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -BandTop - (i % 2 == 0 ? 4f : 70f)), new Vector2(BandWidth - 40f, 62f), new Vector2(0.5f, 1f));
        }

        // 7: the finish, on the band's place: a title, a word on what next, and the way back.
        TurorialInstructions? tut = null;
        var finish = Ui.Panel(overlay, "Final", Color.Black.WithAlpha(0.72f), 18);
        finish.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -BandTop), new Vector2(640, BandHeight), new Vector2(0.5f, 1f));
        var done = Ui.Label(finish, "Tutorial complete", 34, Alignment.MiddleCenter, bold: true, color: Color.White, name: "FinishTitle");
        done.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -6), new Vector2(600, 44), new Vector2(0.5f, 1f));
        var next = Ui.Label(finish, "Your score and rewards are next; then back to the garage.", 20, Alignment.MiddleCenter, color: Color.White.WithAlpha(0.85f), name: "FinishHint");
        next.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -48), new Vector2(600, 26), new Vector2(0.5f, 1f));
        var back = Ui.Button(finish, "See results", () =>
        {
            if (Run.RunSession.Of(engine) is { } run) run.Finish(timed: true);
            else tut?.LoadScene(GameScenes.Menu);
        }, name: "BackToMenu");
        back.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 10), new Vector2(260, 50), new Vector2(0.5f, 0f));
        finish.SceneObject.SetActive(false);

        tut = overlay.SceneObject.AddComponent<TurorialInstructions>();
        // 8: skipping hides the tips; the finish still comes.
        var skip = Ui.Button(overlay, "Skip tutorial", tut.Skip, accent: false, name: "Skip");
        skip.Rect.Place(new Vector2(1f, 1f), new Vector2(-24, -24), new Vector2(200, 48), new Vector2(1f, 1f));
        var tips = new Label[lines.Length];
        for (int i = 0; i < tips.Length; i++) tips[i] = overlay.Transform.GetChild(i + 1).Owner.GetComponent<Label>()!;
        overlay.SceneObject.AddComponent<TutorialPresenter>(p => { p.tutorial = tut; p.intro = intro; p.tips = tips; p.finish = finish.SceneObject; p.skip = skip.SceneObject; });
        return tut!;
    }

    /// <summary>
    /// What the schedule leaves to the screen: the opening line until the first tip comes, and no "Skip"
    /// once the tutorial is over.
    /// </summary>
    public sealed class TutorialPresenter : Behaviour
    {
        public TurorialInstructions? tutorial;
        public Label? intro;
        public Label[] tips = [];
        public SceneObject? finish;
        public SceneObject? skip;
        private bool _finished;

        protected override void OnLateFrame() => Present();

        public void Present()
        {
            if (tutorial is null) return;
            // Fades out as the first tip (which comes at 4 on the tutorial clock) fades in.
            if (intro is not null)
            {
                float a = Math.Clamp(5f - tutorial.t, 0f, 1f);
                intro.Color = Color.White.WithAlpha(a);
                intro.Shadow = Color.Black.WithAlpha(0.8f * a);
            }
            // A tip's drop shadow fades with the tip, so a hidden tip leaves no dark ghost behind.
            foreach (var tip in tips) tip.Shadow = Color.Black.WithAlpha(0.7f * tip.Color.A);
            if (!_finished && finish is { ActiveSelf: true })
            {
                _finished = true;
                skip?.SetActive(false);
            }
        }
    }
}
