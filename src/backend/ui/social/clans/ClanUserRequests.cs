/*
 * Loads the join requests of one clan and keeps the list in step with the decisions made in its
 * rows. The clan id must be set before activation, because Reload returns without a request while
 * it is empty. Each answer replaces requests_, spawns the rows and gives them Handled. A row calls
 * that after the backend has accepted or declined its request.
 */
using Orvik.Scriptable;
using Sideways.Engine;
using Sideways.Engine.UI;

namespace Orvik.UI;

/// <summary>The players who applied to join; the administrator accepts or declines them.</summary>
public sealed class ClanUserRequests : Behaviour, ISetClan
{
    private IClan? clan_;
    private readonly List<ClanRequestUser> requests_ = new();

    public ClanRequestedUserScroller? Scroller { get; set; }
    public Label? EmptyHint { get; set; }
    public string ClanID { get; private set; } = "";
    public bool IsLoaded { get; private set; }
    public IReadOnlyList<ClanRequestUser> Requests => requests_;

    public IClan Clan { get => clan_ ??= OrvikModule.Get<OrvikClan>(); set => clan_ = value; }

    public void SetClanID(string clanID) => ClanID = clanID ?? "";

    protected override void OnActivated() => Reload();

    public void Reload()
    {
        Scroller?.HideAll();
        IsLoaded = false;
        EmptyHint?.SceneObject.SetActive(false);
        if (ClanID.Length == 0) return;
        var shown = ClanID;
        Clan.GetClanUsersJoinRequests(shown, r =>
        {
            // Ignores an answer for a clan that is no longer the chosen one, or one that comes
            // after destruction.
            if (IsDestroyed || !string.Equals(shown, ClanID, StringComparison.Ordinal)) return;
            requests_.Clear();
            if (r.IsSuccess && r.Profiles is not null) requests_.AddRange(r.Profiles);
            if (Scroller is not null && OrvikScriptable.Get<ClanPrefabs>().ClanRequestedUser is { } row)
            {
                Scroller.Spawn(row, requests_);
                foreach (var o in Scroller.PoolItems)
                    if (o.GetComponent<ClanRequestedUser>() is { } u) u.Handled = Handled;
            }
            EmptyHint?.SceneObject.SetActive(requests_.Count == 0);
            IsLoaded = true;
        });
    }

    private void Handled(ClanRequestUser request)
    {
        // Matching by EntityId takes out all requests of that applicant. The hint is set again
        // below because the last decision can empty the list.
        requests_.RemoveAll(x => string.Equals(x.EntityId, request.EntityId, StringComparison.Ordinal));
        Scroller?.Refresh(requests_);
        EmptyHint?.SceneObject.SetActive(requests_.Count == 0);
    }
}
