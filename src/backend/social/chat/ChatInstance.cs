using System.Text.Json;
using Orvik.Fab;
using Orvik.Scriptable;
using Sideways.Clients.Backend.Contracts;
using Sideways.Engine;

namespace Orvik;

/// <summary>
/// One chat room, the table "chat" + <see cref="ChatID"/>. The history is loaded on request;
/// while somebody listens, the newest rows are read again <see cref="CompareWait"/> ms after
/// each reply and the ones not seen yet are delivered. One room never has two reads of its own
/// in flight, however often listeners come and go.
/// </summary>
public sealed class ChatInstance : IChat
{
    private readonly HashSet<string> _seen = new(StringComparer.Ordinal);
    private bool _loopAlive;
    private object? _loopClient;

    public ChatInstance(ChatRequest request)
    {
        ChatID = request.ChatID;
        ChatType = request.Type;
        UsersIds = request.UsersIds;
        LoadMessagedAtStart = request.LoadAtStart;
        FabTables = FabExecuter.Get<FabTables>();
        FabChat = FabExecuter.Get<FabChat>();
        Profile = OrvikModule.Get<OrvikProfile>();
        Config = OrvikScriptable.Get<ChatConfig>();
    }

    public string ChatID { get; }
    public int LoadMessagedAtStart { get; }
    public int NewMessageCompareCount { get; set; } = OrvikConstants.ChatCompareCount;
    public int CompareWait { get; set; } = OrvikConstants.ChatCompareWait;
    public Action<MessageBody>? NewMessageAction { get; private set; }

    /// <summary>The messages known so far, in arrival order; null until the first history load. Holds at most the newest <see cref="OrvikConstants.MaxChatHistory"/>.</summary>
    public List<MessageBody>? CacheMessages { get; private set; }

    public bool CompareIsRunning { get; private set; }
    public ChatType ChatType { get; }
    public string[]? UsersIds { get; }
    public IFabTables FabTables { get; }
    public IFabChat FabChat { get; }
    public IProfile Profile { get; }
    public ChatConfig Config { get; }

    /// <summary>Whether a polling loop exists (it may be waiting to notice that it should end).</summary>
    public bool IsPolling => _loopAlive;

    private string TableId => OrvikConstants.ChatTablePrefix + ChatID;

    public void AddOnNewMessageListener(Action<MessageBody> callback)
    {
        NewMessageAction += callback;
        if (CompareIsRunning)
            return;
        CompareIsRunning = true;
        // A loop told to stop may still be waiting for its wake-up; it simply carries on.
        if (!_loopAlive)
        {
            _loopAlive = true;
            _loopClient = BackendContext.Client;
            ScheduleNextPoll();
        }
    }

    public void RemoveOnNewMessageListener(Action<MessageBody> callback)
    {
        NewMessageAction -= callback;
        if (NewMessageAction is null)
            CompareIsRunning = false;
    }

    public void Dispose()
    {
        CacheMessages = null;
        _seen.Clear();
        NewMessageAction = null;
        CompareIsRunning = false;
    }

    public void GetMessages(Action<GetMessagesResult>? callback) =>
        FabTables.GetDataFromTable(new TableGetDataRequest { TableId = TableId, nTop = LoadMessagedAtStart }, reply =>
        {
            if (!FabUtils.TryReadResult(reply, out TableResult table, out var error, () => new TableResult()))
            {
                callback?.Invoke(new GetMessagesResult { IsSuccess = false, Error = error });
                return;
            }
            var list = new List<MessageBody>();
            foreach (var row in table.value)
                if (Read(row) is { } message)
                    list.Add(message);
            CacheMessages = list;
            _seen.Clear();
            foreach (var m in list)
                _seen.Add(m.ID);
            Trim();
            callback?.Invoke(new GetMessagesResult
            {
                IsSuccess = true,
                List = list.OrderBy(m => m.TimeStamp, StringComparer.Ordinal).ToList(),
            });
        }, error =>
        {
            Log.Error($"Could not load the chat {ChatID}: {error.Message}");
            callback?.Invoke(new GetMessagesResult { IsSuccess = false, Error = SimpleError.FromTemplate(error) });
        });

    public void SendMessage(MessageBody message, Action<SendMessageResult>? callback)
    {
        message.Body = ChatUtils.CutMessage(message.Body ?? "", Config.MaxMessageLength);
        if (string.IsNullOrEmpty(message.SenderName))
            message.SenderName = OrvikConstants.UnknownName;
        var json = JsonSerializer.Serialize(new StoredMessage
        {
            ID = message.ID, Body = message.Body, SenderID = message.SenderID, SenderName = message.SenderName, TimeStamp = message.TimeStamp ?? "",
        }, WireJson.Options);
        FabTables.InsertDataToTable(new TableInsertDataRequest
        {
            TableId = TableId, RowKey = message.ID, PartitionKey = "", RawData = json, CreateTableIfNotExist = true,
        }, reply =>
        {
            if (reply.Error is { } e)
            {
                callback?.Invoke(new SendMessageResult { IsSuccess = false, Error = SimpleError.FromTemplate(e) });
                return;
            }
            callback?.Invoke(new SendMessageResult { IsSuccess = true });
            if (ChatType == ChatType.PRIVATE)
                UpdateDialogLists(message.Body);
        }, error => callback?.Invoke(new SendMessageResult { IsSuccess = false, Error = SimpleError.FromTemplate(error) }));
    }

    // Dialog-list updates go out one at a time, in the order the messages were sent: two in flight at once could
    // reach the service in the other order and leave the older message showing as the dialog's last one.
    private readonly Queue<string> _dialogUpdates = new();
    private bool _dialogUpdateInFlight;

    private void UpdateDialogLists(string body)
    {
        _dialogUpdates.Enqueue(body);
        if (!_dialogUpdateInFlight)
            SendNextDialogUpdate();
    }

    private void SendNextDialogUpdate()
    {
        var me = Profile.PlayerID;
        var other = UsersIds?.FirstOrDefault(id => !string.Equals(id, me, StringComparison.Ordinal));
        if (other is null || !_dialogUpdates.TryDequeue(out var body))
        {
            _dialogUpdates.Clear();
            _dialogUpdateInFlight = false;
            return;
        }
        _dialogUpdateInFlight = true;
        FabChat.UpdateMessageList(new UpdateMessageListRequest { SenderID = me, ReciverID = other, PartitionKey = null, RowKey = other, LastMessage = body },
            reply =>
            {
                if (reply.Error is { } e)
                    Log.Error($"Could not update the dialog lists: {e.Message}");
                else
                    Log.Info($"Dialog lists: {reply.ResultText}");
                SendNextDialogUpdate();
            }, error =>
            {
                Log.Error($"Could not update the dialog lists: {error.Message}");
                SendNextDialogUpdate();
            });
    }

    private void ScheduleNextPoll()
    {
        var wait = Math.Max(0, CompareWait);
        _ = Task.Delay(wait).ContinueWith(_ => BackendContext.Post(Poll), TaskScheduler.Default);
    }

    private void Poll()
    {
        // A loop ends with the backend it started on: after a logout or a switch of backend
        // it must not go on reading with somebody else's session.
        if (!CompareIsRunning || !ReferenceEquals(_loopClient, BackendContext.Client))
        {
            CompareIsRunning = false;
            _loopAlive = false;
            return;
        }
        FabTables.GetDataFromTable(new TableGetDataRequest { TableId = TableId, nTop = NewMessageCompareCount }, reply =>
        {
            if (reply.Error is null && FabUtils.TryReadResult(reply, out TableResult table, out _, () => new TableResult()))
                Deliver(table);
            ScheduleNextPoll();
        }, _ => ScheduleNextPoll());
    }

    private void Deliver(TableResult table)
    {
        foreach (var row in table.value)
        {
            if (CacheMessages is null)
                return;
            if (CacheMessages.Count > 0 && _seen.Contains(row.RowKey))
                continue;
            if (Read(row) is not { } message)
                continue;
            CacheMessages.Add(message);
            _seen.Add(message.ID);
            Trim();
            SafeEvents.Raise(NewMessageAction, message);
        }
    }

    /// <summary>The oldest go once the cache holds more than a chat keeps; the newest rows a poll sees are always among those kept.</summary>
    private void Trim()
    {
        if (CacheMessages is null || CacheMessages.Count <= OrvikConstants.MaxChatHistory)
            return;
        var drop = CacheMessages.Count - OrvikConstants.MaxChatHistory;
        foreach (var m in CacheMessages.Take(drop))
            _seen.Remove(m.ID);
        CacheMessages.RemoveRange(0, drop);
    }

    private static MessageBody? Read(TableValue row)
    {
        // A row that is not a message is passed over rather than stopping the room.
        if (!FabUtils.TryDeserialize(row.RawData, out MessageBody message, out _))
            return null;
        message.ID = string.IsNullOrEmpty(message.ID) ? row.RowKey : message.ID;
        message.TimeStamp = row.Timestamp;
        return message;
    }

    /// <summary>The stored JSON form, keys in this order.</summary>
    private sealed class StoredMessage
    {
        public string ID { get; init; } = "";
        public string Body { get; init; } = "";
        public string SenderID { get; init; } = "";
        public string SenderName { get; init; } = "";
        public string TimeStamp { get; init; } = "";
    }
}
