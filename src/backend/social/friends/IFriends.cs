/*
 * Defines the friend operations; answers come through the optional callback, where IsSuccess tells
 * whether to read the data or the Error.
 */
namespace Orvik;

/// <summary>Friends: every question is answered from a fresh copy of the backend's list.</summary>
public interface IFriends
{
    event Action<AcceptFriendResult>? OnFriendAccepted;
    /// <summary>
    /// Also raised after RemoveFriend succeeds, because declining a request is carried out as a
    /// removal.
    /// </summary>
    event Action<RemoveFriendResult>? OnFriendDeclined;
    event Action<AddFriendResult>? OnFriendAdded;

    void GetFriends(Action<GetFriendsResult>? result);
    void GetRequestedFriends(Action<GetFriendsResult>? result);
    void IsInFriends(string userID, Action<IsInFriendsResult>? result);
    void SendFriendsRequest(string userID, Action<SendFriendsRequestResult>? result);
    void RemoveFriend(string userID, Action<RemoveFriendResult>? result);
    void DeclineFriendRequest(string userID, Action<RemoveFriendResult>? result);
    void AcceptFriend(string userID, Action<AcceptFriendResult>? result);
    void ForceAddFriend(string userID, Action<AddFriendResult>? result);
}
