/*
 * Fills one row of the applications list and sends the administrator's decision. Display may be
 * called again on the same row with another request, so the late name answer is checked against
 * the request now shown. Accept and Decline leave the row itself unchanged; after a success they
 * call Handled, and the owner of the list takes the request out.
 */
using Orvik.Core;
using Sideways.Engine;
using Sideways.Engine.UI;

namespace Orvik.UI;

/// <summary>An application's row: the player, until when it stands, and accept and decline for the administrator.</summary>
public sealed class ClanRequestedUser : Behaviour, IScrollableItem<ClanRequestUser>
{
    private IClan? clan_;
    private IProfile? profile_;

    public Label? DisplayName { get; set; }
    public Label? Expires { get; set; }
    public SceneObject? AcceptButton { get; set; }
    public SceneObject? DeclineButton { get; set; }
    public AvatarDrawer? Avatar { get; set; }
    public ClanRequestUser? Request { get; private set; }
    public Action<ClanRequestUser>? Handled { get; set; }

    public IClan Clan { get => clan_ ??= OrvikModule.Get<OrvikClan>(); set => clan_ = value; }
    public IProfile Profile { get => profile_ ??= OrvikModule.Get<OrvikProfile>(); set => profile_ = value; }

    public void Display(ClanRequestUser request)
    {
        Request = request;
        if (Expires is not null) Expires.Text = "Until " + ClanTexts.LocalTime(request.Expires);
        // The buttons depend on the viewer, not the applicant: they show only if the local
        // player's id equals the clan's administrator id, case included.
        bool admin = string.Equals(request.ClanAdminID, Profile.PlayerID, StringComparison.Ordinal);
        AcceptButton?.SetActive(admin);
        DeclineButton?.SetActive(admin);
        Avatar?.SetClickable(request.ProfileId);
        // Blanks the previous player's name before the lookup. PlayerNames calls back at once for
        // a name it already knows, so this has to come first or it would wipe the new text.
        if (DisplayName is not null) DisplayName.Text = "";
        var shown = request;
        PlayerNames.Get(request.ProfileId, name =>
        {
            if (IsDestroyed || !ReferenceEquals(shown, Request)) return;
            if (DisplayName is not null) LabelFit.Fit(DisplayName, RichText.Escape(name), DisplayName.Rect.SizeDelta.X, DisplayName.FontSize, 14);
            Avatar?.SetName(name);
            Avatar?.LoadProfileAvatar(request.ProfileId);
        });
    }

    public void Accept()
    {
        if (Request is not { } q) return;
        // The callback uses the captured q, so the request reported as handled is the one that was
        // sent, even if the row shows another by then.
        Clan.AcceptUserJoinRequest(q.EntityId, q.ClanIdToJoin, r =>
        {
            if (r.IsSuccess) Handled?.Invoke(q);
            else new PopupViewer().ShowFabError(r.Error);
        });
    }

    public void Decline()
    {
        if (Request is not { } q) return;
        Clan.DeclineUserJoinRequest(q.EntityId, q.ClanIdToJoin, r =>
        {
            if (r.IsSuccess) Handled?.Invoke(q);
            else new PopupViewer().ShowFabError(r.Error);
        });
    }
}
