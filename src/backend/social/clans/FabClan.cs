/*
 * Calls the clan server functions on behalf of OrvikClan. Each method fills one of the private
 * parameter classes, adds the player's authentication context as JSON text, and passes the object
 * to ExecuteFunction with the caller's callbacks. Nothing is parsed or checked here: the raw
 * ExecuteFunctionResult goes back, and OrvikClan reads its payload or its Error. Functions that
 * need the same arguments share a parameter class.
 */
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;

namespace Orvik.Fab;

public sealed class FabClan : FabExecuter, IFabClan
{
    /// <summary>
    /// Serialized anew at each access, so a call made after another login carries the context held
    /// at that moment and not a stale copy.
    /// </summary>
    private static string AuthContext => FabUtils.ToJson(OrvikProfile.AuthenticationContex);

    /// <summary>
    /// A missing PlayerEntity is sent as empty id and type and not as null; OrvikClan fills it in
    /// before calling.
    /// </summary>
    public void CreateClan(CreateClanRequest request, Action<ExecuteFunctionResult> OnCreated, Action<BackendError> OnFailed) =>
        ExecuteFunction(CloudFunctions.CreateClanMethod, new CreateParameters
        {
            Name = request.ClanName, Description = request.ClanDescription, ImageURL = request.ClanImageURL,
            EntityID = request.PlayerEntity?.Id ?? "", EntityType = request.PlayerEntity?.Type ?? "", AuthContext = AuthContext,
        }, OnCreated, OnFailed);

    public void GetClanInfo(string clanID, Action<ExecuteFunctionResult> OnGet, Action<BackendError> OnFailed) =>
        ExecuteFunction(CloudFunctions.GetClanMethod, new ClanParameters { ClanID = clanID, AuthContext = AuthContext }, OnGet, OnFailed);

    public void RemoveClan(string clanID, string clanName, Action<ExecuteFunctionResult> OnRemoved, Action<BackendError> OnFailed) =>
        ExecuteFunction(CloudFunctions.RemoveClanMethod, new RemoveParameters { ClanID = clanID, ClanName = clanName, AuthContext = AuthContext }, OnRemoved, OnFailed);

    /// <summary>
    /// The same parameter shape serves AcceptGroupApplication; here entityID is the invited player,
    /// there it is the applicant.
    /// </summary>
    public void AcceptClanInvite(string clanID, string entityID, Action<ExecuteFunctionResult> OnAccepted, Action<BackendError> OnFailed) =>
        ExecuteFunction(CloudFunctions.AcceptClanInviteMethod, new ClanEntityParameters { ClanID = clanID, EntityID = entityID, AuthContext = AuthContext }, OnAccepted, OnFailed);

    public void GetClanApplications(string clanID, Action<ExecuteFunctionResult> OnGet, Action<BackendError> OnFailed) =>
        ExecuteFunction(CloudFunctions.GetClanAppicationsMethod, new ClanParameters { ClanID = clanID, AuthContext = AuthContext }, OnGet, OnFailed);

    public void AcceptGroupApplication(string clanID, string entityID, Action<ExecuteFunctionResult> OnAccepted, Action<BackendError> OnFailed) =>
        ExecuteFunction(CloudFunctions.AcceptGroupApplicationMethod, new ClanEntityParameters { ClanID = clanID, EntityID = entityID, AuthContext = AuthContext }, OnAccepted, OnFailed);

    public void GetClanMemberShips(string clanID, Action<ExecuteFunctionResult> OnGet, Action<BackendError> OnFailed) =>
        ExecuteFunction(CloudFunctions.GetClanMembershipsMethod, new ClanParameters { ClanID = clanID, AuthContext = AuthContext }, OnGet, OnFailed);

    /// <summary>
    /// Takes an entity id and no clan id, so it can be asked about any player, not just the one
    /// logged in.
    /// </summary>
    public void GetUserClan(string entityID, Action<ExecuteFunctionResult> OnGet, Action<BackendError> OnFailed) =>
        ExecuteFunction(CloudFunctions.GetUserClanMethod, new EntityParameters { EntityID = entityID, AuthContext = AuthContext }, OnGet, OnFailed);

    /// <summary>
    /// Property names of these parameter classes are part of the agreement with the server
    /// functions, so renaming one here changes what the function receives.
    /// </summary>
    private sealed class CreateParameters
    {
        public string Name { get; init; } = "";
        public string Description { get; init; } = "";
        public string ImageURL { get; init; } = "";
        public string EntityID { get; init; } = "";
        public string EntityType { get; init; } = "";
        public string AuthContext { get; init; } = "";
    }

    private sealed class ClanParameters
    {
        public string ClanID { get; init; } = "";
        public string AuthContext { get; init; } = "";
    }

    /// <summary>
    /// Carries the name besides the id; the clan directory uses the name as its row key.
    /// </summary>
    private sealed class RemoveParameters
    {
        public string ClanID { get; init; } = "";
        public string ClanName { get; init; } = "";
        public string AuthContext { get; init; } = "";
    }

    private sealed class ClanEntityParameters
    {
        public string ClanID { get; init; } = "";
        public string EntityID { get; init; } = "";
        public string AuthContext { get; init; } = "";
    }

    private sealed class EntityParameters
    {
        public string EntityID { get; init; } = "";
        public string AuthContext { get; init; } = "";
    }
}
