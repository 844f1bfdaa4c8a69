/*
 * Defines the clan operations offered to the game and the events that announce changes to them.
 * Operations return nothing directly; the outcome comes through the optional callback, with
 * IsSuccess and Error in the result. In OrvikClan the events are raised for successful operations
 * only, so a screen that must show failures needs the callback.
 */
namespace Orvik;

/// <summary>Clans: finding, joining, leaving and running one. The backend enforces who may do what.</summary>
public interface IClan
{
    event Action<CreateClanResult>? OnCreateClan;
    /// <summary>
    /// Raised when an invitation is accepted, not when JoinClanRequest sends an application.
    /// </summary>
    event Action<AcceptClanInviteResult>? OnJoinClan;
    event Action<LeaveClanResult>? OnLeaveClan;
    event Action<RemoveClanResult>? OnRemoveClan;
    event Action<AcceptDeclineUserRequestResult>? OnUserAccepted;
    event Action<AcceptDeclineUserRequestResult>? OnUserDeclined;
    event Action<DeclineInviteResult>? OnUserDeclineClanInvation;

    void ExistInClan(Action<ExistInClanResult>? callback);
    /// <summary>
    /// Looks up any player by entity id; the overload without an id asks about the logged-in
    /// player.
    /// </summary>
    void ExistInClan(string entityID, Action<ExistInClanResult>? callback);
    void GetClanInfo(string clanID, Action<GetClanInfoResult>? callback);
    void CreateClan(CreateClanRequest request, Action<CreateClanResult>? callback);
    void GetClanList(Action<GetClanListResult>? callback);
    void SearchClanByName(string clanName, Action<GetClanListResult>? callback);
    void JoinClanRequest(string clanID, Action<JoinClanResult>? callback);
    void LeaveClan(string clanID, Action<LeaveClanResult>? callback);
    void RemoveClan(string clanID, string clanName, Action<RemoveClanResult>? callback);
    /// <summary>
    /// Argument order varies in this interface: here the clan comes first, while RemoveClanMember
    /// and the two join-request methods take the user first. Both are strings, so a swap compiles.
    /// </summary>
    void InviteUser(string clanID, string userEntityID, Action<InviteToClanResult>? callback);
    void GetUserInvitations(Action<GetUserInvatitaionsResult>? callback);
    void DeclineClanInvite(string clanID, Action<DeclineInviteResult>? callback);
    void AcceptClanInvitatiion(string clanID, Action<AcceptClanInviteResult>? callback);
    void UpdateClanDescription(string clanID, string description, Action<UpdateClanDataResult>? callback);
    void UpdateClanImageURL(string clanID, string url, Action<UpdateClanDataResult>? callback);
    void SetOrUpdateClanData(string clanID, string dataKey, string dataValue, Action<UpdateClanDataResult>? callback);
    void GetClanCustomData(string clanID, string dataKey, Action<GetClanDataResult>? callback);
    void GetClanUsersJoinRequests(string clanID, Action<GetClanRequestedUsersResult>? callback);
    void AcceptUserJoinRequest(string entityID, string clanID, Action<AcceptDeclineUserRequestResult>? callback);
    void DeclineUserJoinRequest(string entityID, string clanID, Action<AcceptDeclineUserRequestResult>? callback);
    void GetClanMemberships(string clanID, Action<GetClanMembershipsResult>? callback);
    void RemoveClanMember(string userEntityID, string clanID, Action<RemoveClanMemberResult>? callback);
}
