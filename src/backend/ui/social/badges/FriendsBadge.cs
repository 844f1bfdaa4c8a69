namespace Orvik.UI;

/// <summary>
/// Friend requests waiting for the player plus unread private messages. Both are read again on every
/// refresh while the badge shows, so a message that arrives while the player looks at the hub counts too.
/// </summary>
public class FriendsBadge : BaseBadge
{
    private IFriends? friends_;
    private IOrvikChat? chat_;
    private int requests_, unread_;
    private int generation_;

    public IFriends Friends { get => friends_ ??= OrvikModule.Get<OrvikFriends>(); set => friends_ = value; }
    public IOrvikChat Chat { get => chat_ ??= OrvikModule.Get<OrvikChat>(); set => chat_ = value; }
    /// <summary>False for the requests-only badge.</summary>
    protected virtual bool CountsMessages => true;

    public FriendsBadge() => UpdateLogic = BadgeUpdateType.UPDATE_WITH_INTERVAL;

    protected override void OnCreated() => Back?.SetActive(false);

    protected override void OnActivated()
    {
        generation_++;
        Friends.OnFriendAccepted += OnAccepted;
        Friends.OnFriendDeclined += OnDeclined;
        if (CountsMessages) Chat.OnUnreadMessageClear += OnCleared;
        ReadRequests();
        if (CountsMessages) ReadDialogs();
        StartUpdateInterval();
    }

    protected override void OnDeactivated()
    {
        generation_++;
        Friends.OnFriendAccepted -= OnAccepted;
        Friends.OnFriendDeclined -= OnDeclined;
        if (CountsMessages) Chat.OnUnreadMessageClear -= OnCleared;
        base.OnDeactivated();
    }

    protected override void OnUpdateInterval()
    {
        ReadRequests();
        if (CountsMessages) ReadDialogs();
    }

    private void OnAccepted(AcceptFriendResult _) => ReadRequests();
    private void OnDeclined(RemoveFriendResult _) => ReadRequests();
    private void OnCleared(string _) => ReadDialogs();

    private void ReadRequests()
    {
        int g = generation_;
        Friends.GetRequestedFriends(r =>
        {
            if (g != generation_ || IsDestroyed || !r.IsSuccess) return;
            requests_ = r.Friends?.Count ?? 0;
            Show();
        });
    }

    private void ReadDialogs()
    {
        int g = generation_;
        Chat.GetUserDialogList(r =>
        {
            if (g != generation_ || IsDestroyed || !r.IsSuccess) return;
            unread_ = r.Dialogs?.Sum(DialogUI.Unread) ?? 0;
            Show();
        });
    }

    private void Show() => UpdateCount(requests_ + (CountsMessages ? unread_ : 0));
}

/// <summary>Friend requests waiting for the player, without the messages.</summary>
public sealed class RequestedFriendsBadge : FriendsBadge
{
    protected override bool CountsMessages => false;
}
