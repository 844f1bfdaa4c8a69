namespace Orvik.UI;

/// <summary>A friend request's row: accept or decline; the lists refresh through the friend events.</summary>
public sealed class RequestedFriendUI : FriendUI
{
    public void Accept()
    {
        if (CurrentFriend is { } f) OrvikModule.Get<OrvikFriends>().AcceptFriend(f.ProfileID, r => Report(r));
    }

    public void Decline()
    {
        if (CurrentFriend is { } f) OrvikModule.Get<OrvikFriends>().DeclineFriendRequest(f.ProfileID, r => Report(r));
    }

    private static void Report(OrvikResult r)
    {
        if (!r.IsSuccess) new PopupViewer().ShowFabError(r.Error);
    }
}
