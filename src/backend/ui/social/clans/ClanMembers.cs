/*
 * Fetches the memberships of one clan and shows them as pooled rows. SetClanID only stores the id;
 * activation or a call to Reload sends the request, so the id has to be set first. The answer
 * fills members_, Show spawns rows from it and gives the pooled ClanUserUI rows the Removed
 * callback. Through it a row reports a completed removal, and the member leaves the list without a
 * new request.
 */
using Orvik.Scriptable;
using Sideways.Engine;
using Sideways.Engine.UI;

namespace Orvik.UI;

/// <summary>The clan's members; the administrator can remove anybody but himself.</summary>
public sealed class ClanMembers : Behaviour, ISetClan
{
    private IClan? clan_;
    private readonly List<ClanUser> members_ = new();

    public ClanMembersScroller? Scroller { get; set; }
    public Label? EmptyHint { get; set; }
    public string ClanID { get; private set; } = "";
    public bool IsLoaded { get; private set; }
    public IReadOnlyList<ClanUser> Members => members_;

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
        Clan.GetClanMemberships(shown, r =>
        {
            // The answer can arrive after SetClanID has chosen another clan; the captured id keeps
            // clan A's members out of clan B's list.
            if (IsDestroyed || !string.Equals(shown, ClanID, StringComparison.Ordinal)) return;
            members_.Clear();
            // True ranks above false and the LINQ sort is stable, so members with equal IsAdmin
            // keep their order.
            if (r.IsSuccess && r.Profiles is not null)
                // The leader first, then the others as the backend lists them.
                members_.AddRange(r.Profiles.OrderByDescending(m => m.IsAdmin));
            Show();
            IsLoaded = true;
        });
    }

    private void Show()
    {
        if (Scroller is not null && OrvikScriptable.Get<ClanPrefabs>().ClanUser is { } row)
        {
            Scroller.Spawn(row, members_);
            foreach (var o in Scroller.PoolItems)
                if (o.GetComponent<ClanUserUI>() is { } u) u.Removed = Removed;
        }
        EmptyHint?.SceneObject.SetActive(members_.Count == 0);
    }

    private void Removed(ClanUser member)
    {
        members_.RemoveAll(m => string.Equals(m.EntityId, member.EntityId, StringComparison.Ordinal));
        Scroller?.Refresh(members_);
    }
}
