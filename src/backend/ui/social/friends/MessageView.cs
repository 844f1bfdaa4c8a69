/*
 * Loads the private dialogs into pooled rows and passes a clicked row's id and name to the
 * window's chat action. It subscribes to no events, so the list is read again only when Display is
 * called.
 */
using Sideways.Engine;

namespace Orvik.UI;

/// <summary>The private dialogs, newest first, each with its unread count; a click opens the chat.</summary>
public sealed class MessageView : FriendsSection
{
    public MessageDialogScroller? Scroller { get; set; }
    public override FriendsTabTitle TabTitle => FriendsTabTitle.MESSAGES;

    public override void Display()
    {
        Chat.GetUserDialogList(r =>
        {
            // The reply may arrive after the player has left the tab.
            if (IsDestroyed || !SceneObject.ActiveSelf) return;
            var list = r.IsSuccess ? r.Dialogs ?? [] : [];
            if (Scroller is not null && Prefabs.DialogUI is { } row)
            {
                Scroller.Spawn(row, list);
                // Pooled rows get their action again after each Spawn.
                foreach (var o in Scroller.PoolItems)
                    if (o.GetComponent<DialogUI>() is { } d) d.ClickAction = (id, name) => SelectChatAction?.Invoke(id, name);
            }
            Loaded(list.Count);
        });
    }

    public override void Clean()
    {
        base.Clean();
        Scroller?.HideAll();
    }
}
