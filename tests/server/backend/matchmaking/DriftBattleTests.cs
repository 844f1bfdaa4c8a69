using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;
using Sideways.Server.Backend.Matchmaking;
using Sideways.Server.Backend.Runs;
using static Sideways.Server.Backend.Tests.Matchmaking.MatchmakingBackend;

namespace Sideways.Server.Backend.Tests.Matchmaking;

/// <summary>
/// A duel played as a drift battle: each player's score is his battle run as "ReportRun" checked it,
/// and the final order is the server's, whatever the players claim.
/// </summary>
public sealed class DriftBattleTests(MatchmakingBackend backend) : IClassFixture<MatchmakingBackend>
{
    private void Pass(double seconds) => backend.Time.Now = backend.Time.Now.AddSeconds(seconds);

    /// <summary>One slide held at one angle and speed, scored by the game's own rule step by step.</summary>
    private static RunReportData Slide(string token, double seconds, double angle, double mph, double duration)
    {
        double x = 0, high = 0, points = 0;
        for (var i = 0; i < seconds * 50; i++)
        {
            x = Math.Clamp(x - 0.01, 1, 10);
            points += angle / 50 * (mph / 70 + 0.5) * Math.Truncate(x);
            x += Math.Clamp(mph / 50 * (Math.Min(angle, 40) / 300), 0, 0.135) * 0.1;
            if (high < x) high = x;
        }
        return new RunReportData
        {
            RunToken = token, Track = "DriftBattle", Car = "Drifter", Duration = duration, Points = points, BestDrift = points,
            Slides = [new RunSlideData { Points = points, Seconds = seconds, Angle = angle, Speed = mph }],
        };
    }

    private async Task<BackendClient> DriverAsync()
    {
        var client = await backend.NewPlayerAsync();
        // The registration prize brings the Drifter.
        (await client.ExecuteFunctionAsync("GrandRegistrationPrize", new { playerID = client.PlayerId, levelGroupId = "OrvikLevelTable" })).Result<GrantResultData>();
        return client;
    }

    private async Task<(BackendClient A, BackendClient B, string Match)> DuelAsync()
    {
        var a = await DriverAsync();
        var b = await DriverAsync();
        var ta = await a.NewTicketAsync(Duel);
        await b.NewTicketAsync(Duel);
        Assert.Equal(1, await backend.Matcher.MatchOnceAsync());
        return (a, b, (await a.ReadAsync(Duel, ta)).MatchId!);
    }

    private static async Task<string> StartAsync(BackendClient c) =>
        (await c.ExecuteFunctionAsync(RunFunctions.StartRunName, new { Track = "DriftBattle", Car = "Drifter" })).Result<RunStartData>().RunToken;

    private static Task<BackendResult<ExecuteFunctionResult>> ReportAsync(BackendClient c, RunReportData r) =>
        c.ExecuteFunctionAsync(RunFunctions.ReportRunName, r);

    private static async Task<DriftBattleData> BattleAsync(BackendClient c, string match) =>
        (await c.ExecuteFunctionAsync(DriftBattleFunctions.Name, new { MatchID = match })).Result<DriftBattleData>();

    [Fact]
    public async Task The_final_order_is_the_servers_checked_runs_and_a_refused_run_counts_nothing()
    {
        var (a, b, match) = await DuelAsync();
        var c = await DriverAsync();
        Pass(3);
        var (ra, rb) = (await StartAsync(a), await StartAsync(b));
        Pass(60);

        // A's honest minute; B claims twice what his slide can score, and the run check refuses it.
        (await ReportAsync(a, Slide(ra, 12, 35, 60, 60))).Result<RunResultData>();
        var during = await BattleAsync(b, match);
        Assert.False(during.Finished);
        Assert.Equal([DriftBattleFunctions.Scored, DriftBattleFunctions.Driving], during.Players.Select(p => p.Status));
        Assert.All(during.Players, p => Assert.Equal(0, p.Place));

        var forged = Slide(rb, 20, 40, 70, 60);
        forged.Points *= 2; forged.BestDrift *= 2; forged.Slides[0].Points *= 2;
        Assert.Equal("ImpossibleRun", (await ReportAsync(b, forged)).ExecutionError().Error);

        var final = await BattleAsync(b, match);
        Assert.True(final.Finished);
        Assert.Equal([a.PlayerId, b.PlayerId], final.Players.Select(p => p.ProfileID));
        Assert.Equal([1, 2], final.Players.Select(p => p.Place));
        Assert.Equal(DriftBattleFunctions.Refused, final.Players[1].Status);
        Assert.Equal(0, final.Players[1].Points);
        Assert.True(final.Players[0].Points > 0);
        Assert.Equal(90, final.Seconds);

        // A player outside the match reads nothing of it.
        Assert.Equal("AccessDenied", (await c.ExecuteFunctionAsync(DriftBattleFunctions.Name, new { MatchID = match })).ExecutionError().Error);
    }

    [Fact]
    public async Task A_second_run_a_late_report_and_a_player_who_never_drove_do_not_score()
    {
        var (a, b, match) = await DuelAsync();
        var first = await StartAsync(a);
        Pass(30);
        // A restart: the first run is abandoned and the second, started inside the join time, does not count.
        var second = await StartAsync(a);
        Pass(60);
        (await ReportAsync(a, Slide(second, 12, 35, 60, 60))).Result<RunResultData>();
        Assert.Equal(DriftBattleFunctions.Left, (await BattleAsync(a, match)).Players[0].Status);

        var (c, d, match2) = await DuelAsync();
        var late = await StartAsync(c);
        Pass(90 + 31);
        (await ReportAsync(c, Slide(late, 12, 35, 60, 119))).Result<RunResultData>();
        var result = await BattleAsync(d, match2);
        // D never started a run: once the join time is over he has left, and the battle is finished.
        Assert.True(result.Finished);
        Assert.Equal(
            [(c.PlayerId!, DriftBattleFunctions.Late, 0L), (d.PlayerId!, DriftBattleFunctions.Left, 0L)],
            result.Players.Select(p => (p.ProfileID, p.Status, p.Points)));
        _ = first;
    }
}
