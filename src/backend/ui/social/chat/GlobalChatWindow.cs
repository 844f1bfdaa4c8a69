/*
 * Builds a tab for each room title the chat module returns and shows the chosen room in one shared
 * ChatView. A selected tab passes its title's name to OnTitleSelected, which turns it back into a
 * ChatTitle, gets the room and hands it to ChatUI. ActiveChat remembers that room across closing
 * and reopening the window.
 */
using Orvik.Scriptable;
using Sideways.Engine;
using Sideways.Engine.UI;

namespace Orvik.UI;

/// <summary>The public rooms (global, server, regional), one tab each; the first opens at once.</summary>
public sealed class GlobalChatWindow : Behaviour
{
    private IOrvikChat? chat_;
    private readonly List<StringTab> tabs_ = new();

    public ChatView? ChatUI { get; set; }
    public ToggleGroup? CategoryGroup { get; set; }
    public Transform? TitlesRoot { get; set; }
    public IChat? ActiveChat { get; private set; }
    public ChatTitle SelectedChat { get; private set; }

    public IOrvikChat ChatModule { get => chat_ ??= OrvikModule.Get<OrvikChat>(); set => chat_ = value; }
    public IReadOnlyList<StringTab> Tabs => tabs_;

    /// <summary>The text a room's tab shows.</summary>
    public static string Caption(ChatTitle title) => title switch
    {
        ChatTitle.GLOBAL => "Global",
        ChatTitle.SERVER => "Server",
        _ => "Regional",
    };

    protected override void OnStart()
    {
        if (OrvikScriptable.Get<CommonPrefabs>().BaseTab is not { } tabTemplate || TitlesRoot is null) return;
        foreach (var title in ChatModule.GetChatTitles())
        {
            var o = Engine.Instantiate(tabTemplate, TitlesRoot);
            o.Name = "Room" + title;
            var tab = o.GetComponent<StringTab>()!;
            tab.TabObject = title.ToString();
            if (tab.Title is not null) tab.Title.Text = Caption(title);
            if (tab.Toggle is not null) tab.Toggle.Group = CategoryGroup;
            tab.SetSelectAction(OnTitleSelected);
            tabs_.Add(tab);
        }
        if (tabs_.Count > 0 && tabs_[0].Toggle is { } first)
        {
            // A toggle that is already on has no change left to report, so its room is opened
            // directly; otherwise switching it on leads to the selection.
            if (first.IsOn) OnTitleSelected(tabs_[0].TabObject!);
            else first.IsOn = true;
        }
    }

    public void OnTitleSelected(string name)
    {
        // A name that matches no title leaves the current room open.
        if (!Enum.TryParse<ChatTitle>(name, ignoreCase: true, out var title)) return;
        SelectedChat = title;
        ActiveChat = ChatModule.GetOrCreateChat(title);
        ChatUI?.Init(ActiveChat);
    }

    protected override void OnActivated()
    {
        // ChatView lets go of its room when deactivated, so the remembered one is opened again
        // here. Before the first selection there is none, and OnStart takes care of it.
        if (ActiveChat is not null) ChatUI?.Init(ActiveChat);
    }

    public void Close() => UIView.Close(SceneObject);
}
