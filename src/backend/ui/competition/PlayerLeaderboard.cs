using Orvik.Scriptable;
using Sideways.Engine;
using Sideways.Engine.UI;

namespace Orvik.UI;

/// <summary>
/// The players' board (by experience). The backend answers the top rows and the player's own; when
/// the player is not among them the own row is appended at the end, and it is always pinned below the
/// list, so the player sees the own place without scrolling through a thousand rows.
/// </summary>
public class PlayerLeaderboard : Behaviour
{
    private int request_;

    public PlayerLeaderboardScroller? Scroller { get; set; }
    public LeaderboardUser? OwnRow { get; set; }
    public Label? EmptyLabel { get; set; }
    public IReadOnlyList<PlayerLeaderboardEntry> Shown { get; private set; } = [];
    public bool Loaded { get; private set; }

    protected override void OnActivated() => Load();

    /// <summary>Shown while nobody but the player is on the board.</summary>
    protected virtual string EmptyText => "No other drivers on this board yet.";

    protected virtual void Request(Action<GetLeaderboardResult> done) => OrvikModule.Get<OrvikLeaderboard>().GetLevelLeadearboard(done);

    public void Load()
    {
        Loaded = false;
        Scroller?.HideAll();
        OwnRow?.SceneObject.SetActive(false);
        EmptyLabel?.SceneObject.SetActive(false);
        int mine = ++request_;
        Request(r =>
        {
            if (mine != request_ || IsDestroyed || !r.IsSuccess) return;
            Shown = WithOwnEntry(r.Leaderboards, r.ProfileResult);
            if (OrvikScriptable.Get<LeaderboardPrefabs>().LeaderboardUser is { } row) Scroller?.Spawn(row, Shown);
            if (OwnRow is not null && r.ProfileResult is { FabId.Length: > 0 } own)
            {
                OwnRow.SceneObject.SetActive(true);
                OwnRow.Display(own);
            }
            if (EmptyLabel is not null)
            {
                bool alone = Shown.Count <= (r.ProfileResult is null ? 0 : 1);
                EmptyLabel.SceneObject.SetActive(alone);
                EmptyLabel.Text = EmptyText;
            }
            Loaded = true;
        });
    }

    /// <summary>The listed rows, and the player's own entry at the end when the list does not hold it.</summary>
    public static List<PlayerLeaderboardEntry> WithOwnEntry(List<PlayerLeaderboardEntry>? rows, PlayerLeaderboardEntry? own)
    {
        var list = new List<PlayerLeaderboardEntry>(rows ?? []);
        if (own is { FabId.Length: > 0 } && !list.Exists(e => string.Equals(e.FabId, own.FabId, StringComparison.Ordinal))) list.Add(own);
        return list;
    }
}
