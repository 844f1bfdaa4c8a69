/*
 * Wraps the backend client's group calls for joining, leaving, inviting and removing. Each method
 * builds one request from the entity and group keys and lets Call run it, with the typed result or
 * the error going straight to the caller's callbacks. Both keys have the same type, so the
 * compiler won't notice if they are swapped: the player comes first, the group second.
 */
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;

namespace Orvik.Fab;

public sealed class FabGroup : FabExecuter, IFabGroup
{
    /// <summary>
    /// With the flag off, applying does not consume an invitation that is already waiting; that one
    /// is accepted through the clan function instead.
    /// </summary>
    public void SendJoinRequest(EntityKey entity, EntityKey group, Action<ApplyToGroupResult> OnSent, Action<BackendError> OnFailed) =>
        Call<ApplyToGroupResult>((c, reply) => c.ApplyToGroupAsync(new ApplyToGroupRequest { Entity = entity, Group = group, AutoAcceptOutstandingInvite = false }, reply),
            OnSent, OnFailed);

    /// <summary>
    /// Leaving is a removal of oneself: the request is the same as in RemoveGroupMember, with the
    /// player's own key as the single member.
    /// </summary>
    public void LeaveGroup(EntityKey entity, EntityKey group, Action<EmptyResult> OnLeft, Action<BackendError> OnFailed) =>
        Call<EmptyResult>((c, reply) => c.RemoveMembersAsync(new RemoveMembersRequest { Group = group, Members = [entity] }, reply), OnLeft, OnFailed);

    public void InviteToGroup(EntityKey entity, EntityKey group, Action<InviteToGroupResult> OnInvited, Action<BackendError> OnFailed) =>
        Call<InviteToGroupResult>((c, reply) => c.InviteToGroupAsync(new InviteToGroupRequest { Entity = entity, Group = group }, reply), OnInvited, OnFailed);

    public void GetUserInvitationList(EntityKey entity, Action<ListMembershipOpportunitiesResult> OnGet, Action<BackendError> OnFailed) =>
        Call<ListMembershipOpportunitiesResult>((c, reply) => c.ListMembershipOpportunitiesAsync(new ListMembershipOpportunitiesRequest { Entity = entity }, reply),
            OnGet, OnFailed);

    /// <summary>
    /// Withdraws an invitation sent to the entity, whereas RemoveGroupApplication deletes a request
    /// the entity made.
    /// </summary>
    public void DeclineInvation(EntityKey entity, EntityKey group, Action<EmptyResult> OnDeclined, Action<BackendError> OnFailed) =>
        Call<EmptyResult>((c, reply) => c.RemoveGroupInvitationAsync(new RemoveGroupInvitationRequest { Entity = entity, Group = group }, reply), OnDeclined, OnFailed);

    public void RemoveGroupApplication(EntityKey entity, EntityKey group, Action<EmptyResult> OnRemoved, Action<BackendError> OnFailed) =>
        Call<EmptyResult>((c, reply) => c.RemoveGroupApplicationAsync(new RemoveGroupApplicationRequest { Entity = entity, Group = group }, reply), OnRemoved, OnFailed);

    public void RemoveGroupMember(EntityKey entity, EntityKey group, Action<EmptyResult> OnRemoved, Action<BackendError> OnFailed) =>
        Call<EmptyResult>((c, reply) => c.RemoveMembersAsync(new RemoveMembersRequest { Group = group, Members = [entity] }, reply), OnRemoved, OnFailed);
}
