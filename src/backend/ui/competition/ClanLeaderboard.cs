/*
 * Fetches the clan ranking when the component is activated, or when Load is called again, and
 * draws it. Load clears the view, sends the request and returns; the callback later builds the
 * list, spawns the rows and fills the own row and the empty notice. Shown holds this request's
 * list once Loaded is true.
 */
using Orvik.Scriptable;
using Sideways.Engine;
using Sideways.Engine.UI;

namespace Orvik.UI;

/// <summary>The clans' board; the player's clan is appended when it is not among the top, and pinned below.</summary>
public sealed class ClanLeaderboard : Behaviour
{
    private int request_;

    public ClanLeaderboardScroller? Scroller { get; set; }
    public LeaderboardClan? OwnRow { get; set; }
    public Label? EmptyLabel { get; set; }
    public IReadOnlyList<ClanLeaderboardEntry> Shown { get; private set; } = [];
    public bool Loaded { get; private set; }

    protected override void OnActivated() => Load();

    public void Load()
    {
        Loaded = false;
        Scroller?.HideAll();
        OwnRow?.SceneObject.SetActive(false);
        EmptyLabel?.SceneObject.SetActive(false);
        int mine = ++request_;
        OrvikModule.Get<OrvikLeaderboard>().GetClansLeaderboard(r =>
        {
            // If call 1 answers after call 2 has begun, its 1 no longer equals request_ (2) and
            // the late reply is dropped. A failed reply leaves Loaded false and the view cleared.
            if (mine != request_ || IsDestroyed || !r.IsSuccess) return;
            var list = new List<ClanLeaderboardEntry>(r.Leaderboards ?? []);
            var own = r.ProfileResult;
            if (own is { ClanId.Length: > 0 } && !list.Exists(e => string.Equals(e.ClanId, own.ClanId, StringComparison.Ordinal))) list.Add(own);
            Shown = list;
            if (OrvikScriptable.Get<LeaderboardPrefabs>().LeaderboardClan is { } row) Scroller?.Spawn(row, list);
            if (OwnRow is not null && own is { ClanId.Length: > 0 })
            {
                OwnRow.SceneObject.SetActive(true);
                OwnRow.Display(own);
            }
            if (EmptyLabel is not null)
            {
                EmptyLabel.SceneObject.SetActive(list.Count == 0);
                EmptyLabel.Text = "No clan has points yet.";
            }
            Loaded = true;
        });
    }
}
