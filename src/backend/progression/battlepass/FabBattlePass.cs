/*
 * Turns each battle pass operation into one cloud function call, packing the arguments into a
 * small private parameter class and passing both callbacks on unchanged. It neither checks
 * arguments nor reads replies: OrvikBattlePass supplies the player's ID and parses what comes
 * back. The base class FabExecuter provides ExecuteFunction and the Get through which the module
 * obtains its instance.
 */
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;

namespace Orvik.Fab;

public sealed class FabBattlePass : FabExecuter, IFabBattlePass
{
    /// <summary>
    /// The request is unpacked into a flat payload next to the profile ID. It must not be null, as
    /// its members are read before the call goes out; only a null SpecificID is tolerated.
    /// </summary>
    public void GetPlayerBattlePassStates(string profileID, BattlePassPlayerStateRequest request, Action<ExecuteFunctionResult> OnGet, Action<BackendError> OnFailed) =>
        ExecuteFunction(CloudFunctions.GetPlayerBattlePassStatesMethod, new StatesParameters
        {
            ProfileID = profileID,
            BattlePassID = request.SpecificID ?? "",
            IncludeNotStarted = request.IncludeNotStarted,
            IncludeOutdated = request.IncludeOutdated,
        }, OnGet, OnFailed);

    public void GetBattlePassFullInformation(string profileID, string battlePassID, Action<ExecuteFunctionResult> OnGet, Action<BackendError> OnFailed) =>
        ExecuteFunction(CloudFunctions.GetBattlePassFullInformationMethod, new PassParameters { ProfileID = profileID, BattlePassID = battlePassID }, OnGet, OnFailed);

    /// <summary>
    /// Serves both forms of adding experience: OrvikBattlePass passes a pass ID for one pass and an
    /// empty one for all active passes.
    /// </summary>
    public void AddExpirienceToInstance(string profileID, string battlePassID, int exp, Action<ExecuteFunctionResult> OnAdd, Action<BackendError> OnFailed) =>
        ExecuteFunction(CloudFunctions.AddBattlePassExpirienceMethod, new ExpParameters { ProfileID = profileID, BattlePassID = battlePassID, Exp = exp }, OnAdd, OnFailed);

    /// <summary>
    /// The level and the premium flag go out as given, with no range check here.
    /// </summary>
    public void GetRewardFromInstance(string profileID, string battlePassID, int level, bool isPremium, Action<ExecuteFunctionResult> OnGet, Action<BackendError> OnFailed) =>
        ExecuteFunction(CloudFunctions.GetRewardFromBattlePassInstanceMethod,
            new RewardParameters { ProfileID = profileID, BattlePassID = battlePassID, Level = level, IsPremium = isPremium }, OnGet, OnFailed);

    public void GetPremiumAccess(string profileID, string battlePassID, Action<ExecuteFunctionResult> OnGrant, Action<BackendError> OnFailed) =>
        ExecuteFunction(CloudFunctions.GrantPremiumAccessToBattlePassMethod, new PassParameters { ProfileID = profileID, BattlePassID = battlePassID }, OnGrant, OnFailed);

    public void ResetInstanceForPlayer(string profileID, string battlePassID, Action<ExecuteFunctionResult> OnReset, Action<BackendError> OnFailed) =>
        ExecuteFunction(CloudFunctions.ResetPlayerStateForBattlePassMethod, new PassParameters { ProfileID = profileID, BattlePassID = battlePassID }, OnReset, OnFailed);

    private sealed class StatesParameters
    {
        public string ProfileID { get; init; } = "";
        public string BattlePassID { get; init; } = "";
        public bool IncludeNotStarted { get; init; }
        public bool IncludeOutdated { get; init; }
    }

    /// <summary>
    /// Shared by the full information, premium access and reset calls, so a member added here goes
    /// out with all three.
    /// </summary>
    private sealed class PassParameters
    {
        public string ProfileID { get; init; } = "";
        public string BattlePassID { get; init; } = "";
    }

    private sealed class ExpParameters
    {
        public string ProfileID { get; init; } = "";
        public string BattlePassID { get; init; } = "";
        public int Exp { get; init; }
    }

    private sealed class RewardParameters
    {
        public string ProfileID { get; init; } = "";
        public string BattlePassID { get; init; } = "";
        public int Level { get; init; }
        public bool IsPremium { get; init; }
    }
}
