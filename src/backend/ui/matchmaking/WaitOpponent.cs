/*
 * Follows one search from the waiting window to its end. Show sets the queue and restarts the
 * clock, and OnFrame redraws the elapsed time. The matchmaking service drives the rest through two
 * events: a status change updates the text and, when canceled, returns to the queue list, while a
 * match start opens the preview. The subscription is tied to the service in use, so replacing the
 * service moves both handlers.
 */
using System.Globalization;
using Orvik.Scriptable;
using Sideways.Engine;
using Sideways.Engine.UI;

namespace Orvik.UI;

/// <summary>
/// The waiting screen: how long the search has run and where it stands, and a cancel. A canceled
/// search goes back to the queue list; a found match opens the preview that fits the queue.
/// </summary>
public sealed class WaitOpponent : Behaviour
{
    public Label? QueueLabel { get; set; }
    public Label? ElapsedLabel { get; set; }
    public Label? StatusLabel { get; set; }
    public OrvikMatchmakingQueue? Queue { get; private set; }
    public MatchmakingFactory Factory { get; set; } = new();

    private IMatchmaking? matchmaking_;
    private bool subscribed_;
    private double started_;
    private bool cancelling_;

    public IMatchmaking Matchmaking
    {
        get => matchmaking_ ??= OrvikModule.Get<OrvikMatchmaking>();
        // The old service must be released before the field changes, since Unsubscribe works on
        // the current field; otherwise its events would still reach this screen.
        set { Unsubscribe(); matchmaking_ = value; Subscribe(); }
    }

    /// <summary>Seconds since the search began, as shown.</summary>
    public int ElapsedSeconds => (int)Math.Max(0, Time.RealTimeSinceStartup - started_);

    protected override void OnCreated() => Subscribe();

    protected override void OnDestroyed() => Unsubscribe();

    public void Show(OrvikMatchmakingQueue queue, IMatchmaking? matchmaking = null)
    {
        // The caller's service replaces the current one only when it differs, so the events come
        // from the service that runs this search.
        if (matchmaking is not null && !ReferenceEquals(matchmaking, matchmaking_)) Matchmaking = matchmaking;
        Queue = queue;
        // Restarts the count for each search, as the same window can be shown again.
        started_ = Time.RealTimeSinceStartup;
        cancelling_ = false;
        if (QueueLabel is not null)
            QueueLabel.Text = queue.QueueName + " · " + (queue.IsDuel() ? "duel" : queue.PlayersCount.ToString(CultureInfo.InvariantCulture) + " players") +
                              " · " + queue.Mode.ToString();
        // Draws the present status, because the event reports only later changes.
        DrawStatus(Matchmaking.Status);
    }

    protected override void OnFrame()
    {
        if (ElapsedLabel is not null) ElapsedLabel.Text = Clock(ElapsedSeconds);
    }

    /// <summary>
    /// 75 seconds gives "01:15". Minutes are not wrapped into hours, so 6000 gives "100:00".
    /// </summary>
    public static string Clock(int seconds) =>
        (seconds / 60).ToString("00", CultureInfo.InvariantCulture) + ":" + (seconds % 60).ToString("00", CultureInfo.InvariantCulture);

    /// <summary>The cancel button: nothing without a queue; otherwise the server cancels and the screen goes.</summary>
    public void OnCancel()
    {
        // The flag blocks a second press while the first request is unanswered; the reply clears
        // it.
        if (Queue is not { QueueName.Length: > 0 } queue || cancelling_) return;
        cancelling_ = true;
        if (StatusLabel is not null) StatusLabel.Text = "Cancelling…";
        Matchmaking.CancelMatch(queue.QueueName, result =>
        {
            cancelling_ = false;
            // A failed cancel shows its error, and the screen hides all the same.
            if (!result.IsSuccess) new PopupViewer().ShowFabError(result.Error);
            Hide();
        });
    }

    private void OnStatusChanged(MatchmakingStatus status)
    {
        DrawStatus(status);
        if (status != MatchmakingStatus.Canceled) return;
        // The way back to the list runs through the Canceled status, not through the cancel reply,
        // which only hides this screen.
        if (OrvikScriptable.Get<MatchmakingPrefabs>().MatchmalingWindow is { } list) UIView.ShowWindow(list);
        Hide();
    }

    private void OnMatchStart(StartMatchResult result)
    {
        // The queue chosen in Show decides which preview opens; with no queue the factory picks
        // the duel preview.
        Factory.ShowPreview(Queue, result);
        Hide();
    }

    private void DrawStatus(MatchmakingStatus status)
    {
        if (StatusLabel is null) return;
        StatusLabel.Text = status switch
        {
            MatchmakingStatus.WaitingForPlayers => "Drivers found, waiting for the rest…",
            MatchmakingStatus.Matched => "Match found!",
            MatchmakingStatus.Canceled => "Search ended",
            _ => "Looking for drivers of your level…",
        };
    }

    private void Hide()
    {
        // UIView hides the window only if this object is its instance of the template. Any other
        // copy is just deactivated.
        if (OrvikScriptable.Get<MatchmakingPrefabs>().WaitOpponentWindow is { } self && UIView.GetInstance(self) == SceneObject) UIView.HideWindow(self);
        else SceneObject.SetActive(false);
    }

    private void Subscribe()
    {
        // Setting Matchmaking before OnCreated already subscribes; the flag keeps the later call
        // from adding the handlers twice.
        if (subscribed_) return;
        subscribed_ = true;
        Matchmaking.OnStatusChanged += OnStatusChanged;
        Matchmaking.OnMatchStart += OnMatchStart;
    }

    private void Unsubscribe()
    {
        // Reads the field, not the property, so teardown never resolves a service just to leave
        // it.
        if (!subscribed_ || matchmaking_ is null) return;
        subscribed_ = false;
        matchmaking_.OnStatusChanged -= OnStatusChanged;
        matchmaking_.OnMatchStart -= OnMatchStart;
    }
}
