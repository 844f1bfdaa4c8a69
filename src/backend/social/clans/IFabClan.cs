/*
 * Lists the clan operations that run as server functions, apart from the direct group and entity
 * calls. OnFailed reports a call that failed, but a result passed to the success callback may
 * still hold an Error of the function, so implementers pass it on whole and callers examine it.
 */
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;

namespace Orvik.Fab;

/// <summary>The clan server functions; each sends "AuthContext" with its parameters.</summary>
public interface IFabClan
{
    void CreateClan(CreateClanRequest request, Action<ExecuteFunctionResult> OnCreated, Action<BackendError> OnFailed);
    void GetClanInfo(string clanID, Action<ExecuteFunctionResult> OnGet, Action<BackendError> OnFailed);
    void RemoveClan(string clanID, string clanName, Action<ExecuteFunctionResult> OnRemoved, Action<BackendError> OnFailed);
    /// <summary>
    /// The clan comes first and the entity second, the reverse of the key order in IFabGroup.
    /// </summary>
    void AcceptClanInvite(string clanID, string entityID, Action<ExecuteFunctionResult> OnAccepted, Action<BackendError> OnFailed);
    void GetClanApplications(string clanID, Action<ExecuteFunctionResult> OnGet, Action<BackendError> OnFailed);
    void AcceptGroupApplication(string clanID, string entityID, Action<ExecuteFunctionResult> OnAccepted, Action<BackendError> OnFailed);
    void GetClanMemberShips(string clanID, Action<ExecuteFunctionResult> OnGet, Action<BackendError> OnFailed);
    void GetUserClan(string entityID, Action<ExecuteFunctionResult> OnGet, Action<BackendError> OnFailed);
}
