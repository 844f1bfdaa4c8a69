/*
 * Draws one battle-pass row from a BattlePassUserInfo and opens the full window for it. Draw has
 * to run before Open, because Open uses the id that Draw stored and does nothing while it is
 * empty. TimeLabelOf is static so that BattlePassWindow words the time in the same way.
 */
using System.Globalization;
using Orvik.Scriptable;
using Sideways.Engine;
using Sideways.Engine.UI;

namespace Orvik.UI;

/// <summary>One battle pass in the list: its name, time, the player's level and rewards waiting; a click opens it.</summary>
public sealed class BattlePassFrame : Behaviour
{
    public Label? Title { get; set; }
    public Label? TimeLabel { get; set; }
    public Label? CurrentLevel { get; set; }
    public Label? CurrentExp { get; set; }
    public Slider? ExpBar { get; set; }
    public BattlePassBadge? Badge { get; set; }
    public SceneObject? LockBlock { get; set; }
    public string BattlePassID { get; private set; } = "";

    public void Draw(BattlePassUserInfo state)
    {
        BattlePassID = state.BattlePassID;
        if (Title is not null) Title.Text = RichText.Escape(state.BattlePassName);
        if (TimeLabel is not null) TimeLabel.Text = TimeLabelOf(state);
        // PlayerLevel counts from zero, so a player at level 0 reads "Level 1".
        if (CurrentLevel is not null) CurrentLevel.Text = "Level " + (state.PlayerLevel + 1).ToString(CultureInfo.InvariantCulture);
        if (CurrentExp is not null) CurrentExp.Text = state.ExpOfCurrentLevel.ToString(CultureInfo.InvariantCulture) + "/" + state.ExpStep.ToString(CultureInfo.InvariantCulture);
        if (ExpBar is not null) ScreenKit.SetProgress(ExpBar, state.ExpOfCurrentLevel, state.ExpStep);
        Badge?.UpdatePassBadge(state.RewardBadgeCount);
        LockBlock?.SetActive(!state.IsActive);
    }

    /// <summary>"Ends in 3 d 4 h 5 min" for a running pass, "Starts in …" for one to come, "Ended" after.</summary>
    public static string TimeLabelOf(BattlePassUserInfo state)
    {
        // Negative spans count as zero. A span of a day or more leaves the minutes out, so 3 d 4 h
        // 5 min gives "3 d 4 h".
        static string Span(long ms)
        {
            var t = TimeSpan.FromMilliseconds(Math.Max(0, ms));
            var parts = new List<string>();
            if (t.Days > 0) parts.Add(t.Days.ToString(CultureInfo.InvariantCulture) + " d");
            if (t.Hours > 0) parts.Add(t.Hours.ToString(CultureInfo.InvariantCulture) + " h");
            // With no whole hour the minutes are raised to at least 1, so 20 seconds gives "1
            // min". Exactly two hours yields "2 h" and "0 min", and the filter below drops the
            // second.
            if (t.Days == 0) parts.Add(Math.Max(t.Minutes, t.Hours == 0 ? 1 : 0).ToString(CultureInfo.InvariantCulture) + " min");
            return string.Join(" ", parts.Where(p => !p.StartsWith("0 ", StringComparison.Ordinal)));
        }
        if (state.IsActive) return "Ends in " + Span(state.MilisecondsToEnd);
        if (state.MilisecondsToStart > 0) return "Starts in " + Span(state.MilisecondsToStart);
        return "Ended";
    }

    public void Open()
    {
        // Without a drawn id or a registered window template the click has no effect.
        if (BattlePassID.Length == 0 || OrvikScriptable.Get<BattlePassPrefabs>().BattlePassWindow is not { } template) return;
        UIView.ShowWindow(template).GetComponentInChildren<BattlePassWindow>(true)?.Load(BattlePassID);
    }
}
