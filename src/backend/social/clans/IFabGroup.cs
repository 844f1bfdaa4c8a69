/*
 * Declares the group operations that go directly to the backend client without a server function.
 * OrvikClan supplies the keys, player first and group second, and turns the typed replies into its
 * own results. EmptyResult carries no data, so success there is known only from which callback
 * runs.
 */
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;

namespace Orvik.Fab;

/// <summary>The backend client's group calls, keys forwarded unchanged.</summary>
public interface IFabGroup
{
    void SendJoinRequest(EntityKey entity, EntityKey group, Action<ApplyToGroupResult> OnSent, Action<BackendError> OnFailed);
    void LeaveGroup(EntityKey entity, EntityKey group, Action<EmptyResult> OnLeft, Action<BackendError> OnFailed);
    void InviteToGroup(EntityKey entity, EntityKey group, Action<InviteToGroupResult> OnInvited, Action<BackendError> OnFailed);
    void GetUserInvitationList(EntityKey entity, Action<ListMembershipOpportunitiesResult> OnGet, Action<BackendError> OnFailed);
    void DeclineInvation(EntityKey entity, EntityKey group, Action<EmptyResult> OnDeclined, Action<BackendError> OnFailed);
    void RemoveGroupApplication(EntityKey entity, EntityKey group, Action<EmptyResult> OnRemoved, Action<BackendError> OnFailed);
    void RemoveGroupMember(EntityKey entity, EntityKey group, Action<EmptyResult> OnRemoved, Action<BackendError> OnFailed);
}
