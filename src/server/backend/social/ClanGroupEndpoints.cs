/*
 * Maps the POST routes for applications, invitations, member removal and entity objects. A handler
 * resolves its target through RequireGroupAsync, RequireEntityAsync or a player lookup, compares
 * the caller with the target or the clan's administrator, and then reads or writes. Writes go
 * through one scope committed at the end, so an ApiException thrown on the way leaves nothing
 * committed. Applications and invitations made here become memberships through the accept
 * functions in ClanFunctions.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;
using Sideways.Server.Backend.Api;
using Sideways.Server.Backend.Auth;
using Sideways.Server.Backend.Entities;
using Sideways.Server.Backend.Errors;
using Sideways.Server.Backend.Groups;
using Sideways.Server.Backend.Storage;

namespace Sideways.Server.Backend.Social;

/// <summary>
/// The group and entity-object calls, with the clan rules: apply for yourself; invite as the
/// administrator a player in no clan; withdraw an invitation as invitee or administrator and an
/// application as applicant or administrator; leave yourself unless you are the administrator,
/// who may remove anyone but himself; set a group's objects as its administrator and your own
/// as yourself; read anyone's.
/// </summary>
public static class ClanGroupEndpoints
{
    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapPost(ApiRoutes.ApplyToGroup, (HttpContext h, ApiHandler api, IBackendDatabase db, GroupStore groups, TimeProvider time) =>
            api.RunAsync<ApplyToGroupRequest, ApplyToGroupResult>(h, true, async (c, r) =>
            {
                // The entity in the request is merely checked; the application is stored for the
                // session's entity.
                RequireSelf(c!, r.Entity, "You may only apply for yourself");
                var now = time.GetUtcNow().ToUnixTimeMilliseconds();
                await using var w = await db.BeginWriteAsync(h.RequestAborted);
                var clan = await RequireGroupAsync(groups, r.Group, w);
                // Refuses members of this clan alone. A member of another clan may apply, and
                // JoinAsync turns them away on acceptance if they still have a clan then.
                if (await groups.MembershipOfAsync(c!.EntityId, w) is { } m && m.GroupId == clan.GroupId)
                    throw new ApiException(BackendErrorCode.InvalidParams, "You are already a member of this clan");
                // The same value is stored and returned, so the client sees the exact expiry that
                // was saved.
                var expires = now + (long)Clans.OpportunityLifetime.TotalMilliseconds;
                // The null stands where an invitation carries its inviter; an application has
                // none.
                await GroupStore.PutOpportunityAsync(w, invitation: false, clan.GroupId, c.EntityId, null, now, expires);
                await w.CommitAsync(h.RequestAborted);
                return new ApplyToGroupResult { Group = GroupKey(clan.GroupId), Entity = PlayerKey(c.EntityId), Expires = Clans.ExpiryOf(expires) };
            }));

        app.MapPost(ApiRoutes.InviteToGroup, (HttpContext h, ApiHandler api, IBackendDatabase db, GroupStore groups, TimeProvider time) =>
            api.RunAsync<InviteToGroupRequest, InviteToGroupResult>(h, true, async (c, r) =>
            {
                var now = time.GetUtcNow().ToUnixTimeMilliseconds();
                await using var w = await db.BeginWriteAsync(h.RequestAborted);
                var clan = await RequireGroupAsync(groups, r.Group, w);
                // Comes before the invitee is looked up, so other callers do not learn whether
                // that player exists.
                RequireAdmin(clan, c!);
                var invitee = await SocialPlayers.ByEntityAsync(db, r.Entity?.Id, w)
                              ?? throw new ApiException(BackendErrorCode.AccountNotFound, "There is no such player");
                // Stricter than applying: membership in whatever clan, this one included, rules
                // out an invitation.
                if (await groups.MembershipOfAsync(invitee.EntityId, w) is not null)
                    throw new ApiException(BackendErrorCode.InvalidParams, "This player is already in a clan");
                var expires = now + (long)Clans.OpportunityLifetime.TotalMilliseconds;
                // The inviter is stored with the invitation and comes back as InvitedByEntity when
                // the invitee lists it.
                await GroupStore.PutOpportunityAsync(w, invitation: true, clan.GroupId, invitee.EntityId, c!.EntityId, now, expires);
                await w.CommitAsync(h.RequestAborted);
                return new InviteToGroupResult
                {
                    Group = GroupKey(clan.GroupId), InvitedEntity = PlayerKey(invitee.EntityId), InvitedByEntity = PlayerKey(c.EntityId),
                    RoleId = clan.MemberRoleId, Expires = Clans.ExpiryOf(expires),
                };
            }));

        app.MapPost(ApiRoutes.ListMembershipOpportunities, (HttpContext h, ApiHandler api, GroupStore groups, TimeProvider time) =>
            api.RunAsync<ListMembershipOpportunitiesRequest, ListMembershipOpportunitiesResult>(h, true, async (c, r) =>
            {
                // Both queries below use the session's entity, so leaving the entity out lists the
                // caller's own.
                RequireSelf(c!, r.Entity, "You may only list your own invitations");
                var now = time.GetUtcNow().ToUnixTimeMilliseconds();
                var invitations = await groups.OpportunitiesAsync(invitation: true, now, entityId: c!.EntityId);
                var applications = await groups.OpportunitiesAsync(invitation: false, now, entityId: c.EntityId);
                // Maps a group id to the role an invitee would get. An invitation does not carry
                // the role, so it is read from the group.
                var roles = new Dictionary<string, string>(StringComparer.Ordinal);
                // A group that no longer exists gets no entry here.
                foreach (var i in invitations)
                    if (await groups.GetAsync(i.GroupId) is { } g)
                        roles[g.GroupId] = g.MemberRoleId;
                // The filter on roles drops invitations to groups that are gone, and the roles
                // lookup after it would throw without that filter. Applications need no role and
                // are listed unfiltered.
                return new ListMembershipOpportunitiesResult
                {
                    Invitations = invitations.Where(i => roles.ContainsKey(i.GroupId)).Select(i => new GroupInvitation
                    {
                        Group = GroupKey(i.GroupId), InvitedEntity = PlayerKey(i.EntityId), InvitedByEntity = PlayerKey(i.InvitedBy ?? ""),
                        RoleId = roles[i.GroupId], Expires = Clans.ExpiryOf(i.ExpiresAt),
                    }).ToList(),
                    Applications = applications.Select(a => new GroupApplication
                    {
                        Group = GroupKey(a.GroupId), Entity = PlayerKey(a.EntityId), Expires = Clans.ExpiryOf(a.ExpiresAt),
                    }).ToList(),
                };
            }));

        // Shares WithdrawAsync with the route for applications; the invitation flag picks the kind
        // of record and the error texts.
        app.MapPost(ApiRoutes.RemoveGroupInvitation, (HttpContext h, ApiHandler api, IBackendDatabase db, GroupStore groups) =>
            api.RunAsync<RemoveGroupInvitationRequest, EmptyResult>(h, true, (c, r) =>
                WithdrawAsync(db, groups, c!, r.Group, r.Entity, invitation: true, h.RequestAborted)));

        app.MapPost(ApiRoutes.RemoveGroupApplication, (HttpContext h, ApiHandler api, IBackendDatabase db, GroupStore groups) =>
            api.RunAsync<RemoveGroupApplicationRequest, EmptyResult>(h, true, (c, r) =>
                WithdrawAsync(db, groups, c!, r.Group, r.Entity, invitation: false, h.RequestAborted)));

        app.MapPost(ApiRoutes.RemoveGroupMembers, (HttpContext h, ApiHandler api, IBackendDatabase db, GroupStore groups) =>
            api.RunAsync<RemoveMembersRequest, EmptyResult>(h, true, async (c, r) =>
            {
                // A missing list, an empty one and one of more than 100 are refused before a write
                // scope is opened.
                if (r.Members is not { Count: > 0 and <= 100 })
                    throw ApiException.InvalidParams("Name 1 to 100 members to remove");
                await using var w = await db.BeginWriteAsync(h.RequestAborted);
                var clan = await RequireGroupAsync(groups, r.Group, w);
                var isAdmin = clan.AdminEntityId == c!.EntityId;
                // All or nothing: if the third of three ids is not a member, the first two stay in
                // the clan as well. An id named twice fails the same way, because its membership
                // is already gone the second time.
                foreach (var member in r.Members)
                {
                    // A missing entry becomes an empty id, which ends in AccessDenied for a member
                    // and in NotFound for the administrator.
                    var id = member?.Id ?? "";
                    // Tested first, so it holds for the administrator too; otherwise the clan
                    // could be left with nobody able to run it.
                    if (id == clan.AdminEntityId)
                        throw new ApiException(BackendErrorCode.AccessDenied,
                            isAdmin ? "The administrator cannot leave the clan; remove the clan instead" : "The administrator cannot be removed");
                    // Lets members name themselves, which is how a player leaves a clan.
                    if (id != c.EntityId && !isAdmin)
                        throw new ApiException(BackendErrorCode.AccessDenied, "Only the administrator may remove other members");
                    if (!await GroupStore.RemoveMemberAsync(w, clan.GroupId, id))
                        throw new ApiException(BackendErrorCode.NotFound, "This player is not a member of the clan");
                }
                await w.CommitAsync(h.RequestAborted);
                return new EmptyResult();
            }));

        // The caller is ignored, because objects may be read by others; the entity just has to
        // exist.
        app.MapPost(ApiRoutes.GetEntityObjects, (HttpContext h, ApiHandler api, IBackendDatabase db, GroupStore groups, EntityObjectStore objects) =>
            api.RunAsync<GetEntityObjectsRequest, GetEntityObjectsResult>(h, true, async (_, r) =>
            {
                var key = await RequireEntityAsync(db, groups, r.Entity);
                var rows = await objects.GetAllAsync(key.Type, key.Id);
                // Clone makes the element independent of the JsonDocument it was parsed from, so
                // it can be kept in the result.
                return new GetEntityObjectsResult
                {
                    Entity = key,
                    Objects = rows.ToDictionary(o => o.Name, o => new EntityDataObject { ObjectName = o.Name, DataObject = JsonDocument.Parse(o.DataJson).RootElement.Clone() },
                        StringComparer.Ordinal),
                };
            }));

        app.MapPost(ApiRoutes.SetEntityObjects, (HttpContext h, ApiHandler api, IBackendDatabase db, GroupStore groups, TimeProvider time) =>
            api.RunAsync<SetEntityObjectsRequest, SetEntityObjectsResult>(h, true, async (c, r) =>
            {
                // Limits the entries in one call; the number of objects the entity ends up with is
                // checked after the loop.
                if (r.Objects is not { Count: > 0 and <= EntityObjectStore.MaxObjects })
                    throw ApiException.InvalidParams($"Set 1 to {EntityObjectStore.MaxObjects} objects per call");
                var key = await RequireEntityAsync(db, groups, r.Entity);
                // The null-forgiving mark relies on RequireEntityAsync having just found this
                // group. For a player's objects the id must be the caller's own.
                if (key.Type == GroupStore.EntityType)
                    RequireAdmin((await groups.GetAsync(key.Id))!, c!);
                else if (key.Id != c!.EntityId)
                    throw new ApiException(BackendErrorCode.AccessDenied, "You may only set your own objects");
                var now = time.GetUtcNow().ToUnixTimeMilliseconds();
                await using var w = await db.BeginWriteAsync(h.RequestAborted);
                foreach (var o in r.Objects)
                {
                    // A null entry is passed on as a null name, and the o! below relies on Bounded
                    // refusing it.
                    var name = InputRules.Bounded(o?.ObjectName, "An object name", EntityObjectStore.MaxNameLength);
                    // Data sent along with a delete is not looked at, not even for its length.
                    if (o!.DeleteObject)
                    {
                        await EntityObjectStore.DeleteAsync(w, key.Type, key.Id, name);
                        continue;
                    }
                    // Missing data is stored as a JSON null: the object then exists with null as
                    // its value, which is not the same as deleting it.
                    var json = o.DataObject is { } d && d.ValueKind is not JsonValueKind.Undefined ? d.GetRawText() : "null";
                    // Counts characters of the raw JSON, with quotes and spacing, so the text
                    // "abc" counts as 5.
                    if (json.Length > EntityObjectStore.MaxDataLength)
                        throw ApiException.InvalidParams($"An object's data is longer than {EntityObjectStore.MaxDataLength} characters");
                    await EntityObjectStore.SetAsync(w, key.Type, key.Id, name, json, now);
                }
                // Counted after the whole batch, since replacing an object adds none and a delete
                // frees a place. An entity at the limit can thus swap one object for another in
                // one call, in either order. Going over the limit throws before the commit, so the
                // batch is dropped.
                if (await EntityObjectStore.CountAsync(w, key.Type, key.Id) > EntityObjectStore.MaxObjects)
                    throw ApiException.InvalidParams($"An entity holds at most {EntityObjectStore.MaxObjects} objects");
                await w.CommitAsync(h.RequestAborted);
                // Deletes are counted as well: two sets and one delete give 3.
                return new SetEntityObjectsResult { SetCount = r.Objects.Count };
            }));
    }

    /// <summary>
    /// Deletes one open invitation or application. The player it concerns may do so, and so may the
    /// clan's administrator; a missing entity becomes an empty id, which matches no ordinary
    /// caller.
    /// </summary>
    private static async Task<EmptyResult> WithdrawAsync(IBackendDatabase db, GroupStore groups, Caller c, EntityKey? group, EntityKey? entity, bool invitation, CancellationToken ct)
    {
        await using var w = await db.BeginWriteAsync(ct);
        var clan = await RequireGroupAsync(groups, group, w);
        var id = entity?.Id ?? "";
        if (id != c.EntityId && clan.AdminEntityId != c.EntityId)
            throw new ApiException(BackendErrorCode.AccessDenied, invitation
                ? "Only the invited player or the administrator may withdraw an invitation"
                : "Only the applicant or the administrator may withdraw an application");
        // Reached after the permission check, so a caller who may not withdraw the record is not
        // told whether it exists.
        if (!await GroupStore.DeleteOpportunityAsync(w, invitation, clan.GroupId, id))
            throw new ApiException(BackendErrorCode.NotFound, invitation ? "There is no such invitation" : "There is no such application");
        await w.CommitAsync(ct);
        return new EmptyResult();
    }

    /// <summary>
    /// A missing key, a wrong type, a malformed id and an unknown group all give the same NotFound.
    /// The shape of the id is tested before the store is asked. With a write scope, the lookup
    /// belongs to that transaction.
    /// </summary>
    private static async Task<GroupRow> RequireGroupAsync(GroupStore groups, EntityKey? key, WriteScope? w = null)
    {
        if (key is null || key.Type != GroupStore.EntityType || !SocialPlayers.LooksLikeId(key.Id) || await groups.GetAsync(key.Id, w) is not { } g)
            throw new ApiException(BackendErrorCode.NotFound, "There is no such clan");
        return g;
    }

    /// <summary>
    /// Accepts a group or a player and returns a newly built key, so callers can go by its Type.
    /// The type must match the kind of record found: a player's id sent with the group type gives
    /// NotFound.
    /// </summary>
    private static async Task<EntityKey> RequireEntityAsync(IBackendDatabase db, GroupStore groups, EntityKey? key)
    {
        if (key?.Type == GroupStore.EntityType && SocialPlayers.LooksLikeId(key.Id) && await groups.GetAsync(key.Id) is not null)
            return GroupKey(key.Id);
        if (key?.Type == AccountService.EntityType && await SocialPlayers.ByEntityAsync(db, key.Id) is not null)
            return PlayerKey(key.Id);
        throw new ApiException(BackendErrorCode.NotFound, "There is no such entity");
    }

    /// <summary>
    /// Takes a clan row the caller has already loaded, and so makes no query of its own.
    /// </summary>
    private static void RequireAdmin(GroupRow clan, Caller c)
    {
        if (clan.AdminEntityId != c.EntityId)
            throw new ApiException(BackendErrorCode.AccessDenied, "Only the clan's administrator may do this");
    }

    /// <summary>
    /// A missing entity or an empty id passes, because the handlers then use the caller's id. A
    /// named one must match in both id and type, so the caller's own id under the group type is
    /// refused.
    /// </summary>
    private static void RequireSelf(Caller c, EntityKey? entity, string message)
    {
        if (entity is { Id.Length: > 0 } && (entity.Id != c.EntityId || entity.Type != AccountService.EntityType))
            throw new ApiException(BackendErrorCode.AccessDenied, message);
    }

    /// <summary>
    /// Uses the type that RequireGroupAsync and RequireEntityAsync test for, so a client can send a
    /// returned key straight back.
    /// </summary>
    private static EntityKey GroupKey(string id) => new() { Id = id, Type = GroupStore.EntityType };

    private static EntityKey PlayerKey(string id) => new() { Id = id, Type = AccountService.EntityType };
}
