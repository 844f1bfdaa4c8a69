using Orvik.Fab;
using Sideways.Clients.Backend.Contracts;

namespace Orvik;

/// <summary>
/// Driving runs. The server hands out the run's token and later checks the report and grants its
/// experience and money; the client only shows what it was given. After a paid run the currencies
/// it touched and the level are read again, so the garage, the shop and the level bar show them.
/// </summary>
public sealed class OrvikRuns : OrvikModule
{
    public FabRuns FabRuns { get; private set; } = null!;

    /// <summary>Raised for every run the server paid, before the caller hears of it.</summary>
    public event Action<ReportRunResult>? OnRunRewarded;

    /// <summary>The last paid run, until the next one; the garage shows a level-up's prize from it.</summary>
    public RunReward? LastReward { get; private set; }

    public override void Init() => FabRuns = FabExecuter.Get<FabRuns>();

    public void StartRun(string track, string car, Action<StartRunResult>? result) =>
        FabRuns.StartRun(track, car, reply => result?.Invoke(
                FabUtils.TryReadResult(reply, out RunStartData ticket, out var error)
                    ? new StartRunResult { IsSuccess = true, Ticket = ticket }
                    : new StartRunResult { IsSuccess = false, Error = error }),
            error => result?.Invoke(new StartRunResult { IsSuccess = false, Error = SimpleError.FromTemplate(error) }));

    public void ReportRun(RunReportData report, Action<ReportRunResult>? result) =>
        FabRuns.ReportRun(report, reply =>
        {
            if (!FabUtils.TryReadResult(reply, out RunReward reward, out var error))
            {
                result?.Invoke(new ReportRunResult { IsSuccess = false, Error = error });
                return;
            }
            LastReward = reward;
            var codes = new List<string> { "VM" };
            if (reward.Level is { NewLevelReached: true, NewLevelPrize.BundledVirtualCurrencies: { Count: > 0 } prize })
                codes.AddRange(prize.Keys.Where(c => !codes.Contains(c, StringComparer.Ordinal)));
            Get<OrvikCurrency>().ChangeRequest(codes);
            Get<OrvikProfile>().GetPlayerLevelData(null);
            var done = new ReportRunResult { IsSuccess = true, Reward = reward };
            SafeEvents.Raise(OnRunRewarded, done);
            result?.Invoke(done);
        }, error => result?.Invoke(new ReportRunResult { IsSuccess = false, Error = SimpleError.FromTemplate(error) }));

    public void ClearLastReward() => LastReward = null;

    public override void OnLogout() => LastReward = null;
}
