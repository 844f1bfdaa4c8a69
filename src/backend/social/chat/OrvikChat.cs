/*
 * Hands out chat rooms and reads or clears the player's private-dialog records. Every room request
 * ends in GetOrCreate, which looks in ChatCache and builds a ChatInstance only on a miss, so
 * repeated requests share one object until OnLogout disposes them all. Init must run before
 * private rooms or dialog calls are used, because they need Profile, FabTables and FabChat. The
 * dialog list is read from a table of the player's own, while clearing unread messages goes
 * through a server function and then raises an event.
 */
using System.Globalization;
using Orvik.Fab;
using Sideways.Engine;

namespace Orvik;

/// <summary>
/// Chat rooms, one object per room for as long as the player is logged in, and the player's
/// private-dialog list. A private room's id is the two player ids in ascending ordinal order,
/// so both players name the same room.
/// </summary>
public sealed class OrvikChat : OrvikModule, IOrvikChat
{
    public IProfile Profile { get; private set; } = null!;
    public IFabTables FabTables { get; private set; } = null!;
    public IFabChat FabChat { get; private set; } = null!;

    /// <summary>
    /// Keyed by room id for public and by-id rooms, but by the other player's id for private ones.
    /// Keys are compared ordinally, so letter case matters.
    /// </summary>
    public Dictionary<string, ChatInstance> ChatCache { get; private set; } = new(StringComparer.Ordinal);
    public string ServerID { get; private set; } = "";
    public string RegionID { get; private set; } = "";

    public event Action<string>? OnUnreadMessageClear;

    public override void Init()
    {
        Profile = Get<OrvikProfile>();
        FabTables = FabExecuter.Get<FabTables>();
        FabChat = FabExecuter.Get<FabChat>();
    }

    public override void OnLogout()
    {
        // Rooms are disposed before the dictionary is replaced, since afterwards nothing here
        // could reach them; the next login starts with an empty cache.
        foreach (var chat in ChatCache.Values)
            chat.Dispose();
        ChatCache = new Dictionary<string, ChatInstance>(StringComparer.Ordinal);
    }

    /// <summary>
    /// Affects later lookups only: a server room already handed out keeps its old id and stays
    /// cached under it. Null becomes empty, which makes IdOf use the default server.
    /// </summary>
    public void SetServerID(string serverID) => ServerID = serverID ?? "";

    public void SetRegion(string region) => RegionID = region ?? "";

    public List<ChatTitle> GetChatTitles() => [ChatTitle.GLOBAL, ChatTitle.SERVER, ChatTitle.REGIONAL];

    public IChat GetOrCreateChat(ChatTitle chatTitle) => GetOrCreateChatByID(IdOf(chatTitle));

    public IChat GetOrCreateChatByID(string chatID) =>
        GetOrCreate(chatID, () => new ChatRequest { ChatID = chatID, Type = ChatType.GROUP, LoadAtStart = OrvikConstants.MaxChatHistory });

    public IChat GetOrCreateChatWithUser(string userID)
    {
        var pair = new[] { userID, Profile.PlayerID };
        // Sorting makes both sides build the same id: players "B7" and "A9" both get "A9B7",
        // whoever opens the room.
        Array.Sort(pair, StringComparer.Ordinal);
        return GetOrCreate(userID, () => new ChatRequest
        {
            ChatID = pair[0] + pair[1], Type = ChatType.PRIVATE, UsersIds = pair, LoadAtStart = OrvikConstants.MaxChatHistory,
        });
    }

    public void GetUserDialogList(Action<GetDialogListResult>? callback) =>
        FabTables.GetDataFromTable(new TableGetDataRequest { TableId = OrvikConstants.ChatListTablePrefix + Profile.PlayerID }, reply =>
        {
            if (!FabUtils.TryReadResult(reply, out MesasgeDislogCallback list, out var error, () => new MesasgeDislogCallback()))
            {
                callback?.Invoke(new GetDialogListResult { IsSuccess = false, Error = error });
                return;
            }
            // Newest dialog first; entries whose time can't be parsed count as 0, so times "300",
            // "" and "500" come out as 500, 300, "".
            callback?.Invoke(new GetDialogListResult { IsSuccess = true, Dialogs = list.value.OrderByDescending(d => UpdateTimeOf(d)).ToList() });
        }, error => callback?.Invoke(new GetDialogListResult { IsSuccess = false, Error = SimpleError.FromTemplate(error) }));

    public void ClearUnreadMessageWithUser(string userID, Action<ClearUnreadMessageResult>? callback) =>
        FabChat.ClearUnreadMessage(Profile.PlayerID, userID, reply =>
        {
            // A reply can arrive and still carry an error from the function itself, so it is
            // checked apart from the failure callback below.
            if (reply.Error is { } e)
            {
                Log.Error($"Could not clear the unread messages: {e.Message}");
                callback?.Invoke(new ClearUnreadMessageResult { IsSuccess = false, Error = SimpleError.FromTemplate(e) });
                return;
            }
            callback?.Invoke(new ClearUnreadMessageResult { IsSuccess = true });
            SafeEvents.Raise(OnUnreadMessageClear, userID);
        }, error => callback?.Invoke(new ClearUnreadMessageResult { IsSuccess = false, Error = SimpleError.FromTemplate(error) }));

    private string IdOf(ChatTitle title) => title switch
    {
        ChatTitle.GLOBAL => OrvikConstants.ChatGlobalID,
        ChatTitle.SERVER => ServerID.Length > 0 ? ServerID : OrvikConstants.ChatDefaultServer,
        _ => RegionID.Length > 0 ? RegionID : OrvikConstants.ChatDefaultRegion,
    };

    /// <summary>
    /// The request delegate runs only on a miss; for a cached room the new settings are never
    /// built.
    /// </summary>
    private ChatInstance GetOrCreate(string key, Func<ChatRequest> request)
    {
        if (ChatCache.TryGetValue(key, out var chat))
            return chat;
        chat = new ChatInstance(request());
        ChatCache[key] = chat;
        return chat;
    }

    private static long UpdateTimeOf(MessageDialogObject d) =>
        long.TryParse(d.UpdateTime, NumberStyles.Integer, CultureInfo.InvariantCulture, out var t) ? t : 0;
}
