/*
 * Loads the player's invitations on each activation and shows one row for each. The answer fills
 * Invites first, then the scroller spawns rows and Fill gives each its invitation by index. A row
 * calls Handled when its invitation is dealt with, which shrinks the list without asking the
 * backend again.
 */
using Orvik.Core;
using Orvik.Scriptable;
using Sideways.Engine;
using Sideways.Engine.UI;

namespace Orvik.UI;

/// <summary>The clans that invited the player.</summary>
public sealed class UserInvitations : Behaviour
{
    private IClan? clan_;

    public BaseScroller? Scroller { get; set; }
    public Label? EmptyHint { get; set; }
    public List<InvitationInfo> Invites { get; } = new();
    public bool IsLoaded { get; private set; }

    public IClan Clan { get => clan_ ??= OrvikModule.Get<OrvikClan>(); set => clan_ = value; }

    protected override void OnCreated()
    {
        if (Scroller is not null) Scroller.OnSpawn += Fill;
    }

    protected override void OnActivated()
    {
        Scroller?.Clear();
        IsLoaded = false;
        EmptyHint?.SceneObject.SetActive(false);
        Clan.GetUserInvitations(r =>
        {
            // An answer that finds the page hidden is dropped; the next activation sends a new
            // request anyway.
            if (IsDestroyed || !SceneObject.ActiveInHierarchy) return;
            Invites.Clear();
            if (r.IsSuccess && r.Invites is not null) Invites.AddRange(r.Invites);
            if (OrvikScriptable.Get<ClanPrefabs>().ClanInviteResult is { } row) Scroller?.SpawnItems(row, Invites.Count);
            EmptyHint?.SceneObject.SetActive(Invites.Count == 0);
            IsLoaded = true;
        });
    }

    private void Fill(SceneObject row, int index)
    {
        if (index < Invites.Count && row.GetComponent<ClanInvationResult>() is { } r) r.Display(Invites[index], Handled);
    }

    private void Handled(InvitationInfo invite)
    {
        // The list shrinks before Resize, so the row count and the indexes Fill uses agree.
        Invites.Remove(invite);
        Scroller?.Resize(Invites.Count);
        EmptyHint?.SceneObject.SetActive(Invites.Count == 0);
    }
}
