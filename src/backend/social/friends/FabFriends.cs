/*
 * Sends the five friend operations to the backend as cloud function calls. Each method picks a
 * function name, packs its argument into a small parameter object and hands both callbacks
 * unchanged to the inherited ExecuteFunction. No reply is read here: OrvikFriends inspects it,
 * including a reply that reaches the success callback with an Error set.
 */
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;

namespace Orvik.Fab;

public sealed class FabFriends : FabExecuter, IFabFriends
{
    public void GetFriendsList(Action<ExecuteFunctionResult> OnGet, Action<BackendError> OnFailed) =>
        ExecuteFunction(CloudFunctions.GetFriendsListMethod, new NoParameters(), OnGet, OnFailed);

    public void SendFriendsRequest(string friendUserId, Action<ExecuteFunctionResult> OnSent, Action<BackendError> OnFailed) =>
        ExecuteFunction(CloudFunctions.SendFriendRequestMethod, new FriendParameters { friendID = friendUserId }, OnSent, OnFailed);

    public void RemoveFriend(string friendUserId, Action<ExecuteFunctionResult> OnRemoved, Action<BackendError> OnFailed) =>
        ExecuteFunction(CloudFunctions.RemoveFriendMethod, new FriendParameters { friendID = friendUserId }, OnRemoved, OnFailed);

    public void AcceptFriend(string friendUserId, Action<ExecuteFunctionResult> OnAccepted, Action<BackendError> OnFailed) =>
        ExecuteFunction(CloudFunctions.AcceptFriendMethod, new FriendParameters { friendID = friendUserId }, OnAccepted, OnFailed);

    public void ForceAddFriend(string friendUserId, Action<ExecuteFunctionResult> OnAdded, Action<BackendError> OnFailed) =>
        ExecuteFunction(CloudFunctions.ForceAddFriendMethod, new FriendParameters { friendID = friendUserId }, OnAdded, OnFailed);

    /// <summary>
    /// Has no members, because listing friends takes no argument from the caller.
    /// </summary>
    private sealed class NoParameters;

    private sealed class FriendParameters
    {
        public string friendID { get; init; } = "";
    }
}
