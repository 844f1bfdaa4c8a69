/*
 * Keeps both sides of a private dialog in step when a message is sent, and resets the unread count
 * when it is read. A message touches two rows in one write scope: the caller's row about the
 * receiver, and the receiver's row about the caller, whose unread count goes up by one. Dialog
 * builds the columns of both, and UnreadOf reads the count back from its text form.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Sideways.Server.Backend.Functions;
using Sideways.Server.Backend.Storage;
using Sideways.Server.Backend.Tables;

namespace Sideways.Server.Backend.Social;

/// <summary>
/// The private-dialog lists: one table "chatlist" + player id per player, one row per other
/// player, written only here. The sender is the caller; names come from the profiles and times
/// from the server's clock.
/// </summary>
public static class ChatFunctions
{
    public static ServerFunctionRegistry AddChat(this ServerFunctionRegistry registry) => registry
        .Register("UpdateMessageList", FunctionAccess.Player, UpdateMessageListAsync)
        .Register("ClearUnreadMessage", FunctionAccess.Player, ClearUnreadMessageAsync);

    /// <summary>
    /// Sender and receiver rows must both get their table name here, or the two sides would look in
    /// different tables.
    /// </summary>
    public static string DialogTable(string playerId) => TableAccess.DialogListPrefix + playerId;

    private static async Task<JsonNode?> UpdateMessageListAsync(FunctionContext ctx, FunctionArgs args)
    {
        var sender = args.OptionalString("senderID", 64);
        // A missing or empty senderID is accepted, since the session's player is used from here
        // on.
        if (!string.IsNullOrEmpty(sender) && !string.Equals(sender, ctx.Caller.PlayerId, StringComparison.Ordinal))
            throw new FunctionFailure("\"senderID\" must name the calling player", "AccessDenied");
        var receiverId = args.String("reciverID", 64);
        var rowKey = args.String("rowKey", 64);
        // The value is dropped; both rows go into the empty partition.
        args.OptionalString("partitionKey", 256);
        var last = args.OptionalString("lastMessage", TableFunctions.MaxBodyLength) ?? "";
        if (!string.Equals(rowKey, receiverId, StringComparison.Ordinal))
            throw new FunctionFailure("\"rowKey\" must equal \"reciverID\"", "InvalidParameter");
        // With equal ids both table names and both row keys would coincide, and the second upsert
        // would overwrite the first.
        if (string.Equals(receiverId, ctx.Caller.PlayerId, StringComparison.Ordinal))
            throw new FunctionFailure("You cannot write to yourself", "InvalidParameter");

        var db = ctx.Get<IBackendDatabase>();
        // Opened before the counts are read, so that reading a count and writing it plus one
        // belong to one transaction.
        await using var w = await db.BeginWriteAsync(ctx.Cancellation);
        var receiver = await SocialPlayers.ByIdAsync(db, receiverId, w) ?? throw new FunctionFailure("There is no player with this reciverID", "NotFound");
        var me = await SocialPlayers.ByIdAsync(db, ctx.Caller.PlayerId, w) ?? throw new FunctionFailure("Your account is gone", "NotFound");
        var now = ctx.Time.GetUtcNow();
        var updateTime = now.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture);

        var mine = DialogTable(me.Id);
        var theirs = DialogTable(receiver.Id);
        // Runs for each message, so it relies on CreateAsync accepting a table that already
        // exists.
        await TableStore.CreateAsync(w, mine, ctx.NowMs);
        await TableStore.CreateAsync(w, theirs, ctx.NowMs);
        var myRow = await TableStore.GetRowAsync(db, mine, null, receiver.Id, w);
        var theirRow = await TableStore.GetRowAsync(db, theirs, null, me.Id, w);
        // The sender's own count is carried over, because writing does not mark earlier messages
        // as read. Counts of 2 for the sender and 3 for the receiver become 2 and 4.
        await TableStore.UpsertAsync(w, mine, "", receiver.Id, Dialog(last, UnreadOf(myRow), updateTime, receiver), now);
        await TableStore.UpsertAsync(w, theirs, "", me.Id, Dialog(last, UnreadOf(theirRow) + 1, updateTime, me), now);
        await w.CommitAsync(ctx.Cancellation);
        return JsonValue.Create("Dialog lists updated");
    }

    /// <summary>Resets the unread count of the caller's own row for the other player; nothing else is touched.</summary>
    private static async Task<JsonNode?> ClearUnreadMessageAsync(FunctionContext ctx, FunctionArgs args)
    {
        var other = args.String("UserID", 64);
        var db = ctx.Get<IBackendDatabase>();
        var mine = DialogTable(ctx.Caller.PlayerId);
        await using var w = await db.BeginWriteAsync(ctx.Cancellation);
        // A missing row or a count of 0 needs no write, and the caller gets the same answer.
        if (await TableStore.GetRowAsync(db, mine, null, other, w) is { } row && UnreadOf(row) != 0)
        {
            // Changes a copy, so the other columns are written back as they were read.
            var columns = (JsonObject)row.Columns.DeepClone();
            columns["UnreadCount"] = "0";
            await TableStore.UpsertAsync(w, mine, row.PartitionKey, row.RowKey, columns, ctx.Time.GetUtcNow());
            await w.CommitAsync(ctx.Cancellation);
        }
        return JsonValue.Create("Unread messages cleared");
    }

    /// <summary>
    /// "other" is the player the row is about, not the owner of the table it goes into.
    /// </summary>
    private static JsonObject Dialog(string last, long unread, string updateTime, PlayerRow other) => new()
    {
        ["LastMessage"] = last,
        ["UnreadCount"] = unread.ToString(CultureInfo.InvariantCulture),
        ["UpdateTime"] = updateTime,
        ["UserID"] = other.Id,
        ["UserName"] = SocialPlayers.NameOf(other),
    };

    /// <summary>
    /// Gives 0 for a missing row or column, a value that is not JSON text, text that is no number,
    /// and a negative count: "4" gives 4, "-3" gives 0.
    /// </summary>
    private static long UnreadOf(TableRow? row) =>
        row?.Columns["UnreadCount"] is JsonValue v && v.TryGetValue<string>(out var s) && long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 0;
}
