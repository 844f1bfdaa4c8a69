using System.Text.Json.Serialization;

namespace Orvik;

public enum ChatTitle
{
    GLOBAL = 0,
    SERVER = 1,
    REGIONAL = 2,
}

public enum ChatType
{
    GROUP = 0,
    PRIVATE = 1,
}

/// <summary>The creation parameters of a chat object.</summary>
public sealed record ChatRequest
{
    public string ChatID { get; init; } = "";
    public ChatType Type { get; init; }
    /// <summary>The two players of a private chat, in ascending order; null for other chats.</summary>
    public string[]? UsersIds { get; init; }
    public int LoadAtStart { get; init; }
}

/// <summary>One row of the player's dialog list: the last message with another player and the unread count.</summary>
public sealed class MessageDialogObject
{
    public string PartitionKey { get; set; } = "";
    public string RowKey { get; set; } = "";
    public string Timestamp { get; set; } = "";
    public string LastMessage { get; set; } = "";
    public string UnreadCount { get; set; } = "";
    /// <summary>Unix milliseconds as text; empty counts as 0.</summary>
    public string UpdateTime { get; set; } = "";
    public string UserID { get; set; } = "";
    public string UserName { get; set; } = "";
}

public sealed class MesasgeDislogCallback
{
    public List<MessageDialogObject> value { get; set; } = new();
}

public sealed record UpdateMessageListRequest
{
    public string SenderID { get; init; } = "";
    public string ReciverID { get; init; } = "";
    public string? PartitionKey { get; init; }
    public string RowKey { get; init; } = "";
    public string LastMessage { get; init; } = "";
}

public sealed record SendMessageResult : OrvikResult;

public sealed record GetMessagesResult : OrvikResult
{
    public List<MessageBody>? List { get; init; }
}

public sealed record GetDialogListResult : OrvikResult
{
    public List<MessageDialogObject>? Dialogs { get; init; }
}

public sealed record ClearUnreadMessageResult : OrvikResult;

/// <summary>The parameter objects of the chat functions (JSON keys in order).</summary>
internal static class ChatParameters
{
    internal sealed class UpdateList
    {
        public string senderID { get; init; } = "";
        public string reciverID { get; init; } = "";
        public string rowKey { get; init; } = "";
        [JsonIgnore(Condition = JsonIgnoreCondition.Never)] public string? partitionKey { get; init; }
        public string lastMessage { get; init; } = "";
    }

    internal sealed class ClearUnread
    {
        public string ProfileID { get; init; } = "";
        public string UserID { get; init; } = "";
    }
}
