/*
 * Defines the messages by which players join and leave groups: apply, invite, list what is
 * pending, remove either kind, and remove members. Groups and players are both named by an
 * EntityKey, so only the property name and the key's Type tell them apart. Non-nullable key
 * properties start as empty keys rather than null, so a group left out of a request shows up as an
 * empty Id.
 */
namespace Sideways.Clients.Backend.Contracts;

// Group calls. A group is keyed {Id, Type = "group"}; its members are player entities.

public sealed class ApplyToGroupRequest
{
    public EntityKey Group { get; set; } = new();
    /// <summary>The applicant; only the caller's own entity is accepted. Null means the caller.</summary>
    public EntityKey? Entity { get; set; }
    /// <summary>
    /// Concerns the crossing case where the group has already invited the applicant;
    /// InviteToGroupRequest has the mirror flag for an application already waiting.
    /// </summary>
    public bool AutoAcceptOutstandingInvite { get; set; }
}

public sealed class ApplyToGroupResult
{
    public EntityKey Group { get; set; } = new();
    public EntityKey Entity { get; set; } = new();
    public DateTime Expires { get; set; }
}

public sealed class RemoveMembersRequest
{
    public EntityKey Group { get; set; } = new();
    public List<EntityKey> Members { get; set; } = new();
}

public sealed class InviteToGroupRequest
{
    public EntityKey Group { get; set; } = new();
    public EntityKey Entity { get; set; } = new();
    public bool AutoAcceptOutstandingApplication { get; set; }
}

public sealed class InviteToGroupResult
{
    public EntityKey Group { get; set; } = new();
    public EntityKey InvitedEntity { get; set; } = new();
    public EntityKey InvitedByEntity { get; set; } = new();
    public string RoleId { get; set; } = "";
    public DateTime Expires { get; set; }
}

public sealed class ListMembershipOpportunitiesRequest
{
    /// <summary>Whose invitations and applications; only the caller's own. Null means the caller.</summary>
    public EntityKey? Entity { get; set; }
}

public sealed class GroupInvitation
{
    public EntityKey Group { get; set; } = new();
    public EntityKey InvitedEntity { get; set; } = new();
    public EntityKey InvitedByEntity { get; set; } = new();
    public string RoleId { get; set; } = "";
    public DateTime Expires { get; set; }
}

public sealed class GroupApplication
{
    public EntityKey Group { get; set; } = new();
    public EntityKey Entity { get; set; } = new();
    public DateTime Expires { get; set; }
}

/// <summary>
/// Both lists start empty, so a result with nothing pending carries empty lists, not null.
/// </summary>
public sealed class ListMembershipOpportunitiesResult
{
    public List<GroupInvitation> Invitations { get; set; } = new();
    public List<GroupApplication> Applications { get; set; } = new();
}

/// <summary>
/// The request carries no invitation id; the pair of group and entity has to identify the
/// invitation.
/// </summary>
public sealed class RemoveGroupInvitationRequest
{
    public EntityKey Group { get; set; } = new();
    public EntityKey Entity { get; set; } = new();
}

public sealed class RemoveGroupApplicationRequest
{
    public EntityKey Group { get; set; } = new();
    public EntityKey Entity { get; set; } = new();
}
