using Orvik.Scriptable;
using Sideways.Engine;
using Sideways.Engine.UI;

namespace Orvik.UI;

/// <summary>One queue of the list: its size, mode and name, and the button that queues for it.</summary>
public sealed class MatchmakingQueue : Behaviour
{
    public Label? CountLabel { get; set; }
    public Label? TeamLabel { get; set; }
    public Label? NameLabel { get; set; }
    public OrvikMatchmakingQueue? Queue { get; private set; }

    private IMatchmaking? matchmaking_;
    public IMatchmaking Matchmaking { get => matchmaking_ ??= OrvikModule.Get<OrvikMatchmaking>(); set => matchmaking_ = value; }

    /// <summary>The free number the queue's value rule compares; the game has no such choice, so it is a random one.</summary>
    public Func<double> DifferenceValue { get; set; } = () => Random.Shared.Next(0, 5);

    private bool searching_;

    public void Draw(OrvikMatchmakingQueue queue)
    {
        Queue = queue;
        if (CountLabel is not null) CountLabel.Text = queue.PlayersCount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (TeamLabel is not null) TeamLabel.Text = queue.Mode.ToString();
        if (NameLabel is not null) NameLabel.Text = queue.QueueName;
    }

    /// <summary>Queues the player; on success the list gives way to the waiting screen.</summary>
    public void OnMatchmaking()
    {
        if (Queue is not { } queue || searching_) return;
        searching_ = true;
        Search(Matchmaking, queue.QueueName, DifferenceValue(), result =>
        {
            searching_ = false;
            if (!result.IsSuccess) return;
            if (OrvikScriptable.Get<MatchmakingPrefabs>().MatchmalingWindow is { } list) UIView.HideWindow(list);
        });
    }

    /// <summary>
    /// The search every way into a queue shares: find a match, then show the waiting screen with the queue the
    /// server returned; a failure shows its message.
    /// </summary>
    public static void Search(IMatchmaking matchmaking, string queueName, double differenceValue, Action<FindMatchResult>? done = null)
    {
        var popups = new PopupViewer();
        popups.ShowLoadingPopup();
        matchmaking.FindMatch(new FindMatchRequest(queueName, null, "val", differenceValue), result =>
        {
            popups.HideLoadingPopup();
            if (!result.IsSuccess)
            {
                popups.ShowFabError(result.Error);
                done?.Invoke(result);
                return;
            }
            if (OrvikScriptable.Get<MatchmakingPrefabs>().WaitOpponentWindow is { } waiting)
                UIView.ShowWindow(waiting).GetComponent<WaitOpponent>()?.Show(result.Queue!, matchmaking);
            done?.Invoke(result);
        });
    }
}
