/*
 * Shows one invitation and sends the player's answer to it. The row takes the clan's name and
 * picture from a separate clan lookup, so they appear after the expiry time. Accept and Decline
 * act on the invitation last given to Display and tell its handler only when the call succeeds.
 */
using Sideways.Engine;
using Sideways.Engine.UI;

namespace Orvik.UI;

/// <summary>An invitation's row: the clan, until when the invitation stands, accept and decline.</summary>
public sealed class ClanInvationResult : Behaviour
{
    private IClan? clan_;
    private Action<InvitationInfo>? handled_;

    public Label? ClanName { get; set; }
    public Label? Expires { get; set; }
    public ClanAvatarDrawer? Avatar { get; set; }
    public InvitationInfo? Invite { get; private set; }

    public IClan Clan { get => clan_ ??= OrvikModule.Get<OrvikClan>(); set => clan_ = value; }

    public void Display(InvitationInfo invite, Action<InvitationInfo>? handled)
    {
        Invite = invite;
        handled_ = handled;
        if (Expires is not null) Expires.Text = "Until " + ClanTexts.LocalTime(invite.Expires);
        // Blanks the name and resets the picture, so a row shown again does not keep the previous
        // clan's while the lookup runs.
        if (ClanName is not null) ClanName.Text = "";
        Avatar?.Show(invite.ClanID, "", "");
        var shown = invite;
        Clan.GetClanInfo(invite.ClanID, r =>
        {
            // Compares the invitation object itself, so an answer meant for an earlier invitation
            // is ignored once the row shows another.
            if (IsDestroyed || !ReferenceEquals(shown, Invite) || !r.IsSuccess || r.Info is null) return;
            if (ClanName is not null) LabelFit.Fit(ClanName, RichText.Escape(r.Info.GroupName), ClanName.Rect.SizeDelta.X, ClanName.FontSize, 14);
            Avatar?.Show(r.Info.GroupId, r.Info.GroupName, r.Info.ImageURL);
        });
    }

    public void Accept()
    {
        if (Invite is not { } i) return;
        var popups = new PopupViewer();
        Clan.AcceptClanInvitatiion(i.ClanID, r =>
        {
            if (!r.IsSuccess) { popups.ShowStackError(r.Error); return; }
            // The handler hears of the acceptance before the popup is shown; the clan's window
            // opens only through the popup's callback.
            handled_?.Invoke(i);
            popups.ShowSimplePopup(new PopupRequest(ClanTXTHandler.SuccessTitle, ClanTXTHandler.JoinClan, () => ClanWindows.ShowClan(i.ClanID)));
        });
    }

    public void Decline()
    {
        if (Invite is not { } i) return;
        Clan.DeclineClanInvite(i.ClanID, r =>
        {
            if (r.IsSuccess) handled_?.Invoke(i);
            else new PopupViewer().ShowFabError(r.Error);
        });
    }
}
