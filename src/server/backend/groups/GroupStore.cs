/*
 * Stores groups, their members, and the pending applications and invitations between groups and
 * entities. Static methods work on the caller's WriteScope, so several of them can form one
 * transaction, such as adding a member and then clearing that entity's opportunities. Instance
 * methods read: the list queries open their own connection, while GetAsync and MembershipOfAsync
 * use a scope when given one. Applications and invitations live in two tables of nearly the same
 * shape, and a boolean picks between them. Expired rows stay in the tables and are filtered out
 * when read.
 */
using Dapper;
using Sideways.Server.Backend.Storage;

namespace Sideways.Server.Backend.Groups;

/// <summary>
/// The administrator is kept here as well as in the member rows; AdminRoleId is the role
/// CreateAsync gives that first member.
/// </summary>
public sealed record GroupRow(string GroupId, string Name, string AdminEntityId, string AdminRoleId, string MemberRoleId, long CreatedAt);

/// <summary>
/// RoleId is stored as passed in; this store does not compare it with the group's two role ids.
/// </summary>
public sealed record GroupMemberRow(string GroupId, string EntityId, string RoleId, long JoinedAt);

/// <summary>A pending application or invitation of an entity to a group.</summary>
public sealed class GroupOpportunityRow
{
    public string GroupId { get; init; } = "";
    public string EntityId { get; init; } = "";
    /// <summary>
    /// In the same unit as the now passed to the queries; the row stops being pending once now
    /// reaches this value.
    /// </summary>
    public long ExpiresAt { get; init; }
    /// <summary>Who invited; null for an application.</summary>
    public string? InvitedBy { get; init; }
}

/// <summary>
/// Groups, their members, applications and invitations. The rules of who may do what live with
/// the feature that uses groups (clans); this store keeps the rows.
/// </summary>
public sealed class GroupStore(IBackendDatabase db)
{
    public const string EntityType = "group";

    /// <summary>
    /// The aliases match the parameter names of GroupRow, which Dapper uses to build the record;
    /// renaming one side alone breaks the mapping.
    /// </summary>
    private const string GroupColumns =
        "group_id AS GroupId, name AS Name, admin_entity_id AS AdminEntityId, admin_role_id AS AdminRoleId, member_role_id AS MemberRoleId, created_at AS CreatedAt";

    /// <summary>
    /// Pass the write scope when the answer decides a change: the read then sees the transaction's
    /// own uncommitted writes. Without it a separate connection is used, which does not belong to
    /// that transaction. Null means there is no such group.
    /// </summary>
    public async Task<GroupRow?> GetAsync(string groupId, WriteScope? w = null)
    {
        const string sql = "SELECT " + GroupColumns + " FROM entity_groups WHERE group_id = @groupId";
        if (w is not null)
            return await w.Connection.QuerySingleOrDefaultAsync<GroupRow>(sql, new { groupId }, w.Transaction);
        await using var c = await db.OpenAsync();
        return await c.QuerySingleOrDefaultAsync<GroupRow>(sql, new { groupId });
    }

    /// <summary>
    /// Names are compared through their upper-case form, so "Foxes" is taken once "FOXES" exists.
    /// CreateAsync must build name_key the same way, or this check would miss duplicates.
    /// </summary>
    public static async Task<bool> NameTakenAsync(WriteScope w, string name) =>
        await w.Connection.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM entity_groups WHERE name_key = @key",
            new { key = name.ToUpperInvariant() }, w.Transaction) > 0;

    /// <summary>
    /// Writes the group and its first member together. The administrator's joining time is the
    /// group's creation time, which puts that member at the front of MembersAsync when others join
    /// later.
    /// </summary>
    public static async Task CreateAsync(WriteScope w, GroupRow g)
    {
        await w.Connection.ExecuteAsync(
            """
            INSERT INTO entity_groups (group_id, name, name_key, admin_entity_id, admin_role_id, member_role_id, created_at)
            VALUES (@GroupId, @Name, @NameKey, @AdminEntityId, @AdminRoleId, @MemberRoleId, @CreatedAt)
            """, new { g.GroupId, g.Name, NameKey = g.Name.ToUpperInvariant(), g.AdminEntityId, g.AdminRoleId, g.MemberRoleId, g.CreatedAt }, w.Transaction);
        await AddMemberAsync(w, g.GroupId, g.AdminEntityId, g.AdminRoleId, g.CreatedAt);
    }

    /// <summary>Deletes the group with its members, applications and invitations.</summary>
    public static async Task DeleteAsync(WriteScope w, string groupId)
    {
        // The rows that refer to the group go first and the group itself last. The table names
        // come from this fixed list and the id stays a parameter.
        foreach (var table in new[] { "group_members", "group_applications", "group_invitations", "entity_groups" })
            await w.Connection.ExecuteAsync($"DELETE FROM {table} WHERE group_id = @groupId", new { groupId }, w.Transaction);
    }

    /// <summary>The group an entity belongs to, if any.</summary>
    public async Task<GroupMemberRow?> MembershipOfAsync(string entityId, WriteScope? w = null)
    {
        // Expects at most one membership per entity: QuerySingleOrDefaultAsync throws on a second
        // row. Check for an existing membership before AddMemberAsync.
        const string sql = "SELECT group_id AS GroupId, entity_id AS EntityId, role_id AS RoleId, joined_at AS JoinedAt FROM group_members WHERE entity_id = @entityId";
        if (w is not null)
            return await w.Connection.QuerySingleOrDefaultAsync<GroupMemberRow>(sql, new { entityId }, w.Transaction);
        await using var c = await db.OpenAsync();
        return await c.QuerySingleOrDefaultAsync<GroupMemberRow>(sql, new { entityId });
    }

    /// <summary>The members in the order they joined, the administrator first.</summary>
    public async Task<IReadOnlyList<GroupMemberRow>> MembersAsync(string groupId)
    {
        // Entity id breaks ties between members with the same joining time, so the order is the
        // same on each read.
        await using var c = await db.OpenAsync();
        return (await c.QueryAsync<GroupMemberRow>(
            "SELECT group_id AS GroupId, entity_id AS EntityId, role_id AS RoleId, joined_at AS JoinedAt FROM group_members " +
            "WHERE group_id = @groupId ORDER BY joined_at, entity_id", new { groupId })).ToList();
    }

    /// <summary>
    /// Runs in the write transaction, so a size limit can be checked there before a member is
    /// added.
    /// </summary>
    public static Task<long> MemberCountAsync(WriteScope w, string groupId) =>
        w.Connection.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM group_members WHERE group_id = @groupId", new { groupId }, w.Transaction);

    /// <summary>
    /// A plain insert that checks neither a size limit nor an existing membership, and leaves the
    /// entity's pending opportunities for ClearOpportunitiesOfAsync.
    /// </summary>
    public static Task AddMemberAsync(WriteScope w, string groupId, string entityId, string roleId, long now) =>
        w.Connection.ExecuteAsync("INSERT INTO group_members (group_id, entity_id, role_id, joined_at) VALUES (@groupId, @entityId, @roleId, @now)",
            new { groupId, entityId, roleId, now }, w.Transaction);

    /// <summary>
    /// False means the entity was not a member. The group row is left alone, so removing the
    /// administrator does not change AdminEntityId, and removing the last member does not delete
    /// the group.
    /// </summary>
    public static async Task<bool> RemoveMemberAsync(WriteScope w, string groupId, string entityId) =>
        await w.Connection.ExecuteAsync("DELETE FROM group_members WHERE group_id = @groupId AND entity_id = @entityId",
            new { groupId, entityId }, w.Transaction) > 0;

    // ---- applications and invitations ----------------------------------------------------

    private static string TableOf(bool invitation) => invitation ? "group_invitations" : "group_applications";

    /// <summary>Files (or renews) an application or an invitation.</summary>
    public static Task PutOpportunityAsync(WriteScope w, bool invitation, string groupId, string entityId, string? invitedBy, long now, long expiresAt) =>
        invitation
            ? w.Connection.ExecuteAsync(
                """
                INSERT INTO group_invitations (group_id, entity_id, invited_by, created_at, expires_at) VALUES (@groupId, @entityId, @invitedBy, @now, @expiresAt)
                ON CONFLICT (group_id, entity_id) DO UPDATE SET invited_by = excluded.invited_by, created_at = excluded.created_at, expires_at = excluded.expires_at
                """, new { groupId, entityId, invitedBy, now, expiresAt }, w.Transaction)
            : w.Connection.ExecuteAsync(
                """
                INSERT INTO group_applications (group_id, entity_id, created_at, expires_at) VALUES (@groupId, @entityId, @now, @expiresAt)
                ON CONFLICT (group_id, entity_id) DO UPDATE SET created_at = excluded.created_at, expires_at = excluded.expires_at
                """, new { groupId, entityId, now, expiresAt }, w.Transaction);

    /// <summary>A pending (not expired) application or invitation.</summary>
    public static Task<GroupOpportunityRow?> GetOpportunityAsync(WriteScope w, bool invitation, string groupId, string entityId, long now) =>
        w.Connection.QuerySingleOrDefaultAsync<GroupOpportunityRow>(
            $"SELECT group_id AS GroupId, entity_id AS EntityId, expires_at AS ExpiresAt, {(invitation ? "invited_by" : "NULL")} AS InvitedBy " +
            $"FROM {TableOf(invitation)} WHERE group_id = @groupId AND entity_id = @entityId AND expires_at > @now",
            new { groupId, entityId, now }, w.Transaction);

    /// <summary>
    /// Ignores the expiry, unlike GetOpportunityAsync, so true says only that a row existed, not
    /// that it was still pending.
    /// </summary>
    public static async Task<bool> DeleteOpportunityAsync(WriteScope w, bool invitation, string groupId, string entityId) =>
        await w.Connection.ExecuteAsync($"DELETE FROM {TableOf(invitation)} WHERE group_id = @groupId AND entity_id = @entityId",
            new { groupId, entityId }, w.Transaction) > 0;

    /// <summary>Drops every application and invitation of an entity (it has joined a group).</summary>
    public static async Task ClearOpportunitiesOfAsync(WriteScope w, string entityId)
    {
        // Both tables are cleared across all groups, expired rows included, so no old invitation
        // or application is left to be accepted later.
        await w.Connection.ExecuteAsync("DELETE FROM group_applications WHERE entity_id = @entityId", new { entityId }, w.Transaction);
        await w.Connection.ExecuteAsync("DELETE FROM group_invitations WHERE entity_id = @entityId", new { entityId }, w.Transaction);
    }

    /// <summary>Pending applications or invitations of a group, or of an entity, oldest first.</summary>
    public async Task<IReadOnlyList<GroupOpportunityRow>> OpportunitiesAsync(bool invitation, long now, string? groupId = null, string? entityId = null)
    {
        await using var c = await db.OpenAsync();
        // A group id takes precedence when both are given. With neither, the clause compares
        // entity_id with NULL, which matches no row, so the list is empty.
        var by = groupId is not null ? "group_id = @groupId" : "entity_id = @entityId";
        return (await c.QueryAsync<GroupOpportunityRow>(
            $"SELECT group_id AS GroupId, entity_id AS EntityId, expires_at AS ExpiresAt, {(invitation ? "invited_by" : "NULL")} AS InvitedBy " +
            $"FROM {TableOf(invitation)} WHERE {by} AND expires_at > @now ORDER BY created_at, entity_id",
            new { groupId, entityId, now })).ToList();
    }
}
