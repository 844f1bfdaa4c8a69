/*
 * Declares the two chat server-function calls that OrvikChat reaches through its FabChat property;
 * results arrive through the callbacks.
 */
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;

namespace Orvik.Fab;

public interface IFabChat
{
    void UpdateMessageList(UpdateMessageListRequest request, Action<ExecuteFunctionResult> OnUpdated, Action<BackendError> OnFailed);
    void ClearUnreadMessage(string profileID, string userID, Action<ExecuteFunctionResult> OnCleared, Action<BackendError> OnFailed);
}
