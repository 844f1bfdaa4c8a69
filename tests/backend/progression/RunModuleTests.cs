/*
 * Starts a run, moves the service clock past its length and reports it through the runs module,
 * then follows the payout into the cached balance, the cached level and the reward event. The same
 * token is then reported a second time, which must be refused and leave both the balance and the
 * event count alone. The figures assume a player who begins with 500 VM and no experience.
 */
using Orvik.Tests.Economy;
using Sideways.Clients.Backend.Contracts;

namespace Orvik.Tests.Progression;

/// <summary>The runs module against the real service: a paid run refreshes the balance and the level the garage shows.</summary>
[Collection(BackendModulesCollection.Name)]
public sealed class RunModuleTests(BackendServiceFixture service, EconomyServiceFixture economy)
    : EconomyTest(service, economy), IClassFixture<EconomyServiceFixture>
{
    private static OrvikRuns Runs => OrvikModule.Get<OrvikRuns>();

    private RunReportData Report(string token) => new()
    {
        RunToken = token, Track = "TestTrack", Car = "Drifter", Duration = 58, Points = 300, BestDrift = 300,
        Slides = [new RunSlideData { Points = 300, Seconds = 10, Angle = 30, Speed = 50 }],
    };

    [Fact]
    public void A_paid_run_refreshes_money_and_level_announces_once_and_its_token_pays_no_more()
    {
        var rewarded = new List<ReportRunResult>();
        Runs.OnRunRewarded += rewarded.Add;
        var start = World.Await<StartRunResult>(r => Runs.StartRun("TestTrack", "Drifter", r));
        Assert.True(start.IsSuccess, start.Error.ToString());
        // The report claims a Duration of 58, so 60 seconds must pass on the service clock for the
        // run to fit.
        Economy.Clock.Advance(TimeSpan.FromSeconds(60));

        var paid = World.Await<ReportRunResult>(r => Runs.ReportRun(Report(start.Ticket!.RunToken), r));
        Assert.True(paid.IsSuccess, paid.Error.ToString());
        var reward = paid.Reward!;
        Assert.True(reward.VmGranted > 0 && reward.ExpGranted > 0);
        // Steps until both caches agree, since they may lag behind the reply.
        StepUntil(() => Currency.GetFromCache("VM") == 500 + reward.VmGranted && OrvikModule.Get<OrvikProfile>().CacheLevelInfo.CurrentExp == reward.ExpGranted);
        Assert.Same(reward, Runs.LastReward);
        Assert.Single(rewarded);

        var again = World.Await<ReportRunResult>(r => Runs.ReportRun(Report(start.Ticket!.RunToken), r));
        Assert.False(again.IsSuccess);
        Assert.Equal(1210, again.Error.ErrorCode);
        Assert.Contains("already reported", again.Error.Message, StringComparison.Ordinal);
        // Settling gives a late second event time to arrive before the count is checked again.
        World.Settle();
        Assert.Single(rewarded);
        Assert.Equal(500 + reward.VmGranted, Balance("VM"));
    }
}
