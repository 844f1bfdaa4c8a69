/*
 * Draws a clan's card and lets the player ask to join that clan. Display fills the labels and
 * picture, then asks whether the player is already in a clan, and that answer decides if the apply
 * button appears. SendRequest works on the ClanID that Display stored, so it does nothing until a
 * clan with an id has been shown.
 */
using Sideways.Engine;
using Sideways.Engine.UI;

namespace Orvik.UI;

/// <summary>
/// A clan's card: name, description, founding date and size, and, for a player without a clan, a
/// button to apply. Clan names and descriptions are players' text and are escaped.
/// </summary>
public sealed class ClanInfoForm : Behaviour, IClanCard
{
    private IClan? clan_;

    public Label? ClanName { get; set; }
    public Label? Description { get; set; }
    public Label? Created { get; set; }
    public Label? MembersCount { get; set; }
    public SceneObject? RequestButton { get; set; }
    public ClanAvatarDrawer? Avatar { get; set; }
    public string ClanID { get; private set; } = "";

    /// <summary>
    /// Looked up on first read and then kept; a value set before that read is used in place of the
    /// module.
    /// </summary>
    public IClan Clan { get => clan_ ??= OrvikModule.Get<OrvikClan>(); set => clan_ = value; }

    /// <summary>Fills the labels every clan view shares.</summary>
    public static void Fill(ClanInfo info, Label? name, Label? description, Label? created, Label? members)
    {
        if (name is not null) LabelFit.Fit(name, RichText.Escape(info.GroupName), name.Rect.SizeDelta.X, name.FontSize, 16);
        if (description is not null) description.Text = RichText.Escape(info.Description);
        if (created is not null) created.Text = info.Created.Length > 0 ? "Founded " + ClanTexts.Created(info.Created) : "";
        if (members is not null) members.Text = ClanTexts.Members(info.MembersCount);
    }

    public void Display(GetClanInfoResult result)
    {
        var info = result.Info ?? new ClanInfo();
        ClanID = info.GroupId;
        Fill(info, ClanName, Description, Created, MembersCount);
        Avatar?.Show(info.GroupId, info.GroupName, info.ImageURL);
        // Stays hidden until the membership answer arrives, and a failed answer leaves it hidden.
        RequestButton?.SetActive(false);
        var shown = ClanID;
        Clan.ExistInClan(r =>
        {
            // Drops late answers: if clan A is shown and then clan B, A's answer finds ClanID at B
            // and leaves B's button alone.
            if (IsDestroyed || !string.Equals(shown, ClanID, StringComparison.Ordinal)) return;
            RequestButton?.SetActive(r.IsSuccess && !r.ExistInClan);
        });
    }

    public void SendRequest()
    {
        if (ClanID.Length == 0) return;
        // Hidden before the call so a second click cannot send another request while one is
        // pending; only a failure brings it back.
        RequestButton?.SetActive(false);
        var popups = new PopupViewer();
        Clan.JoinClanRequest(ClanID, r =>
        {
            if (r.IsSuccess)
            {
                popups.ShowSimplePopup(new PopupRequest(ClanTXTHandler.SuccessTitle, ClanTXTHandler.ClanSendJoin));
                return;
            }
            if (!IsDestroyed) RequestButton?.SetActive(true);
            popups.ShowSimplePopup(new PopupRequest(ClanTXTHandler.ErrorTitle, r.Error.Message));
        });
    }

    public void Close() => UIView.Close(SceneObject);
}
