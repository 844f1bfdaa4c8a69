/*
 * Shows a finished run in two stages. Show opens the screen with the figures known locally and
 * puts placeholders where the server's answer belongs; ShowReward or ShowNoReward then fills those
 * same labels. Neither of the two opens the screen, so Show has to come first. Build creates the
 * canvas closed and assigns the labels. The static formatters also serve the run clock and the
 * garage banner, and use the invariant culture so that separators do not change with the player's
 * system.
 */
using System.Globalization;
using System.Numerics;
using Orvik;
using Sideways.Engine;
using Sideways.Engine.UI;
using Sideways.Game.Content;
using Sideways.Game.Garage;

namespace Sideways.Game.Run;

/// <summary>
/// The end of a run: drift points, best single drift, longest slide, largest angle and time; then what the
/// server granted (experience and money), the personal best for this track and car with "new best"
/// when it was beaten, and a level-up's prize.
/// </summary>
public sealed class ResultsScreen : Behaviour
{
    public Label? title, subtitle, points, bestDrift, longestSlide, largestAngle, time, experience, money, personalBest, levelUp;
    /// <summary>The "NEW BEST" badge, shown when the run beat the best for its track and car.</summary>
    public SceneObject? newBest;

    public bool IsOpen => SceneObject.ActiveSelf;

    private static readonly CultureInfo Numbers = CultureInfo.InvariantCulture;

    /// <summary>
    /// Halves round to the even neighbour, so 2.5 gives "2" and 3.5 gives "4"; 12345.6 gives
    /// "12,346".
    /// </summary>
    public static string Points(double p) => Math.Round(p, MidpointRounding.ToEven).ToString("N0", Numbers);
    public static string Seconds(double s) => s.ToString("0.0", Numbers) + " s";
    public static string Degrees(double a) => Math.Round(a).ToString("0", Numbers) + "°";

    /// <summary>
    /// Part seconds are dropped and negative times count as zero: 75.9 gives "1:15". Minutes come
    /// from the total, so an hour reads "60:00" and does not wrap to zero. A countdown that should
    /// show its last started second must round up before calling, as RunSession does.
    /// </summary>
    public static string Clock(double seconds)
    {
        var t = TimeSpan.FromSeconds(Math.Max(0, Math.Floor(seconds)));
        return ((int)t.TotalMinutes).ToString(Numbers) + ":" + t.Seconds.ToString("00", Numbers);
    }

    public void Show(string heading, string line, RunSummary run)
    {
        SceneObject.SetActive(true);
        Set(title, heading);
        Set(subtitle, line);
        Set(points, Points(run.TotalPoints));
        Set(bestDrift, Points(run.BestDrift));
        Set(longestSlide, Seconds(run.LongestSlide));
        Set(largestAngle, Degrees(run.LargestAngle));
        Set(time, Clock(run.Duration));
        // The dots stand until the report is answered; these three labels, the badge and the
        // levelUp line are what the second stage overwrites.
        Set(experience, "…");
        Set(money, "…");
        Set(personalBest, "…");
        // A restart that keeps the scene uses this same screen again, so the badge of an earlier
        // run has to be hidden here.
        newBest?.SetActive(false);
        Set(levelUp, "Sending the run to the server…");
    }

    public void ShowReward(RunReward reward)
    {
        Set(experience, "+" + reward.ExpGranted.ToString("N0", Numbers) + " XP");
        Set(money, "+" + Money.Format(reward.VmGranted));
        Set(personalBest, reward.PersonalBest.ToString("N0", Numbers));
        newBest?.SetActive(reward.NewBest && reward.Points > 0);
        // The pattern fails both when there is no level data and when no new level was reached;
        // the empty text then wipes the "Sending the run" line.
        Set(levelUp, reward.Level is { NewLevelReached: true } level ? LevelUpText(level) : "");
    }

    /// <summary>No reward: offline, or the server refused the run; the reason is shown as it came.</summary>
    public void ShowNoReward(string why)
    {
        Set(experience, "—");
        Set(money, "—");
        Set(personalBest, "—");
        newBest?.SetActive(false);
        Set(levelUp, why);
    }

    /// <summary>
    /// Joins the prize's currencies, items and lootboxes, in that order, behind the level. Level 5
    /// with 10 gems and an item "spoiler" gives "Level 5 reached! Prize: 10 Gems, spoiler"; without
    /// any prize only the first sentence remains.
    /// </summary>
    public static string LevelUpText(LevelInfo level)
    {
        var text = "Level " + level.CurrentLevel.ToString(Numbers) + " reached!";
        var parts = new List<string>();
        // A missing prize or a missing currency table counts as empty. Money has its own format,
        // gems get a readable name, and other currencies show their code.
        foreach (var (code, n) in level.NewLevelPrize?.BundledVirtualCurrencies ?? [])
            parts.Add(code == GameCurrencies.Money ? Money.Format(n) : n.ToString("N0", Numbers) + (code == GameCurrencies.Gems ? " Gems" : " " + code));
        foreach (var item in (level.NewLevelPrize?.BundledItems ?? []).Concat(level.NewLevelPrize?.Lootboxes ?? []))
            parts.Add(item);
        return parts.Count == 0 ? text : text + " Prize: " + string.Join(", ", parts);
    }

    /// <summary>
    /// Labels are optional: one that was not assigned is skipped, so the callers need no null
    /// checks.
    /// </summary>
    private static void Set(Label? l, string text)
    {
        if (l is not null) l.Text = text;
    }

    public static ResultsScreen Build(GameEngine engine, Action again, Action garage)
    {
        var canvas = Ui.Canvas(engine, "Results", order: 55);
        var dim = Ui.Image(canvas, "Dim", Color.Black.WithAlpha(0.6f));
        dim.Rect.Stretch();
        // Takes the pointer over the whole canvas, so the scene behind cannot be clicked while the
        // results show.
        dim.RaycastTarget = true;
        var panel = Ui.Panel(canvas, "Panel", Theme.Panel.WithAlpha(0.97f), 18);
        panel.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(720, 600));
        var r = canvas.SceneObject.AddComponent<ResultsScreen>();
        r.title = Ui.Label(panel, "Run complete", 36, Alignment.MiddleCenter, bold: true, name: "Title");
        r.title.Rect.PlaceTopLeft(0, 20, 720, 48);
        r.subtitle = Ui.Label(panel, "", 17, Alignment.MiddleCenter, color: Theme.TextDim, name: "Subtitle");
        r.subtitle.Rect.PlaceTopLeft(0, 68, 720, 24);

        r.points = Ui.Label(panel, "0", 64, Alignment.MiddleCenter, bold: true, color: Color.White, name: "Points");
        r.points.Rect.PlaceTopLeft(0, 100, 720, 74);
        Ui.Label(panel, "DRIFT POINTS", 14, Alignment.MiddleCenter, bold: true, color: Theme.Accent, name: "PointsCaption").Rect.PlaceTopLeft(0, 172, 720, 20);

        // Adds a caption and its value on one line and returns only the value label, since the
        // caption never changes. The value is right-aligned and ends at x + 290, so the two
        // columns end at 340 and 670 in the panel of 720.
        Label Row(string caption, float x, float y, string name)
        {
            Ui.Label(panel, caption, 17, Alignment.MiddleLeft, color: Theme.TextDim, name: name + "Caption").Rect.PlaceTopLeft(x, y, 170, 32);
            var v = Ui.Label(panel, "", 22, Alignment.MiddleRight, bold: true, name: name);
            v.Rect.PlaceTopLeft(x + 150, y, 140, 32);
            return v;
        }
        r.bestDrift = Row("Best drift", 50, 214, "BestDrift");
        r.longestSlide = Row("Longest slide", 50, 254, "LongestSlide");
        r.largestAngle = Row("Largest angle", 50, 294, "LargestAngle");
        r.time = Row("Time", 50, 334, "Time");
        r.experience = Row("Experience", 380, 214, "Experience");
        r.money = Row("Money", 380, 254, "Money");
        r.personalBest = Row("Personal best", 380, 294, "PersonalBest");
        var badge = Ui.Panel(panel, "NewBest", Theme.Success, 12);
        // Sits below the personal best row, which ends at 326, and level with the Time row of the
        // left column.
        badge.Rect.PlaceTopLeft(450, 334, 200, 34);
        Ui.Label(badge, "NEW BEST", 18, Alignment.MiddleCenter, bold: true, color: Theme.Backdrop, name: "NewBestText").Rect.Stretch();
        r.newBest = badge.SceneObject;
        r.levelUp = Ui.Label(panel, "", 19, Alignment.MiddleCenter, bold: true, color: Theme.Accent, name: "LevelUp");
        r.levelUp.Wrap = true;
        r.levelUp.Rect.PlaceTopLeft(40, 388, 640, 60);

        var againButton = Ui.Button(panel, "Drive again", again, accent: false, name: "DriveAgain");
        againButton.Rect.PlaceTopLeft(90, 490, 250, 58);
        var garageButton = Ui.Button(panel, "Garage", garage, name: "Garage");
        garageButton.Rect.PlaceTopLeft(380, 490, 250, 58);
        // Closed only after all labels are in place; Show switches the same object on.
        canvas.SceneObject.SetActive(false);
        return r;
    }
}
