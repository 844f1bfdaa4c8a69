/*
 * Shows one clan of the search results and sends the player's application to it. Display stores
 * the id that ShowInfo and Join work with, so it has to run first. A successful application hides
 * the join button and leaves the row in the list.
 */
using Sideways.Engine;
using Sideways.Engine.UI;

namespace Orvik.UI;

/// <summary>A found clan: its picture and name (a click opens its card) and "Apply".</summary>
public sealed class ClanSearchResult : Behaviour
{
    private IClan? clan_;

    public Label? ClanName { get; set; }
    public ClanAvatarDrawer? Avatar { get; set; }
    public SceneObject? JoinButton { get; set; }
    public string ClanID { get; private set; } = "";

    public IClan Clan { get => clan_ ??= OrvikModule.Get<OrvikClan>(); set => clan_ = value; }

    public void Display(string clanID, string clanName)
    {
        ClanID = clanID;
        if (ClanName is not null) LabelFit.Fit(ClanName, RichText.Escape(clanName), ClanName.Rect.SizeDelta.X, ClanName.FontSize, 14);
        // Brings back the button that Join hides, so a row displayed again offers its clan.
        JoinButton?.SetActive(true);
        Avatar?.Show(clanID, clanName, "");
    }

    public void ShowInfo() => new PopupViewer().ShowClanInfo(ClanID);

    public void Join()
    {
        if (ClanID.Length == 0) return;
        var popups = new PopupViewer();
        Clan.JoinClanRequest(ClanID, r =>
        {
            if (!r.IsSuccess)
            {
                popups.ShowSimplePopup(new PopupRequest(ClanTXTHandler.ErrorTitle, r.Error.Message));
                return;
            }
            Log.Info("Join success");
            // Only the button needs the row to exist; the success popup appears even if the row
            // was destroyed meanwhile.
            if (!IsDestroyed) JoinButton?.SetActive(false);
            popups.ShowSimplePopup(new PopupRequest(ClanTXTHandler.SuccessTitle, ClanTXTHandler.ClanSendJoin));
        });
    }
}
