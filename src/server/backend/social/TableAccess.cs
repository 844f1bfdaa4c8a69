using Sideways.Server.Backend.Auth;
using Sideways.Server.Backend.Functions;
using Sideways.Server.Backend.Groups;
using Sideways.Server.Backend.Storage;

namespace Sideways.Server.Backend.Social;

/// <summary>What a storage table is, decided by its name.</summary>
public enum TableKind
{
    /// <summary>"orvikclans": players read it, only the clan functions write it.</summary>
    ClanDirectory,

    /// <summary>"chatlist" + a player id: that player reads it, only the server writes it.</summary>
    DialogList,

    /// <summary>"chat" + a clan id: that clan's members.</summary>
    ClanChat,

    /// <summary>"chat" + two player ids in ascending order: those two.</summary>
    PrivateChat,

    /// <summary>"chat" + any other channel name: everybody.</summary>
    PublicChat,
}

/// <summary>
/// Who may read and write which storage table. Player and clan ids are 16 upper-case hex
/// digits, so "chat" + 16 digits is a clan's chat and "chat" + 32 a private one; a channel
/// name shaped like an id that names no clan or pair is refused rather than becoming public,
/// so nobody can sit in a deleted clan's chat or in a pair's chat under another name.
/// </summary>
public static class TableAccess
{
    public const string ChatPrefix = "chat";
    public const string DialogListPrefix = "chatlist";
    public const int MaxTableIdLength = 128;
    public const int MaxChannelLength = 64;

    public sealed record Table(string Id, TableKind Kind, string Subject);

    /// <summary>Classifies the table and checks that the caller may read it (and, with <paramref name="write"/>, write rows to it).</summary>
    public static async Task<Table> RequireAsync(FunctionContext ctx, string tableId, bool write, WriteScope? w = null)
    {
        if (tableId.Length is 0 or > MaxTableIdLength)
            throw new FunctionFailure($"\"tableID\" must have 1 to {MaxTableIdLength} characters", "InvalidParameter");
        var caller = ctx.Caller;
        if (tableId == Clans.DirectoryTable)
        {
            if (write)
                throw Denied("The clan directory is written only by the server");
            return new Table(tableId, TableKind.ClanDirectory, "");
        }
        if (tableId.StartsWith(DialogListPrefix, StringComparison.Ordinal))
        {
            var owner = tableId[DialogListPrefix.Length..];
            if (write)
                throw Denied("Dialog lists are written only by the server");
            if (!string.Equals(owner, caller.PlayerId, StringComparison.Ordinal))
                throw Denied("Only its owner may read a dialog list");
            return new Table(tableId, TableKind.DialogList, owner);
        }
        if (!tableId.StartsWith(ChatPrefix, StringComparison.Ordinal))
            throw new FunctionFailure("There is no table with this name", "TableNotFound");

        var chatId = tableId[ChatPrefix.Length..];
        if (chatId.Length == SocialPlayers.IdLength && SocialPlayers.LooksLikeId(chatId))
        {
            var groups = ctx.Get<GroupStore>();
            if (await groups.GetAsync(chatId, w) is null)
                throw new FunctionFailure("There is no clan with this id", "TableNotFound");
            if (await groups.MembershipOfAsync(caller.EntityId, w) is not { } m || m.GroupId != chatId)
                throw Denied("Only the clan's members may use its chat");
            return new Table(tableId, TableKind.ClanChat, chatId);
        }
        if (chatId.Length == 2 * SocialPlayers.IdLength && SocialPlayers.LooksLikeId(chatId[..SocialPlayers.IdLength]) && SocialPlayers.LooksLikeId(chatId[SocialPlayers.IdLength..]))
        {
            var a = chatId[..SocialPlayers.IdLength];
            var b = chatId[SocialPlayers.IdLength..];
            if (string.CompareOrdinal(a, b) >= 0)
                throw new FunctionFailure("A private chat names two different players in ascending order", "InvalidParameter");
            if (caller.PlayerId != a && caller.PlayerId != b)
                throw Denied("Only its two players may use a private chat");
            var other = caller.PlayerId == a ? b : a;
            if (await SocialPlayers.ByIdAsync(ctx.Get<IBackendDatabase>(), other, w) is null)
                throw new FunctionFailure("There is no player with this id", "TableNotFound");
            return new Table(tableId, TableKind.PrivateChat, other);
        }
        if (chatId.Length is 0 or > MaxChannelLength || !chatId.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '_' or '-' or '.'))
            throw new FunctionFailure($"A channel name has 1 to {MaxChannelLength} letters, digits, '_', '-' or '.'", "InvalidParameter");
        if (IsIdShaped(chatId))
            throw new FunctionFailure("There is no chat with this id", "TableNotFound");
        return new Table(tableId, TableKind.PublicChat, chatId);
    }

    private static bool IsIdShaped(string chatId) => chatId.All(char.IsAsciiHexDigitUpper) && chatId.Length % SocialPlayers.IdLength == 0;

    public static bool IsChat(TableKind kind) => kind is TableKind.ClanChat or TableKind.PrivateChat or TableKind.PublicChat;

    private static FunctionFailure Denied(string message) => new(message, "AccessDenied");
}
