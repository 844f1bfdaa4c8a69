/*
 * Creates, removes and describes clans, and turns invitations and applications into memberships.
 * The functions that change something open one write scope, make their checks on stored state
 * inside it and commit last, so a failed check leaves nothing committed. A clan is spread over a
 * group row, two entity objects and a directory row keyed by its name; CreateClanAsync writes
 * these together and RemoveClanAsync deletes them together, along with the clan's chat table. Both
 * accept functions first look for the matching open invitation or application and then share
 * JoinAsync.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Sideways.Server.Backend.Entities;
using Sideways.Server.Backend.Functions;
using Sideways.Server.Backend.Groups;
using Sideways.Server.Backend.Storage;
using Sideways.Server.Backend.Tables;

namespace Sideways.Server.Backend.Social;

/// <summary>
/// The clan functions that need the server's authority. One clan per player; the administrator
/// is the creator and is never removed; the directory table "orvikclans" is written only here.
/// "AuthContext" is accepted and ignored: the caller comes from the session.
/// </summary>
public static class ClanFunctions
{
    /// <summary>
    /// The strings are the names the functions are registered under, so a change to one, even in
    /// its spelling, changes what a client has to ask for.
    /// </summary>
    public static ServerFunctionRegistry AddClans(this ServerFunctionRegistry registry) => registry
        .Register("CreateClan", FunctionAccess.Player, CreateClanAsync)
        .Register("GetClanInfo", FunctionAccess.PlayerReadsOthers, GetClanInfoAsync)
        .Register("RemoveClan", FunctionAccess.Player, RemoveClanAsync)
        .Register("AcceptClanInvite", FunctionAccess.Player, AcceptClanInviteAsync)
        .Register("AcceptGroupApplication", FunctionAccess.Player, AcceptGroupApplicationAsync)
        .Register("GetClanAppications", FunctionAccess.Player, GetClanApplicationsAsync)
        .Register("GetClanMemberships", FunctionAccess.PlayerReadsOthers, GetClanMembershipsAsync)
        .Register("GetUserClan", FunctionAccess.PlayerReadsOthers, GetUserClanAsync);

    /// <summary>
    /// Checks the arguments before the database is touched, then membership and name, and returns
    /// the new clan's id.
    /// </summary>
    private static async Task<JsonNode?> CreateClanAsync(FunctionContext ctx, FunctionArgs args)
    {
        var name = Clans.Name(args.OptionalString("Name", 256));
        var description = args.OptionalString("Description", Clans.MaxDescriptionLength) ?? "";
        var image = Clans.ImageUrl(args.OptionalString("ImageURL", Clans.MaxImageUrlLength));
        RequireOwnEntity(ctx, args);

        var groups = ctx.Get<GroupStore>();
        var me = ctx.Caller.EntityId;
        var now = ctx.NowMs;
        // Opened ahead of the two checks, so that they and the writes that depend on them share
        // one transaction.
        await using var w = await ctx.Get<IBackendDatabase>().BeginWriteAsync(ctx.Cancellation);
        if (await groups.MembershipOfAsync(me, w) is not null)
            throw new FunctionFailure("You are already in a clan", "AlreadyInClan");
        if (await GroupStore.NameTakenAsync(w, name))
            throw new FunctionFailure("A clan with this name already exists", "NameTaken");

        var clanId = Ids.NewEntityId();
        await GroupStore.CreateAsync(w, new GroupRow(clanId, name, me, Clans.AdminRoleId, Clans.MemberRoleId, now));
        // The creator now has a clan, so invitations and applications still open for them are
        // dropped, as in JoinAsync.
        await GroupStore.ClearOpportunitiesOfAsync(w, me);
        // Objects hold JSON, so plain text is serialized first: Drift crew is stored as "Drift
        // crew" with its quotes. TextOf undoes this when GetClanInfoAsync reads it.
        await EntityObjectStore.SetAsync(w, GroupStore.EntityType, clanId, Clans.DescriptionKey, JsonSerializer.Serialize(description), now);
        await EntityObjectStore.SetAsync(w, GroupStore.EntityType, clanId, Clans.ImageUrlKey, JsonSerializer.Serialize(image), now);
        // Runs for each new clan, so it relies on CreateAsync accepting a directory that already
        // exists.
        await TableStore.CreateAsync(w, Clans.DirectoryTable, now);
        // The clan's name is the row key and leads to its id. RemoveClanAsync finds the row by the
        // same name, so a way to rename clans would have to move this row too.
        await TableStore.UpsertAsync(w, Clans.DirectoryTable, "", name, new JsonObject { ["ClanID"] = clanId }, ctx.Time.GetUtcNow());
        await w.CommitAsync(ctx.Cancellation);
        return JsonValue.Create(clanId);
    }

    /// <summary>
    /// Puts the reply together from separate reads without a write scope: the group row, its
    /// objects and its member list.
    /// </summary>
    private static async Task<JsonNode?> GetClanInfoAsync(FunctionContext ctx, FunctionArgs args)
    {
        var groups = ctx.Get<GroupStore>();
        var clan = await Clans.RequireAsync(groups, args.OptionalString("ClanID", 64));
        // Maps object names to plain text; an image or description that was never stored comes out
        // as empty text below.
        var objects = (await ctx.Get<EntityObjectStore>().GetAllAsync(GroupStore.EntityType, clan.GroupId))
            .ToDictionary(o => o.Name, o => TextOf(o.DataJson), StringComparer.Ordinal);
        var members = await groups.MembersAsync(clan.GroupId);
        return new JsonObject
        {
            ["GroupId"] = clan.GroupId,
            ["GroupName"] = clan.Name,
            ["AdminID"] = clan.AdminEntityId,
            ["MembersCount"] = members.Count,
            ["MemberRoleId"] = clan.MemberRoleId,
            ["AdminRoleId"] = clan.AdminRoleId,
            ["Created"] = Clans.Created(clan.CreatedAt),
            ["ImageURL"] = objects.GetValueOrDefault(Clans.ImageUrlKey, ""),
            ["Description"] = objects.GetValueOrDefault(Clans.DescriptionKey, ""),
        };
    }

    /// <summary>Removes the group, its directory row, its objects and its chat.</summary>
    private static async Task<JsonNode?> RemoveClanAsync(FunctionContext ctx, FunctionArgs args)
    {
        // The name sent by the client is dropped; the directory row is deleted under the name
        // stored with the clan.
        args.OptionalString("ClanName", 256);
        var groups = ctx.Get<GroupStore>();
        await using var w = await ctx.Get<IBackendDatabase>().BeginWriteAsync(ctx.Cancellation);
        var clan = await Clans.RequireAsync(groups, args.OptionalString("ClanID", 64), w);
        // Must stay ahead of the deletes, which do not look at who is asking.
        Clans.RequireAdmin(clan, ctx.Caller.EntityId);
        // The clan's data sits in separate stores, and each needs its own delete under the key
        // used when it was written. The row read above still supplies the id and name after the
        // group is gone. Anything new that is stored per clan needs a delete here as well.
        await GroupStore.DeleteAsync(w, clan.GroupId);
        await EntityObjectStore.DeleteAllAsync(w, GroupStore.EntityType, clan.GroupId);
        await TableStore.DeleteRowAsync(w, Clans.DirectoryTable, "", clan.Name);
        await TableStore.DropAsync(w, TableAccess.ChatPrefix + clan.GroupId);
        await w.CommitAsync(ctx.Cancellation);
        return JsonValue.Create("Clan removed");
    }

    /// <summary>
    /// The caller joins by their own decision; the administrator agreed earlier by sending the
    /// invitation.
    /// </summary>
    private static async Task<JsonNode?> AcceptClanInviteAsync(FunctionContext ctx, FunctionArgs args)
    {
        RequireOwnEntity(ctx, args);
        var groups = ctx.Get<GroupStore>();
        var me = ctx.Caller.EntityId;
        await using var w = await ctx.Get<IBackendDatabase>().BeginWriteAsync(ctx.Cancellation);
        var clan = await Clans.RequireAsync(groups, args.OptionalString("ClanID", 64), w);
        // Looked up for the caller's own entity and this clan, so an invitation to another player
        // or clan does not help.
        if (await GroupStore.GetOpportunityAsync(w, invitation: true, clan.GroupId, me, ctx.NowMs) is null)
            throw new FunctionFailure("You have no open invitation to this clan", "NoInvitation");
        await JoinAsync(ctx, w, groups, clan, me);
        await w.CommitAsync(ctx.Cancellation);
        return JsonValue.Create("Joined the clan");
    }

    /// <summary>
    /// The mirror image of accepting an invitation: the administrator acts and the applicant joins.
    /// EntityID therefore names someone other than the caller, and RequireOwnEntity is not used.
    /// </summary>
    private static async Task<JsonNode?> AcceptGroupApplicationAsync(FunctionContext ctx, FunctionArgs args)
    {
        var applicant = args.String("EntityID", 64);
        var groups = ctx.Get<GroupStore>();
        await using var w = await ctx.Get<IBackendDatabase>().BeginWriteAsync(ctx.Cancellation);
        var clan = await Clans.RequireAsync(groups, args.OptionalString("ClanID", 64), w);
        Clans.RequireAdmin(clan, ctx.Caller.EntityId);
        // Without this check an administrator could add a player who never applied.
        if (await GroupStore.GetOpportunityAsync(w, invitation: false, clan.GroupId, applicant, ctx.NowMs) is null)
            throw new FunctionFailure("This player has no open application to the clan", "NoApplication");
        await JoinAsync(ctx, w, groups, clan, applicant);
        await w.CommitAsync(ctx.Cancellation);
        return JsonValue.Create("Application accepted");
    }

    /// <summary>
    /// Adds a player with the ordinary member role. The caller must already have found the open
    /// invitation or application, and must commit afterwards.
    /// </summary>
    private static async Task JoinAsync(FunctionContext ctx, WriteScope w, GroupStore groups, GroupRow clan, string entityId)
    {
        // Needed although an invitation or application was found: a member of one clan can still
        // apply to another, since ApplyToGroup refuses just the clan they are in.
        if (await groups.MembershipOfAsync(entityId, w) is not null)
            throw new FunctionFailure("The player is already in a clan", "AlreadyInClan");
        // Comes before the insert and in the same scope, so a full clan stops the join before the
        // member is added.
        await Clans.RequireRoomAsync(ctx.Get<PlayerDataStore>(), w, clan);
        await GroupStore.AddMemberAsync(w, clan.GroupId, entityId, clan.MemberRoleId, ctx.NowMs);
        // One clan per player: whatever else was open for this player is moot now.
        await GroupStore.ClearOpportunitiesOfAsync(w, entityId);
    }

    /// <summary>A clan's pending applications, for its members only.</summary>
    private static async Task<JsonNode?> GetClanApplicationsAsync(FunctionContext ctx, FunctionArgs args)
    {
        var groups = ctx.Get<GroupStore>();
        var clan = await Clans.RequireAsync(groups, args.OptionalString("ClanID", 64));
        // Refuses a caller without a clan and a caller from a different clan with the same answer.
        if (await groups.MembershipOfAsync(ctx.Caller.EntityId) is not { } mine || mine.GroupId != clan.GroupId)
            throw new FunctionFailure("Only the clan's members may see its applications", "AccessDenied");
        var db = ctx.Get<IBackendDatabase>();
        var admin = await SocialPlayers.ByEntityAsync(db, clan.AdminEntityId);
        var rows = await groups.OpportunitiesAsync(invitation: false, ctx.NowMs, groupId: clan.GroupId);
        // Loads the profiles in one call, keyed by entity id, instead of one lookup per
        // application.
        var players = await SocialPlayers.ManyAsync(db, rows.Select(r => r.EntityId), byEntity: true);
        var list = new JsonArray();
        foreach (var r in rows)
        {
            // An application whose player cannot be found is left out rather than failing the
            // whole list.
            if (!players.TryGetValue(r.EntityId, out var p))
                continue;
            list.Add(new JsonObject
            {
                ["ClanAdminID"] = admin?.Id ?? "",
                ["ClanIdToJoin"] = clan.GroupId,
                ["ProfileId"] = p.Id,
                ["EntityId"] = p.EntityId,
                ["Expires"] = Clans.ExpiryOf(r.ExpiresAt),
            });
        }
        return new JsonObject { ["Profiles"] = list };
    }

    /// <summary>
    /// Open to callers outside the clan, unlike the list of applications; there is no membership
    /// check.
    /// </summary>
    private static async Task<JsonNode?> GetClanMembershipsAsync(FunctionContext ctx, FunctionArgs args)
    {
        var groups = ctx.Get<GroupStore>();
        var clan = await Clans.RequireAsync(groups, args.OptionalString("ClanID", 64));
        var db = ctx.Get<IBackendDatabase>();
        var members = await groups.MembersAsync(clan.GroupId);
        var players = await SocialPlayers.ManyAsync(db, members.Select(m => m.EntityId), byEntity: true);
        // Taken from the members already loaded, which saves a lookup; empty if the administrator
        // is not among them.
        var adminId = players.TryGetValue(clan.AdminEntityId, out var admin) ? admin.Id : "";
        var list = new JsonArray();
        foreach (var m in members)
        {
            // Members without a player record are skipped, so this list can be shorter than
            // MembersCount from GetClanInfoAsync.
            if (!players.TryGetValue(m.EntityId, out var p))
                continue;
            list.Add(new JsonObject
            {
                ["ClanAdminID"] = adminId,
                ["ClanId"] = clan.GroupId,
                ["ProfileId"] = p.Id,
                ["EntityId"] = p.EntityId,
                ["RoleId"] = m.RoleId,
                ["RoleName"] = Clans.RoleName(m.RoleId),
            });
        }
        return new JsonObject { ["Profiles"] = list };
    }

    /// <summary>
    /// Without an EntityID this answers for the caller. A named entity must belong to a player, so
    /// an unknown id gives NotFound instead of looking like a player without a clan.
    /// </summary>
    private static async Task<JsonNode?> GetUserClanAsync(FunctionContext ctx, FunctionArgs args)
    {
        var entity = args.OptionalString("EntityID", 64);
        if (string.IsNullOrEmpty(entity))
            entity = ctx.Caller.EntityId;
        else if (await SocialPlayers.ByEntityAsync(ctx.Get<IBackendDatabase>(), entity) is null)
            throw new FunctionFailure("There is no player with this EntityID", "NotFound");
        var summary = await ClanSummaries.OfEntityAsync(ctx.Get<GroupStore>(), entity);
        return new JsonObject { ["ExistInClan"] = summary.ExistInClan, ["ClanID"] = summary.ClanID, ["ClanName"] = summary.ClanName };
    }

    /// <summary>"EntityID", where a function acts for the caller, may only name the caller.</summary>
    private static void RequireOwnEntity(FunctionContext ctx, FunctionArgs args)
    {
        var entity = args.OptionalString("EntityID", 64);
        // A missing or empty value passes, since the callers of this method go on with the
        // session's entity and not with the argument.
        if (!string.IsNullOrEmpty(entity) && !string.Equals(entity, ctx.Caller.EntityId, StringComparison.Ordinal))
            throw new FunctionFailure("\"EntityID\" must name the calling player", "AccessDenied");
    }

    /// <summary>An object's data as text: a JSON text is its value, anything else its JSON.</summary>
    internal static string TextOf(string dataJson)
    {
        // The text "Hi" in quotes gives Hi, {"a":1} stays {"a":1}, and a JSON null gives empty
        // text. Data that does not parse is returned unchanged, so one bad object does not fail
        // the whole reply.
        try
        {
            var node = JsonNode.Parse(dataJson);
            return node is JsonValue v && v.TryGetValue<string>(out var s) ? s : node?.ToJsonString() ?? "";
        }
        catch (JsonException)
        {
            return dataJson;
        }
    }
}
