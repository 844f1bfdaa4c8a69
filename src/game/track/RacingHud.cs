/*
 * Lays out the driving HUD once and stores its live widgets in the fields of a UI_manager on the
 * canvas object, which Build returns. From then on DriftScoreManager reaches them through
 * UI_manager.instance in each physics step and writes score, multiplier, revs, speed and gear. It
 * drives a gauge through Removed, the share left empty, so 1 means an empty ring. The texts given
 * here are what the player sees until the car has registered both rear wheels with the scorer.
 */
using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.UI;

namespace Sideways.Game.Track;

/// <summary>
/// Builds the driving HUD: the score and multiplier at the top (the multiplier reddens as the combo fades,
/// ringed by the combo's fraction and the drift intensity), the slip gauges round the slip angle at the
/// bottom centre, the rev dial with speed and gear at the bottom right, and the touch controls: joystick,
/// handbrake button and the look area.
/// </summary>
public static class RacingHud
{
    /// <summary>
    /// Translucent, so the road stays visible through the plates and the dial's face.
    /// </summary>
    private static readonly Color Dark = new(0.04f, 0.05f, 0.07f, 0.62f);
    private static readonly Color Hot = new(1f, 0.32f, 0.12f);
    private static readonly Color Cool = new(0.3f, 0.85f, 1f);

    /// <summary>
    /// With touchControls false the key hint is left out too, not just the look area, stick and
    /// handbrake button; TrackScene does this for the autopilot.
    /// </summary>
    public static UI_manager Build(GameEngine engine, bool touchControls = true)
    {
        var canvas = Ui.Canvas(engine, "HUD", order: 10);
        var root = canvas.Root;
        // Added before the widgets because each is stored in it as it is made. The scorer checks
        // the fields it uses for null, so a HUD lacking one of those widgets still works with it.
        var ui = canvas.SceneObject.AddComponent<UI_manager>();

        // ---- score, top centre ----
        var top = Ui.Node(root, "ScorePanel");
        top.Place(new Vector2(0.5f, 1f), new Vector2(0, -18), new Vector2(420, 150), new Vector2(0.5f, 1f));
        var plate = Ui.Panel(top, "Plate", Dark, 18);
        plate.Rect.Stretch(0, 0, 0, 0);
        ui.typeScore = Ui.Label(top, "DRIFT", 18, Alignment.MiddleCenter, bold: true, color: Hot, name: "TypeScore");
        ui.typeScore.Rect.Place(new Vector2(0f, 1f), new Vector2(56, -14), new Vector2(120, 24), new Vector2(0f, 1f));
        // Replaces the centring asked for above: the text now starts at x 56, just right of the
        // mark, which spans 22 to 48.
        ui.typeScore.Alignment = Alignment.MiddleLeft;
        ui.imageTypeScore = Ui.Image(top, "TypeMark", Hot);
        ui.imageTypeScore.Rect.Place(new Vector2(0f, 1f), new Vector2(22, -23), new Vector2(26, 6), new Vector2(0f, 0.5f));
        ui.score = Ui.Label(top, "0", 56, Alignment.MiddleCenter, bold: true, color: Color.White, name: "Score");
        ui.score.Shadow = new Color(0, 0, 0, 0.6f);
        ui.score.Rect.Place(new Vector2(0.5f, 0f), new Vector2(-60, 50), new Vector2(280, 70));
        var multi = Ui.Node(top, "Multiplier");
        multi.Place(new Vector2(1f, 0.5f), new Vector2(-70, 0), new Vector2(112, 112));
        // Outer ring, filled by how fast the multiplier is growing. At 50 mph and 30 degrees of
        // slip the gain is 0.01 a step, which the scorer scales by 74 to fill 0.74; outside a
        // scoring slide it is empty.
        ui.score_speed = Ui.Gauge(multi, 1, 1, "DriftIntensity");
        ui.score_speed.Rect.Stretch(0, 0, 0, 0);
        ui.score_speed.StartAngle = 0; ui.score_speed.Sweep = 360; ui.score_speed.Thickness = 0.1f;
        ui.score_speed.Color = Hot; ui.score_speed.EmptyColor = Color.White.WithAlpha(0.08f);
        // Inner ring, inset by 12 to sit within the other. It shows the fraction of the highest
        // multiplier reached in the combo: 2.25 leaves Removed at 0.75, a quarter filled.
        ui.score_x = Ui.Gauge(multi, 1, 1, "ComboFraction");
        ui.score_x.Rect.Stretch(12, 12, 12, 12);
        ui.score_x.StartAngle = 0; ui.score_x.Sweep = 360; ui.score_x.Thickness = 0.14f;
        ui.score_x.Color = Cool; ui.score_x.EmptyColor = Color.White.WithAlpha(0.06f);
        // Shows the multiplier without its fraction. The scorer lowers green and blue by twice the
        // drop from the combo's peak, so 0.3 below it both are 0.4; a drop of more than 0.8 resets
        // the combo and the colour to white.
        ui.xscore = Ui.Label(multi, "1x", 34, Alignment.MiddleCenter, bold: true, color: Color.White, name: "XScore");
        ui.xscore.Rect.Stretch(0, 0, 0, 0);

        // ---- slip gauges, bottom centre ----
        var slip = Ui.Node(root, "Slip");
        slip.Place(new Vector2(0.5f, 0f), new Vector2(0, 30), new Vector2(260, 150), new Vector2(0.5f, 0f));
        var slipPlate = Ui.Panel(slip, "Plate", Dark, 18);
        slipPlate.Rect.Stretch(0, 0, 0, 0);
        // Mirror image of anglePlus: the arcs run from 10 to 90 degrees on either side of zero,
        // leaving a gap of 20 between them. Change both together. DriftScoreManager does not write
        // to the slip widgets.
        ui.angleMinus = Ui.Gauge(slip, 6, 6, "AngleMinus");
        ui.angleMinus.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 14), new Vector2(220, 220), new Vector2(0.5f, 0.5f));
        ui.angleMinus.StartAngle = -10; ui.angleMinus.Sweep = -80; ui.angleMinus.Thickness = 0.16f;
        ui.angleMinus.Color = Cool; ui.angleMinus.EmptyColor = Color.White.WithAlpha(0.1f);
        ui.anglePlus = Ui.Gauge(slip, 6, 6, "AnglePlus");
        ui.anglePlus.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 14), new Vector2(220, 220), new Vector2(0.5f, 0.5f));
        ui.anglePlus.StartAngle = 10; ui.anglePlus.Sweep = 80; ui.anglePlus.Thickness = 0.16f;
        ui.anglePlus.Color = Cool; ui.anglePlus.EmptyColor = Color.White.WithAlpha(0.1f);
        ui.angleArrow = Ui.Image(slip, "AngleArrow", Hot);
        ui.angleArrow.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 112), new Vector2(6, 22));
        ui.angle = Ui.Label(slip, "0°", 40, Alignment.MiddleCenter, bold: true, color: Color.White, name: "Angle");
        ui.angle.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 62), new Vector2(160, 50));
        var slipCaption = Ui.Label(slip, "SLIP ANGLE", 13, Alignment.MiddleCenter, bold: true, color: Color.White.WithAlpha(0.6f), name: "SlipCaption");
        slipCaption.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 26), new Vector2(160, 20));

        // ---- rev dial, bottom right ----
        var dial = Ui.Node(root, "RevDial");
        dial.Place(new Vector2(1f, 0f), new Vector2(-30, 30), new Vector2(230, 230), new Vector2(1f, 0f));
        var face = Ui.Image(dial, "Face", Dark, Theme.Circle);
        face.Rect.Stretch(0, 0, 0, 0);
        // The sweep of 270 degrees stands for 0 to 8000 revs. The scorer adds 800 to its estimate,
        // so a standing car still fills a tenth, or 27 degrees.
        ui.tahometr = Ui.Gauge(dial, 1, 1, "Tachometer");
        ui.tahometr.Rect.Stretch(10, 10, 10, 10);
        ui.tahometr.StartAngle = -135; ui.tahometr.Sweep = 270; ui.tahometr.Thickness = 0.13f;
        ui.tahometr.Color = Hot; ui.tahometr.EmptyColor = Color.White.WithAlpha(0.12f);
        // A fixed mark, so it is not kept in the UI_manager. It must end where the tachometer
        // does: 95 + 40 equals -135 + 270. Its start lies 230 degrees into the sweep, about 6800
        // revs.
        var redline = Ui.Gauge(dial, 1, 0, "Redline");
        redline.Rect.Stretch(4, 4, 4, 4);
        redline.StartAngle = 95; redline.Sweep = 40; redline.Thickness = 0.035f; redline.Color = new Color(0.9f, 0.1f, 0.1f);
        // Same layout as DriftScoreManager.SpeedText gives for 0, so the label doesn't jump at the
        // first update. Keep the two in step.
        ui.speed = Ui.Label(dial, "0\n <size=15>km/h</size>", 50, Alignment.MiddleCenter, bold: true, color: Color.White, name: "Speed");
        ui.speed.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 8), new Vector2(200, 100));
        var gearPlate = Ui.Image(dial, "GearPlate", Hot, Theme.Circle);
        gearPlate.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 34), new Vector2(46, 46));
        // The scorer's gear index counts from 0 and is shown plus one, so "1" is index 0; reverse
        // shows "R".
        ui.currentGear = Ui.Label(gearPlate, "1", 26, Alignment.MiddleCenter, bold: true, color: Color.White, name: "Gear");
        ui.currentGear.Rect.Stretch(0, 0, 0, 0);

        if (touchControls)
        {
            var look = Ui.LookArea(root, "LookArea");
            look.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(560, 260));
            look.Color = Color.Clear; // the area is felt, not seen: a tint over the car reads as a glitch
            var lookHint = Ui.Label(look, "drag to look around", 14, Alignment.MiddleCenter, color: Color.White.WithAlpha(0.35f));
            lookHint.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 16), new Vector2(300, 20));
            // LookHint takes the label's alpha of 0.35 as its full strength and fades from there:
            // after 6.75 seconds half is left, 0.175.
            lookHint.SceneObject.AddComponent<LookHint>(h => h.label = lookHint);
            var stick = Ui.Joystick(root);
            stick.Rect.Place(new Vector2(0f, 0f), new Vector2(40, 40), new Vector2(190, 190), new Vector2(0f, 0f));
            var hb = Ui.ScreenButton(root, "HANDBRAKE", "Space", "Handbrake");
            // The dial covers 30 to 260 from the right edge, so an offset of 290 keeps the button
            // 30 clear of it. Widening the dial means moving this.
            hb.Rect.Place(new Vector2(1f, 0f), new Vector2(-290, 40), new Vector2(120, 120), new Vector2(1f, 0f));
            // The bindings are read once, while the HUD is built; this label is not refreshed here
            // when a key is rebound later.
            var keys = Ui.Label(root, KeysHint(engine.Input), 14, Alignment.MiddleLeft, color: Color.White.WithAlpha(0.55f), name: "KeysHint");
            keys.Rect.Place(new Vector2(0f, 1f), new Vector2(20, -20), new Vector2(460, 22), new Vector2(0f, 1f));
        }
        return ui;
    }

    /// <summary>The driving keys as the player has them bound: "↑ ↓ ← → drive · Space handbrake · Esc pause" by default.</summary>
    public static string KeysHint(Input input)
    {
        // Names just the first key bound to an action; an action with none gives a dash, so the
        // line keeps its shape.
        string First(Run.DrivingAction a) => Run.DrivingActions.Current(input, a) is { Length: > 0 } k ? Run.DrivingActions.KeyName(k[0]) : "—";
        // With throttle unbound and the other defaults this reads "— ↓ ← → drive · Space handbrake
        // · Esc pause". Esc is fixed text and not looked up.
        return First(Run.DrivingAction.Throttle) + " " + First(Run.DrivingAction.Brake) + " " + First(Run.DrivingAction.SteerLeft) + " "
               + First(Run.DrivingAction.SteerRight) + " drive · " + First(Run.DrivingAction.Handbrake) + " handbrake · Esc pause";
    }
}
