namespace Orvik;

/// <summary>One chat room: its history, new messages while somebody listens, and sending.</summary>
public interface IChat
{
    string ChatID { get; }
    int LoadMessagedAtStart { get; }
    void AddOnNewMessageListener(Action<MessageBody> callback);
    void RemoveOnNewMessageListener(Action<MessageBody> callback);
    void SendMessage(MessageBody message, Action<SendMessageResult>? callback);
    void GetMessages(Action<GetMessagesResult>? callback);
}
