using Sideways.Clients.Backend.Contracts;

namespace Orvik;

/// <summary>
/// What a drift battle asks of the server: the battle run (an ordinary run on the battle track, which the
/// server checks) and the battle itself, with the final order the server gives once every run is in.
/// </summary>
public interface IDriftBattle
{
    void StartRun(string track, string car, Action<StartRunResult>? callback);
    void ReportRun(RunReportData report, Action<ReportRunResult>? callback);
    void GetDriftBattle(string matchID, Action<GetDriftBattleResult>? callback);
}

public sealed record GetDriftBattleResult : OrvikResult
{
    public DriftBattleData? Battle { get; init; }
}
