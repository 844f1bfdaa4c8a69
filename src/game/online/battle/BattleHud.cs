/*
 * Redraws a drift battle's labels and panels from the battle's current values each late frame,
 * keeping no copy of its own. The battle's state is read once per frame and handed to four drawing
 * steps, so the top line, the centre message, the live board and the final table agree on the
 * phase. Each step sets its panel visible or hidden before filling in text, so a panel left over
 * from an earlier phase disappears by itself. The widgets are assigned from outside: single ones
 * may be missing and are skipped, but row arrays are indexed side by side.
 */
using System.Globalization;
using Sideways.Engine;
using Sideways.Engine.UI;

namespace Tarvo;

/// <summary>
/// What a drift battle shows: the clock and the phase at the top, the room's live scores on the right, the
/// count-down and waiting messages in the middle, and the server's final order at the end.
/// </summary>
public sealed class BattleHud : Behaviour
{
    public const int Rows = 8;

    public DriftBattle? battle;
    public Label? clock, phase, centre, centreDetail;
    public SceneObject? centrePanel, board, finalPanel;
    /// <summary>
    /// DrawBoard loops over boardRows, so the name and point arrays must be at least that long.
    /// </summary>
    public Label[] boardNames = [], boardPoints = [];
    public Image[] boardRows = [];
    /// <summary>
    /// DrawFinal loops over finalNames; the other three arrays need an entry for each index it
    /// reaches.
    /// </summary>
    public Label[] finalPlaces = [], finalNames = [], finalPoints = [], finalNotes = [];
    public Label? finalHeading, finalDetail;
    public UIRect? finalRect;

    private static readonly CultureInfo Numbers = CultureInfo.InvariantCulture;

    public static string Points(long p) => p.ToString("N0", Numbers);

    public static string Clock(float seconds)
    {
        // Rounding up keeps 0:00 for when time is really out: 89.2 gives 90 and "1:30", 0.1 gives
        // "0:01". Negative input counts as zero.
        int s = (int)Math.Ceiling(Math.Max(0, seconds));
        return (s / 60).ToString(Numbers) + ":" + (s % 60).ToString("00", Numbers);
    }

    protected override void OnLateFrame()
    {
        // The drawing methods dereference battle without checking, relying on this return.
        if (battle is null) return;
        var state = battle.State;
        DrawTop(state);
        DrawCentre(state);
        DrawBoard(state);
        DrawFinal(state);
    }

    private void DrawTop(DriftBattleState state)
    {
        // During the countdown this shows the battle's full length, while the centre panel counts
        // the seconds to the start.
        if (clock is not null)
            clock.Text = state switch
            {
                DriftBattleState.Driving => Clock(battle!.SecondsLeft),
                DriftBattleState.Countdown => Clock(battle!.Battle?.Seconds ?? 0),
                DriftBattleState.Reporting or DriftBattleState.Finished => "0:00",
                _ => "--:--",
            };
        if (phase is not null)
            phase.Text = state switch
            {
                DriftBattleState.Queueing => battle!.Matchmaking.Status == Orvik.MatchmakingStatus.None ? "Not in a queue" : "Finding a rival",
                DriftBattleState.Joining => "Joining the match room",
                DriftBattleState.Gathering => "Waiting for drivers",
                DriftBattleState.Countdown => "Get ready",
                DriftBattleState.Driving => "DRIFT BATTLE",
                DriftBattleState.Reporting => "Time's up · checking scores",
                DriftBattleState.Finished => "Battle over",
                _ => "Battle unavailable",
            };
    }

    private void DrawCentre(DriftBattleState state)
    {
        bool show = state is DriftBattleState.Joining or DriftBattleState.Gathering or DriftBattleState.Countdown or DriftBattleState.Failed or DriftBattleState.Reporting;
        centrePanel?.SetActive(show);
        if (!show || centre is null || centreDetail is null) return;
        // With no room yet, the player counts himself, as in "1/2 drivers". The countdown rounds
        // up and stops at 1, so 2.4 shows "3" and 0 still shows "1". Only Failed reaches the last
        // arm.
        var room = RoomNetwork.Of(Engine)?.CurrentRoom;
        (centre.Text, centreDetail.Text) = state switch
        {
            DriftBattleState.Joining => ("Joining…", "Meeting your rivals in the match's room."),
            DriftBattleState.Gathering => ($"{room?.PlayerCount ?? 1}/{battle!.ExpectedPlayers} drivers",
                "Starting when everyone is here, or in " + Clock(battle.SecondsLeft) + "."),
            DriftBattleState.Countdown => (Math.Max(1, (int)Math.Ceiling(battle!.SecondsLeft)).ToString(Numbers),
                "Most drift points in " + (battle.Battle?.Seconds ?? 0).ToString(Numbers) + " seconds wins."),
            DriftBattleState.Reporting => ("Time's up!", "Your run is with the server; waiting for the others to finish."),
            _ => ("Can't start the battle", battle!.Problem),
        };
    }

    private void DrawBoard(DriftBattleState state)
    {
        bool show = state is DriftBattleState.Gathering or DriftBattleState.Countdown or DriftBattleState.Driving or DriftBattleState.Reporting;
        board?.SetActive(show);
        if (!show) return;
        // Already sorted best first, so the index gives the place; outside a room the list is
        // empty and every row hides.
        var scores = battle!.LiveScores();
        for (int i = 0; i < boardRows.Length; i++)
        {
            bool has = i < scores.Count;
            boardRows[i].SceneObject.SetActive(has);
            if (!has) continue;
            var s = scores[i];
            boardNames[i].Text = (i + 1).ToString(Numbers) + "   " + s.Name + (s.IsLocal ? " (you)" : "");
            boardNames[i].Bold = s.IsLocal;
            boardPoints[i].Text = Points(s.Points);
            // Set each frame because a row belongs to a place, and overtaking puts another player
            // in it.
            boardRows[i].Color = s.IsLocal ? Theme.Accent.WithAlpha(0.35f) : new Color(0.04f, 0.05f, 0.07f, 0.55f);
        }
    }

    private void DrawFinal(DriftBattleState state)
    {
        bool show = state == DriftBattleState.Finished;
        finalPanel?.SetActive(show);
        if (!show) return;
        var order = battle!.FinalOrder;
        // As tall as its rows: heading, one row a player, the button.
        if (finalRect is not null) finalRect.SizeDelta = new System.Numerics.Vector2(finalRect.SizeDelta.X, 118 + (Math.Min(order.Count, finalNames.Length) * 44) + 96);
        var me = Orvik.OrvikModule.Get<Orvik.OrvikProfile>().PlayerID;
        var mine = order.FirstOrDefault(p => string.Equals(p.ProfileID, me, StringComparison.Ordinal));
        // Status is tested before place, so an uncounted run is never announced as a win or a
        // placing.
        if (finalHeading is not null)
            finalHeading.Text = mine is null ? "Final order"
                : mine.Status != "Scored" ? "Your run did not count"
                : mine.Place == 1 ? "You won the battle!"
                : "You finished " + Ordinal(mine.Place);
        if (finalDetail is not null)
            finalDetail.Text = battle.RunProblem.Length > 0 ? battle.RunProblem : "Scores as the server checked them.";
        for (int i = 0; i < finalNames.Length; i++)
        {
            bool has = i < order.Count;
            // Hiding works on the place label's parent, so that parent must exist and hold the
            // whole row.
            finalPlaces[i].Transform.Parent!.Owner.SetActive(has);
            if (!has) continue;
            var p = order[i];
            finalPlaces[i].Text = p.Place.ToString(Numbers);
            // Mine came from this same list by profile ID, so comparing references marks one row
            // even when display names match.
            finalNames[i].Text = (p.DisplayName.Length > 0 ? p.DisplayName : "Driver") + (ReferenceEquals(p, mine) ? " (you)" : "");
            finalNames[i].Bold = ReferenceEquals(p, mine);
            finalPoints[i].Text = Points(p.Points);
            finalNotes[i].Text = p.Status switch
            {
                "Refused" => "run refused",
                "Late" => "too late",
                "Left" => "left",
                _ => "",
            };
        }
    }

    /// <summary>
    /// The teens are tested first: 112 gives "112th", while 22 gives "22nd" and 101 gives "101st".
    /// </summary>
    public static string Ordinal(int n) => n.ToString(Numbers) + ((n % 100) is 11 or 12 or 13 ? "th" : (n % 10) switch { 1 => "st", 2 => "nd", 3 => "rd", _ => "th" });
}
