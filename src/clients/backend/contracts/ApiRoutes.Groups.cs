/*
 * Adds the group membership and entity object paths to ApiRoutes as constants. They start with a
 * slash, which BackendClient's transport trims so that a path resolves under the base address.
 */
namespace Sideways.Clients.Backend.Contracts;

public static partial class ApiRoutes
{
    public const string ApplyToGroup = "/groups/apply";
    public const string RemoveGroupMembers = "/groups/remove-members";
    public const string InviteToGroup = "/groups/invite";
    public const string ListMembershipOpportunities = "/groups/opportunities";
    public const string RemoveGroupInvitation = "/groups/remove-invitation";
    public const string RemoveGroupApplication = "/groups/remove-application";
    public const string GetEntityObjects = "/entity/get-objects";
    public const string SetEntityObjects = "/entity/set-objects";
}
