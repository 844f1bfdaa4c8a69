/*
 * Asks the backend for level data and currencies when a player is signed in, and redraws the
 * matching part of the garage screen as each answer arrives. Separately, it takes the last run's
 * reward from OrvikRuns, turns it into text and builds a banner, which OnFrame counts down and
 * destroys.
 */
using System.Globalization;
using System.Numerics;
using Orvik;
using Sideways.Engine;
using Sideways.Engine.UI;
using Sideways.Game.Garage;

namespace Sideways.Game.Run;

/// <summary>
/// Back in the garage: the level bar and the balances are read from the backend again, so what a run
/// earned shows; the last run's reward, and a level-up's prize, show in a banner for a few seconds.
/// </summary>
public sealed class GarageReturn : Behaviour
{
    public const float BannerSeconds = 6f;

    public Label? banner;
    private float _shownFor;

    protected override void OnStart()
    {
        var garage = GetComponent<UI_Garage>();
        if (!string.IsNullOrEmpty(OrvikModule.Get<OrvikProfile>().PlayerID))
        {
            // The answer can arrive after this object is gone, so both callbacks test IsDestroyed
            // first; a failed call leaves the screen as it was.
            OrvikModule.Get<OrvikProfile>().GetPlayerLevelData(r => { if (!IsDestroyed && r.IsSuccess) garage?.ShowProfile(); });
            OrvikModule.Get<OrvikCurrency>().GetCurrencies(r => { if (!IsDestroyed && r.IsSuccess) garage?.ShowBalances(); });
        }
        var runs = OrvikModule.Get<OrvikRuns>();
        if (runs.LastReward is { } reward)
        {
            // Cleared as soon as it is taken, so the next visit to the garage does not show the
            // same reward again.
            runs.ClearLastReward();
            ShowBanner(BannerText(reward));
        }
    }

    public static string BannerText(RunReward reward)
    {
        var text = "Last run: +" + reward.ExpGranted.ToString("N0", CultureInfo.InvariantCulture) + " XP, +"
                   + Money.Format(reward.VmGranted);
        // A run of zero points gets no "new best", even if the reward flags one.
        if (reward.NewBest && reward.Points > 0) text += " · new best " + reward.PersonalBest.ToString("N0", CultureInfo.InvariantCulture);
        if (reward.Level is { NewLevelReached: true } level) text += "\n" + ResultsScreen.LevelUpText(level);
        return text;
    }

    private void ShowBanner(string text)
    {
        var canvas = Ui.Canvas(Engine, "RunReward", order: 30);
        var plate = Ui.Panel(canvas, "Plate", Theme.PanelRaised.WithAlpha(0.95f), 16);
        plate.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -130), new Vector2(640, 84), new Vector2(0.5f, 1f));
        banner = Ui.Label(plate, text, 20, Alignment.MiddleCenter, bold: true, color: Theme.Text, name: "RewardBanner");
        banner.Wrap = true;
        banner.Rect.Stretch(16, 6, 16, 6);
        _shownFor = 0f;
    }

    protected override void OnFrame()
    {
        if (banner is null) return;
        // Unscaled time keeps the countdown independent of Time.TimeScale, which a run sets to 0
        // while frozen.
        _shownFor += Time.UnscaledDeltaTime;
        // Destroying the root takes the plate away with the label; the null then stops the count.
        if (_shownFor > BannerSeconds) { Destroy(banner.Transform.Root.Owner); banner = null; }
    }
}
