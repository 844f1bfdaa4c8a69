/*
 * Gives group membership and entity objects typed calls on the client. Each method pairs a route
 * with its request and result types and returns the task of SendAsync as it is, so sending,
 * replies and errors are settled there and not here. The first flag is true throughout; the second
 * is true for the two calls that only read and false for those that change something, a pattern a
 * new call should follow.
 */
using Sideways.Clients.Backend.Contracts;

namespace Sideways.Clients.Backend;

// Groups and entity objects: the calls clans are made of besides their server functions.
public sealed partial class BackendClient
{
    public Task<BackendResult<ApplyToGroupResult>> ApplyToGroupAsync(ApplyToGroupRequest request, Action<BackendResult<ApplyToGroupResult>>? onReply = null, CancellationToken ct = default) =>
        SendAsync<ApplyToGroupRequest, ApplyToGroupResult>(ApiRoutes.ApplyToGroup, request, true, false, onReply, ct);

    /// <summary>
    /// Answers with EmptyResult, so the caller learns whether it worked but gets no updated member
    /// list.
    /// </summary>
    public Task<BackendResult<EmptyResult>> RemoveMembersAsync(RemoveMembersRequest request, Action<BackendResult<EmptyResult>>? onReply = null, CancellationToken ct = default) =>
        SendAsync<RemoveMembersRequest, EmptyResult>(ApiRoutes.RemoveGroupMembers, request, true, false, onReply, ct);

    public Task<BackendResult<InviteToGroupResult>> InviteToGroupAsync(InviteToGroupRequest request, Action<BackendResult<InviteToGroupResult>>? onReply = null, CancellationToken ct = default) =>
        SendAsync<InviteToGroupRequest, InviteToGroupResult>(ApiRoutes.InviteToGroup, request, true, false, onReply, ct);

    /// <summary>
    /// A read, hence the second flag is true, unlike the invite and apply calls around it.
    /// </summary>
    public Task<BackendResult<ListMembershipOpportunitiesResult>> ListMembershipOpportunitiesAsync(ListMembershipOpportunitiesRequest request, Action<BackendResult<ListMembershipOpportunitiesResult>>? onReply = null, CancellationToken ct = default) =>
        SendAsync<ListMembershipOpportunitiesRequest, ListMembershipOpportunitiesResult>(ApiRoutes.ListMembershipOpportunities, request, true, true, onReply, ct);

    public Task<BackendResult<EmptyResult>> RemoveGroupInvitationAsync(RemoveGroupInvitationRequest request, Action<BackendResult<EmptyResult>>? onReply = null, CancellationToken ct = default) =>
        SendAsync<RemoveGroupInvitationRequest, EmptyResult>(ApiRoutes.RemoveGroupInvitation, request, true, false, onReply, ct);

    /// <summary>
    /// Withdraws an application, while the method above does so for an invitation; the two have
    /// separate routes and request types and can't be interchanged.
    /// </summary>
    public Task<BackendResult<EmptyResult>> RemoveGroupApplicationAsync(RemoveGroupApplicationRequest request, Action<BackendResult<EmptyResult>>? onReply = null, CancellationToken ct = default) =>
        SendAsync<RemoveGroupApplicationRequest, EmptyResult>(ApiRoutes.RemoveGroupApplication, request, true, false, onReply, ct);

    public Task<BackendResult<GetEntityObjectsResult>> GetEntityObjectsAsync(GetEntityObjectsRequest request, Action<BackendResult<GetEntityObjectsResult>>? onReply = null, CancellationToken ct = default) =>
        SendAsync<GetEntityObjectsRequest, GetEntityObjectsResult>(ApiRoutes.GetEntityObjects, request, true, true, onReply, ct);

    /// <summary>
    /// The writing counterpart of GetEntityObjectsAsync, so its second flag is false.
    /// </summary>
    public Task<BackendResult<SetEntityObjectsResult>> SetEntityObjectsAsync(SetEntityObjectsRequest request, Action<BackendResult<SetEntityObjectsResult>>? onReply = null, CancellationToken ct = default) =>
        SendAsync<SetEntityObjectsRequest, SetEntityObjectsResult>(ApiRoutes.SetEntityObjects, request, true, false, onReply, ct);
}
