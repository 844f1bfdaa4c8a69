namespace Orvik;

/// <summary>The chat rooms (public, by id, private two-player) and the private-dialog list.</summary>
public interface IOrvikChat
{
    event Action<string>? OnUnreadMessageClear;

    void SetServerID(string serverID);
    void SetRegion(string region);
    List<ChatTitle> GetChatTitles();
    IChat GetOrCreateChat(ChatTitle chatTitle);
    IChat GetOrCreateChatByID(string chatID);
    IChat GetOrCreateChatWithUser(string userID);
    void GetUserDialogList(Action<GetDialogListResult>? callback);
    void ClearUnreadMessageWithUser(string userID, Action<ClearUnreadMessageResult>? callback);
}
