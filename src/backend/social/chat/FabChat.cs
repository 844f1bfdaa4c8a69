/*
 * Forwards the two chat bookkeeping requests to server functions. Each method packs its arguments
 * into a ChatParameters object and hands it to ExecuteFunction with the caller's two callbacks;
 * replies are passed on unread, so callers must check them for errors.
 */
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;

namespace Orvik.Fab;

public sealed class FabChat : FabExecuter, IFabChat
{
    public void UpdateMessageList(UpdateMessageListRequest request, Action<ExecuteFunctionResult> OnUpdated, Action<BackendError> OnFailed) =>
        ExecuteFunction(CloudFunctions.MessageListUpdateMethod, new ChatParameters.UpdateList
        {
            senderID = request.SenderID, reciverID = request.ReciverID, rowKey = request.RowKey,
            partitionKey = request.PartitionKey, lastMessage = request.LastMessage,
        }, OnUpdated, OnFailed);

    public void ClearUnreadMessage(string profileID, string userID, Action<ExecuteFunctionResult> OnCleared, Action<BackendError> OnFailed) =>
        ExecuteFunction(CloudFunctions.ClearUnreadMethod, new ChatParameters.ClearUnread { ProfileID = profileID, UserID = userID }, OnCleared, OnFailed);
}
