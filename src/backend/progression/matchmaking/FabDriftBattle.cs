/*
 * Calls the cloud function named by OrvikDriftBattle.GetDriftBattleMethod with the match ID as its
 * one parameter, leaving the reply for OrvikDriftBattle to decode.
 */
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;

namespace Orvik.Fab;

public sealed class FabDriftBattle : FabExecuter
{
    public void GetDriftBattle(string matchID, Action<ExecuteFunctionResult> onGet, Action<BackendError> onFailed) =>
        ExecuteFunction(OrvikDriftBattle.GetDriftBattleMethod, new MatchParameters { MatchID = matchID }, onGet, onFailed);

    private sealed class MatchParameters
    {
        public string MatchID { get; init; } = "";
    }
}
