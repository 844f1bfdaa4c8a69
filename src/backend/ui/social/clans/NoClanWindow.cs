/*
 * Shows one page at a time: general information, invitations, search or the founding form.
 * DisplayTab is the common path for activation, tab changes and cancelling. The form has no tab of
 * its own, so DisplayTab always hides it and only ShowCreateClan brings it up.
 */
using Sideways.Engine;

namespace Orvik.UI;

/// <summary>For a player without a clan: what clans are, the invitations he has, a search and founding one.</summary>
public sealed class NoClanWindow : Behaviour
{
    public ClanTabListener? TabListener { get; set; }
    public SceneObject? GeneralInfo { get; set; }
    public CreateClanForm? CreateForm { get; set; }
    public UserInvitations? Invatations { get; set; }
    public ClanSearchForm? Search { get; set; }

    protected override void OnCreated()
    {
        if (CreateForm is not null) CreateForm.BackAction = CancelCreate;
        if (TabListener is not null) TabListener.OnTabSelected += DisplayTab;
    }

    protected override void OnActivated() => DisplayTab(TabListener?.ActiveTab ?? ClanTabType.GENERAL);

    public void DisplayTab(ClanTabType type)
    {
        CreateForm?.SceneObject.SetActive(false);
        GeneralInfo?.SetActive(type == ClanTabType.GENERAL);
        Invatations?.SceneObject.SetActive(type == ClanTabType.INVITATIONS);
        Search?.SceneObject.SetActive(type == ClanTabType.SEARCH);
    }

    public void ShowCreateClan()
    {
        // Mark moves the toggle without raising OnTabSelected. The form is turned on last, since
        // DisplayTab would hide it again; it takes the place of the general page.
        TabListener?.Mark(ClanTabType.GENERAL);
        DisplayTab(ClanTabType.GENERAL);
        GeneralInfo?.SetActive(false);
        CreateForm?.SceneObject.SetActive(true);
    }

    /// <summary>The search page, without moving the tab toggles.</summary>
    public void ShowFind() => DisplayTab(ClanTabType.SEARCH);

    public void CancelCreate() => DisplayTab(ClanTabType.GENERAL);

    public void SelectTab(ClanTabType type) => TabListener?.Select(type);

    public void Close() => UIView.Close(SceneObject);
}
