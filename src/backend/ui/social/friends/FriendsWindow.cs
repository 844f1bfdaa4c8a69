using Sideways.Engine;

namespace Orvik.UI;

/// <summary>
/// Friends, friend requests and private dialogs on three tabs, and the private chat that opens from a
/// dialog or a friend's row in their place. Switching tabs closes the chat.
/// </summary>
public sealed class FriendsWindow : Behaviour
{
    public List<BaseFriendsTab> AllTabes { get; } = new();
    public List<FriendsSection> AllView { get; } = new();
    public SceneObject? PrivateChat { get; set; }
    public FriendsTabTitle CurrentTab { get; private set; } = FriendsTabTitle.FRIENDS;

    public PrivateMessageView? PrivateView => PrivateChat?.GetComponent<PrivateMessageView>();

    /// <summary>The text each tab shows.</summary>
    public static string Caption(FriendsTabTitle t) => t switch
    {
        FriendsTabTitle.FRIENDS => "Friends",
        FriendsTabTitle.REQUESTED => "Requests",
        _ => "Messages",
    };

    protected override void OnCreated()
    {
        foreach (var tab in AllTabes)
        {
            tab.SetSelectAction(t => OnTabSelected(t.ToString()));
            if (tab.Title is not null) tab.Title.Text = Caption(tab.TabTitle);
        }
    }

    public void OnTabSelected(string name)
    {
        if (!Enum.TryParse<FriendsTabTitle>(name, ignoreCase: true, out var t)) return;
        CurrentTab = t;
        DisaplyView(t);
    }

    /// <summary>Selects a tab as a click on it would.</summary>
    public void SelectTab(FriendsTabTitle t)
    {
        var tab = AllTabes.FirstOrDefault(x => x.TabTitle == t);
        if (tab?.Toggle is { IsOn: false } toggle) toggle.IsOn = true;
        else OnTabSelected(t.ToString());
    }

    protected override void OnActivated()
    {
        DisaplyView(CurrentTab);
    }

    public void DisaplyView(FriendsTabTitle title)
    {
        PrivateChat?.SetActive(false);
        foreach (var s in AllView) { s.Clean(); s.Hide(); }
        var section = AllView.FirstOrDefault(s => s.TabTitle == title);
        if (section is null) return;
        section.SetChatAction(OnChatSelected);
        section.SceneObject.SetActive(true);
        section.Display();
    }

    public void OnChatSelected(string userID, string userName)
    {
        foreach (var s in AllView) { s.Clean(); s.Hide(); }
        if (PrivateChat is null) return;
        // A chat with somebody else open before lets go of its room first.
        PrivateChat.SetActive(false);
        PrivateChat.SetActive(true);
        PrivateView?.Setup(userID, userName);
    }

    /// <summary>Back from the private chat to the tab it came from.</summary>
    public void CloseChat() => DisaplyView(CurrentTab);

    public void Close() => UIView.Close(SceneObject);
}
