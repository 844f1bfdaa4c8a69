/*
 * Puts a drift battle's runs and its outcome behind one module. Starting and reporting a run pass
 * straight to OrvikRuns, while GetDriftBattle calls FabDriftBattle and turns a decoded battle, an
 * unreadable reply or a failed call into one result type. Nothing is stored and helpers are looked
 * up on each call, so there is no Init here.
 */
using Orvik.Fab;
using Sideways.Clients.Backend.Contracts;

namespace Orvik;

/// <summary>A found match played as a drift battle: the run goes through <see cref="OrvikRuns"/>, the battle is read with "GetDriftBattle".</summary>
public sealed class OrvikDriftBattle : OrvikModule, IDriftBattle
{
    /// <summary>
    /// FabDriftBattle sends this as the function name, so it must stay the name the backend knows.
    /// </summary>
    public const string GetDriftBattleMethod = "GetDriftBattle";

    public void StartRun(string track, string car, Action<StartRunResult>? callback) => Get<OrvikRuns>().StartRun(track, car, callback);

    public void ReportRun(RunReportData report, Action<ReportRunResult>? callback) => Get<OrvikRuns>().ReportRun(report, callback);

    public void GetDriftBattle(string matchID, Action<GetDriftBattleResult>? callback) =>
        FabExecuter.Get<FabDriftBattle>().GetDriftBattle(matchID, reply => callback?.Invoke(
                FabUtils.TryReadResult(reply, out DriftBattleData battle, out var error)
                    ? new GetDriftBattleResult { IsSuccess = true, Battle = battle }
                    : new GetDriftBattleResult { IsSuccess = false, Error = error }),
            error => callback?.Invoke(new GetDriftBattleResult { IsSuccess = false, Error = SimpleError.FromTemplate(error) }));
}
