/*
 * Serves named storage tables to players and to server-only callers. Player calls pass through
 * TableAccess.RequireAsync, which judges the table by its name, while the server-only functions
 * skip it and depend on the access level given at registration. Functions that write read their
 * arguments first, then open a write scope, check, change rows through TableStore and commit last,
 * so a failure on the way skips the commit. A chat insert also creates the table if asked, stamps
 * the row and trims old ones in that same scope.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Sideways.Server.Backend.Functions;
using Sideways.Server.Backend.Storage;
using Sideways.Server.Backend.Tables;

namespace Sideways.Server.Backend.Social;

/// <summary>
/// Storage tables for players: reads by name under <see cref="TableAccess"/>, and chat messages
/// as the only rows players insert. A message row is rewritten by the server: its sender is
/// the caller, its name the caller's display name and its time the server's clock.
/// </summary>
public static class TableFunctions
{
    /// <summary>Rows kept per chat table; older ones go as new ones come.</summary>
    public const int MaxChatRows = 100;

    /// <summary>The game cuts messages at 256 units and appends "...".</summary>
    public const int MaxBodyLength = 256 + 3;

    public const int MaxRawDataLength = 4096;

    /// <summary>
    /// The ServerOnly level is the only access check for the last three, as their handlers never
    /// ask TableAccess.
    /// </summary>
    public static ServerFunctionRegistry AddTables(this ServerFunctionRegistry registry) => registry
        .Register("GetDataFromTable", FunctionAccess.Player, GetDataFromTableAsync)
        .Register("InsertDataToTable", FunctionAccess.Player, InsertDataToTableAsync)
        .Register("GetTables", FunctionAccess.ServerOnly, GetTablesAsync)
        .Register("UpdateTableData", FunctionAccess.ServerOnly, UpdateTableDataAsync)
        .Register("DeleteTableData", FunctionAccess.ServerOnly, DeleteTableDataAsync);

    private static async Task<JsonNode?> GetDataFromTableAsync(FunctionContext ctx, FunctionArgs args)
    {
        var table = await TableAccess.RequireAsync(ctx, args.String("tableID", TableAccess.MaxTableIdLength), write: false);
        var top = args.Int("nTop", 1, int.MaxValue, TableStore.MaxRead);
        var partition = args.OptionalString("partitionKey", 256);
        var rowKey = args.OptionalString("rowKey", 256);
        var db = ctx.Get<IBackendDatabase>();
        // An empty row key counts as absent and leads to the list below.
        if (!string.IsNullOrEmpty(rowKey))
        {
            // A look-up of one row answers the row, or {} when there is none (a clan name nobody has).
            var row = await TableStore.GetRowAsync(db, table.Id, partition, rowKey);
            return row?.ToJson() ?? new JsonObject();
        }
        var rows = await TableStore.GetNewestAsync(db, table.Id, partition, top);
        return new JsonObject { ["value"] = new JsonArray(rows.Select(r => (JsonNode)r.ToJson()).ToArray()) };
    }

    private static async Task<JsonNode?> InsertDataToTableAsync(FunctionContext ctx, FunctionArgs args)
    {
        var tableId = args.String("tableID", TableAccess.MaxTableIdLength);
        var rowKey = args.String("rowKey", 64);
        // Read only to validate the argument; the value is dropped because chat rows are written
        // to the partition "".
        args.OptionalString("partitionKey", 256);
        var raw = args.String("rawData", MaxRawDataLength);
        var create = args.Bool("createTable");
        // Parsed before the write scope opens, so a malformed message never starts a transaction.
        var message = ReadMessage(raw, rowKey);

        var db = ctx.Get<IBackendDatabase>();
        // Loaded for the sender's id and current display name, which go into the stored message.
        var me = await SocialPlayers.ByIdAsync(db, ctx.Caller.PlayerId) ?? throw new FunctionFailure("Your account is gone", "NotFound");
        await using var w = await db.BeginWriteAsync(ctx.Cancellation);
        // Runs inside the write scope, so clan membership is checked in the same transaction as
        // the insert.
        var table = await TableAccess.RequireAsync(ctx, tableId, write: true, w);
        // RequireAsync already refuses writes to the directory and dialog lists; this keeps a
        // table kind added later from becoming writable by players unnoticed.
        if (!TableAccess.IsChat(table.Kind))
            throw new FunctionFailure("Players write only chat tables", "AccessDenied");
        // Creation comes after the access check, so a refused caller cannot leave an empty table
        // behind.
        if (!await TableStore.ExistsAsync(w, table.Id))
        {
            if (!create)
                throw new FunctionFailure("There is no table with this name", "TableNotFound");
            await TableStore.CreateAsync(w, table.Id, ctx.NowMs);
        }
        // Refusing a known key means a message sent twice is stored once, and nobody can overwrite
        // another player's message by reusing its ID.
        if (await TableStore.RowExistsAsync(w, table.Id, "", rowKey))
            throw new FunctionFailure("A message with this ID already exists", "DuplicateRow");

        // The same stamp goes into the message, the row and the answer, so all three agree.
        var (stamp, seq) = await TableStore.NextStampAsync(w, table.Id, ctx.Time.GetUtcNow());
        // Built afresh instead of copied from the input, so a forged "SenderID" or any extra field
        // is lost.
        var stored = new JsonObject
        {
            ["ID"] = rowKey,
            ["Body"] = message.Body,
            ["SenderID"] = me.Id,
            ["SenderName"] = SocialPlayers.NameOf(me),
            ["TimeStamp"] = stamp,
        };
        // The message is stored as JSON text inside "RawData", not as a nested object, so a reader
        // has to parse it a second time.
        await TableStore.WriteAsync(w, table.Id, "", rowKey, new JsonObject { ["RawData"] = stored.ToJsonString() }, stamp, seq);
        // Trimming follows the write so that the new row counts towards the limit; done first, 100
        // kept rows and the new one would make 101.
        await TableStore.TrimAsync(w, table.Id, MaxChatRows);
        await w.CommitAsync(ctx.Cancellation);
        return new JsonObject { ["RowKey"] = rowKey, ["Timestamp"] = stamp };
    }

    private sealed record Message(string Body);

    /// <summary>The raw data must be a message whose ID is a GUID equal to the row key; only its body is kept.</summary>
    private static Message ReadMessage(string raw, string rowKey)
    {
        JsonObject? obj;
        try
        {
            // Valid JSON that is not an object, such as an array or null, also ends as null and
            // gets the same error as broken JSON.
            obj = JsonNode.Parse(raw) as JsonObject;
        }
        catch (JsonException)
        {
            obj = null;
        }
        if (obj is null)
            throw new FunctionFailure("\"rawData\" must be a message object", "InvalidParameter");
        // The "D" form is the hyphenated one without braces, so a GUID of 32 bare digits is
        // refused.
        if (obj["ID"] is not JsonValue idValue || !idValue.TryGetValue<string>(out var id) || !Guid.TryParseExact(id, "D", out _))
            throw new FunctionFailure("The message ID must be a GUID", "InvalidParameter");
        // The comparison is exact, so the same GUID in different letter case does not match.
        if (!string.Equals(id, rowKey, StringComparison.Ordinal))
            throw new FunctionFailure("The message ID must equal the row key", "InvalidParameter");
        // Trimming only tests for visible text; the body is kept with its outer spaces.
        if (obj["Body"] is not JsonValue bodyValue || !bodyValue.TryGetValue<string>(out var body) || body.Trim().Length == 0)
            throw new FunctionFailure("The message has no text", "InvalidParameter");
        if (body.Length > MaxBodyLength)
            throw new FunctionFailure($"The message is longer than {MaxBodyLength} characters", "InvalidParameter");
        return new Message(body);
    }

    /// <summary>
    /// The names of private chats contain player ids, one reason this list needs the server-only
    /// level.
    /// </summary>
    private static async Task<JsonNode?> GetTablesAsync(FunctionContext ctx, FunctionArgs args) =>
        new JsonObject { ["Tables"] = new JsonArray((await TableStore.TableNamesAsync(ctx.Get<IBackendDatabase>())).Select(n => (JsonNode)JsonValue.Create(n)).ToArray()) };

    /// <summary>
    /// Stores the raw text as given, with none of the message checks or trimming of a chat insert.
    /// The row may be new or existing, but the table must already exist.
    /// </summary>
    private static async Task<JsonNode?> UpdateTableDataAsync(FunctionContext ctx, FunctionArgs args)
    {
        var tableId = args.String("tableID", TableAccess.MaxTableIdLength);
        var rowKey = args.String("rowKey", 256);
        // A missing partition becomes "", the one chat inserts use, so a chat message can be
        // addressed by its row key alone.
        var partition = args.OptionalString("partitionKey", 256) ?? "";
        var raw = args.String("rawData", MaxRawDataLength);
        await using var w = await ctx.Get<IBackendDatabase>().BeginWriteAsync(ctx.Cancellation);
        if (!await TableStore.ExistsAsync(w, tableId))
            throw new FunctionFailure("There is no table with this name", "TableNotFound");
        var stamp = await TableStore.UpsertAsync(w, tableId, partition, rowKey, new JsonObject { ["RawData"] = raw }, ctx.Time.GetUtcNow());
        await w.CommitAsync(ctx.Cancellation);
        return new JsonObject { ["RowKey"] = rowKey, ["Timestamp"] = stamp };
    }

    private static async Task<JsonNode?> DeleteTableDataAsync(FunctionContext ctx, FunctionArgs args)
    {
        var tableId = args.String("tableID", TableAccess.MaxTableIdLength);
        var rowKey = args.String("rowKey", 256);
        var partition = args.OptionalString("partitionKey", 256) ?? "";
        await using var w = await ctx.Get<IBackendDatabase>().BeginWriteAsync(ctx.Cancellation);
        // False means no row was deleted, and the throw then leaves before the commit.
        if (!await TableStore.DeleteRowAsync(w, tableId, partition, rowKey))
            throw new FunctionFailure("There is no such row", "NotFound");
        await w.CommitAsync(ctx.Cancellation);
        return JsonValue.Create("Row deleted");
    }
}
