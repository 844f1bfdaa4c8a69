/*
 * Shows the accepted friends as pooled rows and reloads them after friend events. FriendsWindow
 * sets the chat action, activates the view and then calls Display; the order matters because the
 * reply is drawn only while the view is active.
 */
using Sideways.Engine;

namespace Orvik.UI;

/// <summary>The accepted friends; a removal anywhere shows the list again.</summary>
public sealed class FriendsView : FriendsSection
{
    private bool subscribed_;

    public FriendsListScroller? Scroller { get; set; }
    public override FriendsTabTitle TabTitle => FriendsTabTitle.FRIENDS;

    public override void Display()
    {
        // Display runs many times, so the flag keeps one pair of handlers and tells OnDestroyed
        // whether there is anything to remove.
        if (!subscribed_) { Friends.OnFriendDeclined += OnDeclined; Friends.OnFriendAccepted += OnAccepted; subscribed_ = true; }
        Friends.GetFriends(r =>
        {
            if (IsDestroyed || !SceneObject.ActiveSelf) return;
            // A failed or null reply becomes an empty list, so Loaded still runs, with 0.
            var list = r.IsSuccess ? r.Friends ?? [] : [];
            if (Scroller is not null && Prefabs.FriendUI is { } row)
            {
                Scroller.Spawn(row, list);
                // Runs after Spawn, when the pool holds the rows; SelectChatAction is read at the
                // time of the call.
                foreach (var o in Scroller.PoolItems)
                    if (o.GetComponent<FriendUI>() is { } f) f.MessageAction = (id, name) => SelectChatAction?.Invoke(id, name);
            }
            Loaded(list.Count);
        });
    }

    private void OnDeclined(RemoveFriendResult _) { if (SceneObject.ActiveSelf) Display(); }
    private void OnAccepted(AcceptFriendResult _) { if (SceneObject.ActiveSelf) Display(); }

    public override void Clean()
    {
        base.Clean();
        Scroller?.HideAll();
    }

    protected override void OnDestroyed()
    {
        if (!subscribed_) return;
        Friends.OnFriendDeclined -= OnDeclined;
        Friends.OnFriendAccepted -= OnAccepted;
    }
}
