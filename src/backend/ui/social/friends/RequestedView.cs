/*
 * Lists the incoming friend requests as rows that carry their own accept and decline calls. Those
 * calls raise friend events, and the handlers here answer by running Display again, so no row has
 * to remove itself.
 */
using Sideways.Engine;

namespace Orvik.UI;

/// <summary>The friend requests other players sent; accepting or declining one shows the list again.</summary>
public sealed class RequestedView : FriendsSection
{
    private bool subscribed_;

    public FriendsListScroller? Scroller { get; set; }
    public override FriendsTabTitle TabTitle => FriendsTabTitle.REQUESTED;

    public override void Display()
    {
        // Subscribes on the first Display only; a second subscription would reload the list twice
        // per event.
        if (!subscribed_) { Friends.OnFriendAccepted += OnAccepted; Friends.OnFriendDeclined += OnDeclined; subscribed_ = true; }
        Friends.GetRequestedFriends(r =>
        {
            if (IsDestroyed || !SceneObject.ActiveSelf) return;
            var list = r.IsSuccess ? r.Friends ?? [] : [];
            if (Scroller is not null && Prefabs.RequestedFriendUI is { } row) Scroller.Spawn(row, list);
            Loaded(list.Count);
        });
    }

    /// <summary>
    /// A hidden view skips the reload, since FriendsWindow calls Display when the tab is next
    /// shown.
    /// </summary>
    private void OnAccepted(AcceptFriendResult _) { if (SceneObject.ActiveSelf) Display(); }
    private void OnDeclined(RemoveFriendResult _) { if (SceneObject.ActiveSelf) Display(); }

    public override void Clean()
    {
        base.Clean();
        Scroller?.HideAll();
    }

    protected override void OnDestroyed()
    {
        if (!subscribed_) return;
        Friends.OnFriendAccepted -= OnAccepted;
        Friends.OnFriendDeclined -= OnDeclined;
    }
}
