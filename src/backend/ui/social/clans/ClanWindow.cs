/*
 * Switches between the four pages that show one clan. DisplayClan hands the id to the pages that
 * implement ISetClan, then ShowActive turns on the page of the selected tab. Later tab changes
 * arrive through OnTabSelected and take the same path.
 */
using Sideways.Engine;
using Sideways.Engine.UI;

namespace Orvik.UI;

/// <summary>The player's clan: its card, the applications, the members and the clan chat, one tab each.</summary>
public sealed class ClanWindow : Behaviour, IClanWindow
{
    public ClanTabListener? TabListener { get; set; }
    public ClanInfoTab? GeneralInfo { get; set; }
    public ClanUserRequests? Invatations { get; set; }
    public ClanMembers? Members { get; set; }
    public ClanChatView? Chat { get; set; }
    public string ClanID { get; private set; } = "";

    private IEnumerable<(ClanTabType Type, Behaviour? Page)> Pages =>
    [
        (ClanTabType.GENERAL, GeneralInfo), (ClanTabType.INVITATIONS, Invatations), (ClanTabType.MEMBERS, Members), (ClanTabType.CHAT, Chat),
    ];

    protected override void OnCreated()
    {
        if (TabListener is not null) TabListener.OnTabSelected += _ => ShowActive();
    }

    public void DisplayClan(string clanID)
    {
        ClanID = clanID ?? "";
        foreach (var (_, page) in Pages)
        {
            // Pages are switched off before they get the id, so the chosen one is activated afresh
            // with the new id; ClanMembers and ClanUserRequests load their lists on activation.
            page?.SceneObject.SetActive(false);
            (page as ISetClan)?.SetClanID(ClanID);
        }
        ShowActive();
    }

    /// <summary>Shows the page of the selected tab (and only that one).</summary>
    public void ShowActive()
    {
        var active = TabListener?.ActiveTab ?? ClanTabType.GENERAL;
        // The tab enum also has SEARCH, which has no page here; without this fallback First would
        // throw for it.
        if (active is not (ClanTabType.GENERAL or ClanTabType.INVITATIONS or ClanTabType.MEMBERS or ClanTabType.CHAT)) active = ClanTabType.GENERAL;
        foreach (var (type, page) in Pages)
            if (type != active) page?.SceneObject.SetActive(false);
        Pages.First(p => p.Type == active).Page?.SceneObject.SetActive(true);
    }

    public void SelectTab(ClanTabType type) => TabListener?.Select(type);

    public void Close() => UIView.Close(SceneObject);
}
