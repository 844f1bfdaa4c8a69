/*
 * Loads the clan each time the page is activated and offers either leaving or removing it.
 * SetClanID only stores the id, so it has to come before activation for that clan to be drawn.
 * Leave and Remove both ask for confirmation first, then call the clan module, and on success show
 * a popup that is given HideClanWindow as its callback.
 */
using Orvik.Scriptable;
using Sideways.Engine;
using Sideways.Engine.UI;

namespace Orvik.UI;

/// <summary>The clan window's first page: the clan's card, with "Leave" for members and "Remove clan" for its administrator.</summary>
public sealed class ClanInfoTab : Behaviour, ISetClan
{
    private IClan? clan_;
    private IProfile? profile_;

    public Label? ClanName { get; set; }
    public Label? Description { get; set; }
    public Label? Created { get; set; }
    public Label? MembersCount { get; set; }
    public Label? Role { get; set; }
    public SceneObject? LeaveButton { get; set; }
    public SceneObject? RemoveButton { get; set; }
    public ClanAvatarDrawer? Avatar { get; set; }
    public string ClanID { get; private set; } = "";
    public ClanInfo? Info { get; private set; }

    public IClan Clan { get => clan_ ??= OrvikModule.Get<OrvikClan>(); set => clan_ = value; }
    public IProfile Profile { get => profile_ ??= OrvikModule.Get<OrvikProfile>(); set => profile_ = value; }

    /// <summary>
    /// Null becomes the empty string, which OnActivated and Remove both treat as having no clan to
    /// work on.
    /// </summary>
    public void SetClanID(string clanID) => ClanID = clanID ?? "";

    protected override void OnActivated()
    {
        // Both buttons start hidden because the role is unknown until the clan's data arrives; if
        // loading fails, they stay hidden.
        RemoveButton?.SetActive(false);
        LeaveButton?.SetActive(false);
        if (ClanID.Length == 0) return;
        var shown = ClanID;
        Clan.GetClanInfo(shown, r =>
        {
            // The id may have changed while the request was under way, so an answer for the
            // earlier clan must not overwrite the current one.
            if (IsDestroyed || !string.Equals(shown, ClanID, StringComparison.Ordinal)) return;
            if (!r.IsSuccess || r.Info is null) return;
            Info = r.Info;
            ClanInfoForm.Fill(r.Info, ClanName, Description, Created, MembersCount);
            Avatar?.Show(r.Info.GroupId, r.Info.GroupName, r.Info.ImageURL);
            // The administrator is recognised by an exact, case-sensitive match of ids. One flag
            // drives both buttons, so an administrator sees only the remove button and anyone else
            // only the leave button.
            bool admin = string.Equals(r.Info.AdminID, Profile.EntityID, StringComparison.Ordinal);
            RemoveButton?.SetActive(admin);
            LeaveButton?.SetActive(!admin);
            if (Role is not null) Role.Text = admin ? "You lead this clan" : "You are a member";
        });
    }

    public void Leave()
    {
        var popups = new PopupViewer();
        popups.ShowYesNoPopup(new YesNoPopupRequest(ClanTXTHandler.WarningTitle, ClanTXTHandler.LeaveClanWarning, () =>
            Clan.LeaveClan(ClanID, r =>
            {
                if (!r.IsSuccess) { Log.Warning($"Could not leave the clan: {r.Error.Message}"); popups.ShowFabError(r.Error); return; }
                popups.ShowSimplePopup(new PopupRequest(ClanTXTHandler.SuccessTitle, ClanTXTHandler.LeaveClan, HideClanWindow));
            }), null));
    }

    public void Remove()
    {
        // Removal needs the clan's name as well as its id, and the name is known only after a
        // successful load has set Info.
        if (ClanID.Length == 0 || Info is null) return;
        var name = Info.GroupName;
        var popups = new PopupViewer();
        popups.ShowYesNoPopup(new YesNoPopupRequest(ClanTXTHandler.WarningTitle, ClanTXTHandler.RemoveClanWarning, () =>
            Clan.RemoveClan(ClanID, name, r =>
            {
                if (!r.IsSuccess) { popups.ShowFabError(r.Error); return; }
                popups.ShowSimplePopup(new PopupRequest(ClanTXTHandler.SuccessTitle, ClanTXTHandler.RemoveClan, HideClanWindow));
            }), null));
    }

    private static void HideClanWindow()
    {
        // Does nothing when no clan window is configured or no instance of it exists.
        if (OrvikScriptable.Get<ClanPrefabs>().ClanWindow is { } w && UIView.GetInstance(w) is not null) UIView.HideWindow(w);
    }
}
