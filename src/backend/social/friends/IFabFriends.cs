/*
 * Separates the raw friend calls from OrvikFriends, which holds its backend through this
 * interface. Results arrive through the two callbacks, and a reply passed to the first can still
 * carry an Error that the caller must check.
 */
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;

namespace Orvik.Fab;

public interface IFabFriends
{
    void GetFriendsList(Action<ExecuteFunctionResult> OnGet, Action<BackendError> OnFailed);
    void SendFriendsRequest(string friendUserId, Action<ExecuteFunctionResult> OnSent, Action<BackendError> OnFailed);
    void RemoveFriend(string friendUserId, Action<ExecuteFunctionResult> OnRemoved, Action<BackendError> OnFailed);
    void AcceptFriend(string friendUserId, Action<ExecuteFunctionResult> OnAccepted, Action<BackendError> OnFailed);
    void ForceAddFriend(string friendUserId, Action<ExecuteFunctionResult> OnAdded, Action<BackendError> OnFailed);
}
