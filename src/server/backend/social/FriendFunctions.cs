/*
 * Keeps friend links in the friends table, where a row is one player's side of a link. Every
 * function that changes links opens one write scope, resolves the friend with
 * RequireOtherPlayerAsync, checks the current rows, writes, and commits last, so a refusal never
 * reaches the commit and two-sided changes land together. The state lives in the tags column of
 * each row, and the list function returns it with the friends' profiles.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Dapper;
using Sideways.Server.Backend.Functions;
using Sideways.Server.Backend.Storage;

namespace Sideways.Server.Backend.Social;

/// <summary>
/// Friend lists. A request writes an untagged entry on the sender and "Request" on the target;
/// accepting turns both into "Accept"; declining and removing clear both sides. The caller is
/// always the session's player, the friend the one named by "friendID".
/// </summary>
public static class FriendFunctions
{
    /// <summary>
    /// Stored inside tags_json as ["Request"] and also sent out in the friend list, so a changed
    /// value would no longer match rows already saved.
    /// </summary>
    public const string RequestTag = "Request";
    public const string AcceptTag = "Accept";

    /// <summary>Most entries one list may hold, pending requests included.</summary>
    public const int MaxFriends = 200;

    public static ServerFunctionRegistry AddFriends(this ServerFunctionRegistry registry) => registry
        .Register("GetFriendsList", FunctionAccess.Player, GetFriendsListAsync)
        .Register("SendFriendRequest", FunctionAccess.Player, SendFriendRequestAsync)
        .Register("AcceptFriend", FunctionAccess.Player, AcceptFriendAsync)
        .Register("RemoveFriend", FunctionAccess.Player, RemoveFriendAsync)
        .Register("ForceAddFriend", FunctionAccess.Player, ForceAddFriendAsync);

    /// <summary>
    /// A null TagsJson marks a request this player sent that is still unanswered. The SQL aliases
    /// must match these parameter names for Dapper to fill the record.
    /// </summary>
    private sealed record Entry(string FriendId, string? TagsJson);

    private static async Task<JsonNode?> GetFriendsListAsync(FunctionContext ctx, FunctionArgs args)
    {
        var db = ctx.Get<IBackendDatabase>();
        List<Entry> entries;
        // The inner block closes this connection before ManyAsync opens its own, so one call does
        // not hold two at once.
        await using (var c = await db.OpenAsync())
            entries = (await c.QueryAsync<Entry>(
                "SELECT friend_id AS FriendId, tags_json AS TagsJson FROM friends WHERE player_id = @player ORDER BY created_at, friend_id",
                new { player = ctx.Caller.PlayerId })).ToList();
        // Loads the profiles in one query instead of one per friend.
        var players = await SocialPlayers.ManyAsync(db, entries.Select(e => e.FriendId), byEntity: false);
        var list = new JsonArray();
        foreach (var e in entries)
        {
            // An entry whose player cannot be found stays in the list with its id but without
            // "Profile".
            var o = new JsonObject { ["FriendPlayerId"] = e.FriendId };
            if (players.TryGetValue(e.FriendId, out var p))
                o["Profile"] = new JsonObject { ["PlayerId"] = p.Id, ["DisplayName"] = p.DisplayName ?? "", ["AvatarUrl"] = p.AvatarUrl ?? "" };
            // An unanswered outgoing request has no "Tags" key at all, rather than a null one.
            if (e.TagsJson is not null)
                o["Tags"] = JsonNode.Parse(e.TagsJson);
            list.Add(o);
        }
        return new JsonObject { ["Friends"] = list };
    }

    private static async Task<JsonNode?> SendFriendRequestAsync(FunctionContext ctx, FunctionArgs args)
    {
        await using var w = await ctx.Get<IBackendDatabase>().BeginWriteAsync(ctx.Cancellation);
        var me = ctx.Caller.PlayerId;
        var friend = await RequireOtherPlayerAsync(ctx, w, args);
        // Both directions are checked because ForceAddFriend can leave a row on one side only. It
        // also means that when the other player has already sent a request, sending one back fails
        // and the caller has to accept instead.
        if (await GetAsync(w, me, friend) is not null || await GetAsync(w, friend, me) is not null)
            throw new FunctionFailure("You are already linked with this player", "AlreadyFriends");
        // The request adds a row to both lists, so both need room before either is written.
        await RequireRoomAsync(w, me, "Your friend list is full");
        await RequireRoomAsync(w, friend, "This player's friend list is full");
        // The sender's row has no tag, so AcceptFriend refuses a sender who tries to accept their
        // own request.
        await PutAsync(w, me, friend, null, ctx.NowMs);
        await PutAsync(w, friend, me, [RequestTag], ctx.NowMs);
        await w.CommitAsync(ctx.Cancellation);
        return JsonValue.Create("Friend request sent");
    }

    private static async Task<JsonNode?> AcceptFriendAsync(FunctionContext ctx, FunctionArgs args)
    {
        await using var w = await ctx.Get<IBackendDatabase>().BeginWriteAsync(ctx.Cancellation);
        var me = ctx.Caller.PlayerId;
        var friend = await RequireOtherPlayerAsync(ctx, w, args);
        // Looks at the caller's own row, since only the receiving side carries the request tag. An
        // already accepted link fails here as well.
        var mine = await GetAsync(w, me, friend);
        if (mine?.TagsJson is null || !Tags(mine.TagsJson).Contains(RequestTag))
            throw new FunctionFailure("There is no friend request from this player", "NoRequest");
        // The rows exist since the request, so these writes change tags without lengthening either
        // list, and no room check is needed.
        await PutAsync(w, me, friend, [AcceptTag], ctx.NowMs);
        await PutAsync(w, friend, me, [AcceptTag], ctx.NowMs);
        await w.CommitAsync(ctx.Cancellation);
        return JsonValue.Create("Friend accepted");
    }

    private static async Task<JsonNode?> RemoveFriendAsync(FunctionContext ctx, FunctionArgs args)
    {
        await using var w = await ctx.Get<IBackendDatabase>().BeginWriteAsync(ctx.Cancellation);
        var me = ctx.Caller.PlayerId;
        var friend = await RequireOtherPlayerAsync(ctx, w, args);
        // One statement clears both directions whatever their tags, so it serves to withdraw,
        // decline and unfriend alike. It removes two rows for a normal link and one for a link
        // that was forced on one side.
        var removed = await w.Connection.ExecuteAsync(
            "DELETE FROM friends WHERE (player_id = @me AND friend_id = @friend) OR (player_id = @friend AND friend_id = @me)",
            new { me, friend }, w.Transaction);
        if (removed == 0)
            throw new FunctionFailure("This player is not on your friend list", "NotFriends");
        await w.CommitAsync(ctx.Cancellation);
        return JsonValue.Create("Friend removed");
    }

    /// <summary>Marks the player as an accepted friend on the caller's own list only; the other list is not touched.</summary>
    private static async Task<JsonNode?> ForceAddFriendAsync(FunctionContext ctx, FunctionArgs args)
    {
        await using var w = await ctx.Get<IBackendDatabase>().BeginWriteAsync(ctx.Cancellation);
        var me = ctx.Caller.PlayerId;
        var friend = await RequireOtherPlayerAsync(ctx, w, args);
        // Room matters only for a new row: with 200 entries, one already on the list can still be
        // marked accepted.
        if (await GetAsync(w, me, friend) is null)
            await RequireRoomAsync(w, me, "Your friend list is full");
        // Overwrites a pending tag on the caller's side too, after which AcceptFriend no longer
        // finds a request there.
        await PutAsync(w, me, friend, [AcceptTag], ctx.NowMs);
        await w.CommitAsync(ctx.Cancellation);
        return JsonValue.Create("Friend added");
    }

    /// <summary>
    /// Returns the id of a player who exists and is not the caller. The lookup runs in the write
    /// scope, in the same transaction as the rows written afterwards.
    /// </summary>
    private static async Task<string> RequireOtherPlayerAsync(FunctionContext ctx, WriteScope w, FunctionArgs args)
    {
        var id = args.String("friendID", 64);
        if (string.Equals(id, ctx.Caller.PlayerId, StringComparison.Ordinal))
            throw new FunctionFailure("You cannot be your own friend", "InvalidParameter");
        var player = await SocialPlayers.ByIdAsync(ctx.Get<IBackendDatabase>(), id, w)
                     ?? throw new FunctionFailure("There is no player with this friendID", "NotFound");
        return player.Id;
    }

    /// <summary>
    /// Null means there is no row, which differs from an entry whose TagsJson is null.
    /// </summary>
    private static Task<Entry?> GetAsync(WriteScope w, string player, string friend) =>
        w.Connection.QuerySingleOrDefaultAsync<Entry>("SELECT friend_id AS FriendId, tags_json AS TagsJson FROM friends WHERE player_id = @player AND friend_id = @friend",
            new { player, friend }, w.Transaction);

    /// <summary>
    /// The caller supplies the message because the same check serves the player's own list and the
    /// friend's. A list of 199 passes and one of 200 fails.
    /// </summary>
    private static async Task RequireRoomAsync(WriteScope w, string player, string message)
    {
        if (await w.Connection.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM friends WHERE player_id = @player", new { player }, w.Transaction) >= MaxFriends)
            throw new FunctionFailure(message, "LimitReached");
    }

    /// <summary>
    /// Inserts or updates one side of a link. On conflict created_at is left alone, so an accepted
    /// request keeps its place in the list, which is sorted by that column. Null tags are stored as
    /// SQL NULL, not as the JSON text "null".
    /// </summary>
    private static Task PutAsync(WriteScope w, string player, string friend, string[]? tags, long now) =>
        w.Connection.ExecuteAsync(
            """
            INSERT INTO friends (player_id, friend_id, tags_json, created_at, updated_at) VALUES (@player, @friend, @tags, @now, @now)
            ON CONFLICT (player_id, friend_id) DO UPDATE SET tags_json = excluded.tags_json, updated_at = excluded.updated_at
            """, new { player, friend, tags = tags is null ? null : JsonSerializer.Serialize(tags), now }, w.Transaction);

    /// <summary>
    /// The JSON text "null" deserializes to null and is read as no tags.
    /// </summary>
    private static string[] Tags(string json) => JsonSerializer.Deserialize<string[]>(json) ?? [];
}
