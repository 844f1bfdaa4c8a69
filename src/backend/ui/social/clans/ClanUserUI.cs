/*
 * Draws one member of a clan and carries out his removal. Display fills the row at once except for
 * the name and picture, which wait for PlayerNames. Remove asks for confirmation, calls the
 * backend and, after a success, tells the owner of the list through Removed; the row doesn't
 * change the list itself.
 */
using Orvik.Core;
using Sideways.Engine;
using Sideways.Engine.UI;

namespace Orvik.UI;

/// <summary>A member's row: picture, name, role and, for the administrator looking at another member, "Remove".</summary>
public sealed class ClanUserUI : Behaviour, IScrollableItem<ClanUser>
{
    private IClan? clan_;
    private IProfile? profile_;

    public Label? DisplayName { get; set; }
    public Label? Role { get; set; }
    public SceneObject? RemoveButton { get; set; }
    public AvatarDrawer? Avatar { get; set; }
    public ClanUser? Member { get; private set; }
    public Action<ClanUser>? Removed { get; set; }

    public IClan Clan { get => clan_ ??= OrvikModule.Get<OrvikClan>(); set => clan_ = value; }
    public IProfile Profile { get => profile_ ??= OrvikModule.Get<OrvikProfile>(); set => profile_ = value; }

    public void Display(ClanUser member)
    {
        Member = member;
        if (Role is not null) Role.Text = member.IsAdmin ? "Leader" : "Member";
        // With A as administrator, A sees the button on B's row but not on his own, where IsAdmin
        // is true; B sees it nowhere, as his id differs from ClanAdminID.
        RemoveButton?.SetActive(string.Equals(member.ClanAdminID, Profile.PlayerID, StringComparison.Ordinal) && !member.IsAdmin);
        Avatar?.SetClickable(member.ProfileId);
        if (DisplayName is not null) DisplayName.Text = "";
        var shown = member;
        PlayerNames.Get(member.ProfileId, name =>
        {
            // The row may have been given another member while the name was on its way; comparing
            // references drops the outdated answer.
            if (IsDestroyed || !ReferenceEquals(shown, Member)) return;
            if (DisplayName is not null) LabelFit.Fit(DisplayName, RichText.Escape(name), DisplayName.Rect.SizeDelta.X, DisplayName.FontSize, 14);
            Avatar?.SetName(name);
            Avatar?.LoadProfileAvatar(member.ProfileId);
        });
    }

    public void Remove()
    {
        if (Member is not { } m) return;
        var popups = new PopupViewer();
        // The member is captured before the question is asked, so confirming removes the one it
        // was asked about, whatever the row shows by then.
        popups.ShowYesNoPopup(new YesNoPopupRequest(ClanTXTHandler.WarningTitle, ClanTXTHandler.RemoveMemberWarning, () =>
            Clan.RemoveClanMember(m.EntityId, m.ClanId, r =>
            {
                if (!r.IsSuccess) { popups.ShowFabError(r.Error); return; }
                Removed?.Invoke(m);
            }), null));
    }
}
