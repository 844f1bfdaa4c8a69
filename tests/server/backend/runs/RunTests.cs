/*
 * Plays whole runs against the backend: a player gets a car, starts a run for a token, the clock
 * is moved on, and a report carrying that token is sent. Drive simulates the scorer to build
 * reports whose points follow from their slides, and the tests send them as they are, spoil them,
 * replay them or race them. Grants are then checked against balances, statistics and the reply.
 * The fixture's clock is shared by the tests and is only moved forward, so each test measures from
 * its own start call.
 */
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;
using Sideways.Server.Backend.Runs;
using Sideways.Server.Backend.Tests.Economy;

namespace Sideways.Server.Backend.Tests.Runs;

/// <summary>Runs reported to the real service, against a clock the test moves: what is granted, and what is refused.</summary>
public sealed class RunTests(ClockedBackend backend) : IClassFixture<ClockedBackend>
{
    // The published rates of the test track (title-data.runs.json).
    private const double ExpPerThousand = 40, VmPerThousand = 250;
    private const double DrifterMph = 93.2;

    /// <summary>
    /// A run driven through the scorer's own rule, step by step: each slide held at one angle (degrees)
    /// and speed (mph) for its seconds, then a pause without scoring.
    /// </summary>
    private static RunReportData Drive(string token, double duration, params (double Seconds, double Angle, double Mph, double Pause)[] slides)
    {
        double x = 0, high = 0;
        var report = new RunReportData { RunToken = token, Track = "TestTrack", Car = "Drifter", Duration = duration };
        // Advances the multiplier x by one step and returns the points scored in it. Decay comes
        // first, so the points use the whole part of the decayed multiplier, and the gain counts
        // from the next step on. At 35° and 60 mph the gain is capped at 0.0135 against a decay of
        // 0.01, a net climb of 0.0035 per step; at 25° and 50 mph it is about 0.0083, so the
        // multiplier stays at 1x.
        double Step(bool scoring, double angle, double s)
        {
            double prev = x, points = 0;
            x = Math.Clamp(x - 0.01, 1, 10);
            if (scoring)
            {
                points = angle / 50 * (s / 70 + 0.5) * Math.Truncate(x);
                x += Math.Clamp(s / 50 * (Math.Min(angle, 40) / 300), 0, 0.135) * 0.1;
            }
            // A drop of more than 0.8 below the peak loses the combo and restarts both values at
            // 1. After a smaller drop, the first step that rises again jumps straight back to the
            // peak. So a pause of 1 s (50 steps, 0.5 lost) is forgiven once a slide climbs again,
            // while one of 2 s (100 steps, 1.0 lost) resets a multiplier that had climbed far
            // enough.
            if (high < x) high = x;
            else if (x < high - 0.8) x = high = 1;
            else if (high > x && prev < x) x = high;
            return points;
        }
        foreach (var (seconds, angle, mph, pause) in slides)
        {
            double points = 0;
            // One step is a fiftieth of a second, so an 8 s slide makes 400 steps. The multiplier
            // carries over between slides, which makes their order matter.
            for (var i = 0; i < seconds * 50; i++) points += Step(true, angle, mph);
            for (var i = 0; i < pause * 50; i++) Step(false, 0, mph);
            report.Slides.Add(new RunSlideData { Points = points, Seconds = seconds, Angle = angle, Speed = mph });
        }
        // Total and best are derived from the slides so that the report agrees with itself. At
        // least one slide is needed, as Max throws on an empty list.
        report.Points = report.Slides.Sum(sl => sl.Points);
        report.BestDrift = report.Slides.Max(sl => sl.Points);
        return report;
    }

    /// <summary>A minute on the test track with three held slides, the kind of run a player drives.</summary>
    private static RunReportData Honest(string token, double duration = 60) =>
        Drive(token, duration, (8, 35, 60, 3), (12, 42, 70, 2), (4, 25, 50, 0));

    private async Task<BackendClient> DriverAsync()
    {
        var client = await backend.NewPlayerAsync();
        // The registration prize brings the Drifter.
        Assert.True((await client.ExecuteFunctionAsync("GrandRegistrationPrize", new { playerID = client.PlayerId, levelGroupId = "OrvikLevelTable" })).Result<GrantResultData>().Granted);
        return client;
    }

    private static async Task<string> StartAsync(BackendClient c, string track = "TestTrack", string car = "Drifter") =>
        (await c.ExecuteFunctionAsync(RunFunctions.StartRunName, new { Track = track, Car = car })).Result<RunStartData>().RunToken;

    private static Task<BackendResult<ExecuteFunctionResult>> ReportAsync(BackendClient c, RunReportData r) =>
        c.ExecuteFunctionAsync(RunFunctions.ReportRunName, r);

    /// <summary>
    /// A statistic that was not written yet reads as 0, the same as one stored as zero.
    /// </summary>
    private static async Task<long> StatisticAsync(BackendClient c, string name) =>
        (await c.GetStatisticsAsync([name])).Require().Statistics.FirstOrDefault(s => s.StatisticName == name)?.Value ?? 0;

    /// <summary>
    /// Moves the backend's clock, not real time; the time between start and report is what a
    /// reported duration is held against.
    /// </summary>
    private void Pass(double seconds) => backend.Time.Now = backend.Time.Now.AddSeconds(seconds);

    [Fact]
    public async Task A_real_run_pays_by_the_published_rates_and_sets_the_best()
    {
        using var client = await DriverAsync();
        var vmBefore = (await client.BalancesAsync())["VM"];

        var token = await StartAsync(client);
        // One second more than the 60 s that Honest reports, so the duration fits into the time
        // the server saw.
        Pass(61);
        var honest = Honest(token);
        var points = (long)Math.Round(honest.Points);
        var result = (await ReportAsync(client, honest)).Result<RunResultData>();
        // Points are rounded, but the grants are cut down from the unrounded figure: 1999.6 points
        // would give 2000 points, 79 experience (from 79.98) and 499 VM (from 499.9).
        Assert.Equal((points, (int)(honest.Points / 1000 * ExpPerThousand), (int)(honest.Points / 1000 * VmPerThousand)), (result.Points, result.ExpGranted, result.VmGranted));
        Assert.True(result.VmGranted > 0 && result.ExpGranted > 0);
        Assert.Equal((points, 0L, true), (result.PersonalBest, result.PreviousBest, result.NewBest));
        Assert.Equal(vmBefore + result.VmGranted, (await client.BalancesAsync())["VM"]);
        Assert.Equal(result.ExpGranted, result.Level!.CurrentExp);
        Assert.Equal(points, await StatisticAsync(client, "DriftBest_TestTrack"));

        // A weaker run still pays, but keeps the best and the leaderboard figure.
        var second = await StartAsync(client);
        Pass(30);
        // Six seconds at 30° and 50 mph stay at 1x and score about 219 points, well below the
        // roughly 1,800 of the first run.
        var r2 = (await ReportAsync(client, Drive(second, 30, (6, 30, 50, 0)))).Result<RunResultData>();
        Assert.True(r2.VmGranted > 0);
        Assert.Equal((points, points, false), (r2.PersonalBest, r2.PreviousBest, r2.NewBest));
        Assert.Equal(points, await StatisticAsync(client, "DriftBest_TestTrack"));
    }

    [Fact]
    public async Task Experience_crossing_a_level_grants_its_prize_in_the_same_report()
    {
        using var client = await DriverAsync();
        var vmBefore = (await client.BalancesAsync())["VM"];
        var token = await StartAsync(client);
        Pass(120);
        // Two long slides with a breath between them keep the combo: enough experience to cross a few levels at once.
        var report = Drive(token, 120, (50, 42, 80, 1), (50, 42, 80, 0));
        var result = (await ReportAsync(client, report)).Result<RunResultData>();
        Assert.True(result.ExpGranted >= 300, $"{result.ExpGranted} experience");
        // The seed's level thresholds and their VM prizes; a new player stands at level 1.
        var table = System.Text.Json.Nodes.JsonNode.Parse(Storage.EmbeddedFiles.Seed("title-data.json")!)!["public"]!["OrvikLevelTable"]!["Table"]!.AsArray();
        // The first row is skipped because the player already stands on level 1. A threshold
        // counts as crossed when it is reached exactly, and two crossed rows mean level 3.
        var crossed = table.Skip(1).Where(l => l!["Expirience"]!.GetValue<int>() <= result.ExpGranted).ToArray();
        Assert.True(crossed.Length >= 2, $"{result.ExpGranted} experience crosses {crossed.Length} levels");
        Assert.True(result.Level!.NewLevelReached);
        Assert.Equal(1 + crossed.Length, result.Level.CurrentLevel);
        // The reply's prize is one bundle summed over all crossed levels; a level without a VM
        // prize adds 0.
        var prizeVm = (uint)crossed.Sum(l => l!["Prizes"]?["BundledVirtualCurrencies"]?["VM"]?.GetValue<int>() ?? 0);
        Assert.Equal(prizeVm, result.Level.NewLevelPrize!.BundledVirtualCurrencies!["VM"]);
        Assert.Equal(vmBefore + result.VmGranted + prizeVm, (await client.BalancesAsync())["VM"]);
    }

    /// <summary>
    /// Each row holds a label, a change to an honest report and a piece of the expected refusal
    /// message. A row breaks one rule and keeps the others where it can: doubling the whole report
    /// leaves sum and best drift consistent, so the limit per slide has to catch it, and the single
    /// 180° slide matches its total, which lies 10 points above the bound for the run. The honest
    /// best drift is about 1,190, so 3000 matches no slide.
    /// </summary>
    public static TheoryData<string, Action<RunReportData>, string> Impossible => new()
    {
        { "points doubled, slides left as they were", r => r.Points *= 2, "do not add up" },
        { "the whole report doubled", r => { r.Points *= 2; r.BestDrift *= 2; foreach (var s in r.Slides) s.Points *= 2; }, "cannot score" },
        { "more points than a minute can hold", r => { r.Points = RunLimits.MaxRunPoints(DrifterMph, 60) + 10; r.Slides = [new() { Points = r.Points, Seconds = 60, Angle = 180, Speed = DrifterMph }]; r.BestDrift = r.Points; }, "more than the" },
        { "a run longer than the server saw", r => r.Duration = 90, "only 61 s passed" },
        { "a slide below the scoring angle", r => r.Slides[2].Angle = 8, "cannot score" },
        { "a slide faster than the car", r => r.Slides[1].Speed = 140, "faster than the Drifter" },
        { "a best drift that is no slide", r => r.BestDrift = 3000, "best drift" },
        { "another car than the run began with", r => r.Car = "Ronin", "another track or car" },
    };

    [Theory]
    [MemberData(nameof(Impossible))]
    public async Task An_impossible_report_is_refused_grants_nothing_and_spends_the_token(string _, Action<RunReportData> spoil, string why)
    {
        using var client = await DriverAsync();
        // Taken before the run starts, so the later comparison covers the start call as well as
        // the refused report.
        var before = await client.SnapshotAsync();
        var token = await StartAsync(client);
        Pass(61);
        var report = Honest(token);
        spoil(report);
        var error = (await ReportAsync(client, report)).ExecutionError();
        Assert.Equal("ImpossibleRun", error.Error);
        Assert.Contains(why, error.Message, StringComparison.Ordinal);
        Assert.Equal(before, await client.SnapshotAsync());
        Assert.Equal(0, await StatisticAsync(client, "PlayerExp"));
        Assert.Equal(0, await StatisticAsync(client, "DriftBest_TestTrack"));
        // The honest report cannot follow the refused one.
        Assert.Equal("AlreadyReported", (await ReportAsync(client, Honest(token))).ExecutionError().Error);
    }

    [Fact]
    public async Task A_run_token_pays_once_replayed_or_raced()
    {
        using var client = await DriverAsync();
        var token = await StartAsync(client);
        Pass(61);
        var before = (await client.BalancesAsync())["VM"];
        // Twenty identical reports are sent without waiting for each other. Exactly one may come
        // back without an error, and the balance and experience must show that one payment,
        // whichever request won.
        var replies = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => ReportAsync(client, Honest(token))));
        var paid = Assert.Single(replies, r => r.Value!.Error is null).Result<RunResultData>();
        Assert.All(replies.Where(r => r.Value!.Error is not null), r => Assert.Equal("AlreadyReported", r.Value!.Error!.Error));
        Assert.Equal(before + paid.VmGranted, (await client.BalancesAsync())["VM"]);
        Assert.Equal(paid.ExpGranted, await StatisticAsync(client, "PlayerExp"));

        Pass(5);
        Assert.Equal("AlreadyReported", (await ReportAsync(client, Honest(token))).ExecutionError().Error);
    }

    [Fact]
    public async Task Runs_belong_to_their_player_and_a_newer_run_replaces_an_open_one()
    {
        using var client = await DriverAsync();
        using var other = await DriverAsync();
        var token = await StartAsync(client);
        Pass(61);
        // Another player's attempt must not use up the run: the owner's next report on this token
        // is refused as replaced, not as already reported.
        Assert.Equal("UnknownRun", (await ReportAsync(other, Honest(token))).ExecutionError().Error);

        var newer = await StartAsync(client);
        Assert.Equal("RunReplaced", (await ReportAsync(client, Honest(token))).ExecutionError().Error);
        // The newer run's time counts from its own start, so the earlier 61 s do not cover its 60
        // s duration.
        Pass(61);
        (await ReportAsync(client, Honest(newer))).Result<RunResultData>();
    }

    [Theory]
    [InlineData("TestTrack", "Bandit", "NotOwned")]
    [InlineData("Moon", "Drifter", "InvalidParameter")]
    public async Task A_run_cannot_start_on_an_unknown_track_or_in_a_car_not_owned(string track, string car, string reason)
    {
        using var client = await DriverAsync();
        var reply = await client.ExecuteFunctionAsync(RunFunctions.StartRunName, new { Track = track, Car = car });
        Assert.Equal(reason, reply.ExecutionError().Error);
    }

    [Fact]
    public void The_scorer_bound_follows_the_multiplier_climb()
    {
        // One step at 180° and top speed with the multiplier still at 1; a minute cannot be at 10x throughout.
        var perStep = RunLimits.PointsPerStep(DrifterMph * RunLimits.SpeedMargin);
        // A duration of 0.02 s is a single step, which leaves the multiplier no time to climb.
        Assert.InRange(RunLimits.MaxRunPoints(DrifterMph, 0.02), perStep, perStep * 1.02 + 1);
        var minute = RunLimits.MaxRunPoints(DrifterMph, 60);
        // A minute has 3000 steps. At a net gain of 0.0035 the climb from 1x to 10x takes about
        // 2570 of them, which puts the average near 6x, inside the allowed 5x to 7x.
        Assert.InRange(minute, perStep * 3000 * 5, perStep * 3000 * 10 * 0.7);
        Assert.True(RunLimits.MaxRunPoints(DrifterMph, 120) - minute > perStep * 3000 * 10 * 0.99, "past the climb each step may score at 10x");
    }
}
