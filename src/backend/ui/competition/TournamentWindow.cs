/*
 * Drives the tournament window around Redraw, which hides everything, asks the backend for the
 * state and shows only the parts that state calls for. Activation, the end of the countdown, a
 * successful join or leave, and the confirmed result all lead back to it. Overlapping reads are
 * told apart by request_, so only the latest answer draws.
 */
using System.Globalization;
using Orvik.Scriptable;
using Sideways.Engine;
using Sideways.Engine.UI;

namespace Orvik.UI;

/// <summary>
/// The player's tournament: join it, watch its board and the countdown to its end, leave it, and
/// once it is over collect the result. When the countdown runs out the window reads the state again,
/// and the backend (whose clock decides) then offers the finish.
/// </summary>
public sealed class TournamentWindow : Behaviour
{
    private int request_;

    public PlayerTournamentScroller? Leaderboard { get; set; }
    public SceneObject? LeaderboardRoot { get; set; }
    public SceneObject? JoinButton { get; set; }
    public SceneObject? JoinPanel { get; set; }
    public SceneObject? LeaveButton { get; set; }
    public SceneObject? FinishButton { get; set; }
    public SceneObject? FinishPanel { get; set; }
    public TimestampTimer? Timer { get; set; }
    public Label? TournamentTitle { get; set; }
    public GetTournamentStateResult? State { get; private set; }
    public bool Loaded { get; private set; }

    protected override void OnCreated()
    {
        if (Timer is not null) Timer.OnTimerEnd += Redraw;
    }

    protected override void OnDestroyed()
    {
        // Takes off the handler added in OnCreated; otherwise the timer would keep a reference to
        // the window and could call Redraw after its destruction.
        if (Timer is not null) Timer.OnTimerEnd -= Redraw;
    }

    protected override void OnActivated() => Redraw();

    public void Redraw()
    {
        Loaded = false;
        // Everything goes off before the request, so no button of an older state can be pressed
        // while the answer is on its way.
        foreach (var o in new[] { JoinButton, JoinPanel, LeaderboardRoot, LeaveButton, Timer?.SceneObject, FinishButton, FinishPanel }) o?.SetActive(false);
        if (TournamentTitle is not null) TournamentTitle.Text = "";
        Leaderboard?.HideAll();
        // An old countdown must not run out during the read, as its end would start another
        // Redraw.
        Timer?.StopTimer();
        int mine = ++request_;
        OrvikModule.Get<OrvikTournament>().GetPlayerCurrentTournamentState(r =>
        {
            // With two reads under way, the first holds 1 while request_ is already 2, so its
            // answer is dropped, errors included, and the second one draws.
            if (mine != request_ || IsDestroyed) return;
            // After a failed read the window stays blank, Loaded stays false and State keeps its
            // previous value.
            if (!r.IsSuccess) { new PopupViewer().ShowStackError(r.Error); return; }
            State = r;
            if (TournamentTitle is not null) TournamentTitle.Text = RichText.Escape(r.TournamentName ?? "Tournament");
            if (!r.Joined)
            {
                JoinButton?.SetActive(true);
                JoinPanel?.SetActive(true);
            }
            else
            {
                LeaderboardRoot?.SetActive(true);
                if (OrvikScriptable.Get<TournamentPrefabs>().TournamentUser is { } row) Leaderboard?.Spawn(row, r.Leaderboard ?? []);
                if (r.Finished)
                {
                    FinishButton?.SetActive(true);
                    FinishPanel?.SetActive(true);
                }
                else
                {
                    LeaveButton?.SetActive(true);
                    if (Timer is not null)
                    {
                        Timer.SceneObject.SetActive(true);
                        // A negative TimeLeft is raised to 0 before it reaches the timer.
                        Timer.StartTimer(Math.Max(0, r.TimeLeft));
                    }
                }
            }
            Loaded = true;
        });
    }

    public void Join() =>
        OrvikModule.Get<OrvikTournament>().FindAndJoinTournament(r =>
        {
            if (IsDestroyed) return;
            if (!r.IsSuccess) { new PopupViewer().ShowStackError(r.Error); return; }
            Redraw();
        });

    public void Leave() =>
        new PopupViewer().ShowYesNoPopup(new YesNoPopupRequest("Warning", "Are you sure you want to leave the tournament", () =>
            OrvikModule.Get<OrvikTournament>().LeaveCurrentTournament(r =>
            {
                if (IsDestroyed) return;
                if (!r.IsSuccess) { new PopupViewer().ShowStackError(r.Error); return; }
                Redraw();
            })));

    public void Finish()
    {
        // Hidden before the request, so a second press cannot send another finish meanwhile; after
        // a failure Redraw shows the button again if the state still says finished.
        FinishButton?.SetActive(false);
        OrvikModule.Get<OrvikTournament>().FinishTournament(r =>
        {
            if (IsDestroyed) return;
            if (!r.IsSuccess)
            {
                new PopupViewer().ShowStackError(r.Error);
                Redraw();
                return;
            }
            // The result window gets Redraw as its callback, so the state is read again once the
            // player confirms; without a template it is read at once.
            if (OrvikScriptable.Get<TournamentPrefabs>().TournamentFinish is { } finish)
                UIView.ShowWindow(finish).GetComponentInChildren<TournamentResult>(true)?.Display(r, Redraw);
            else Redraw();
        });
    }

    public void Close() => ScreenKit.CloseOwnWindow(this);
}
