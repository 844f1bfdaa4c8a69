/*
 * Starts driving runs and pays for them. StartRunAsync closes the player's open runs and stores a
 * new one under a random token with the server's time; ReportRunAsync reads the report, claims
 * that token, has CheckAsync compare the report with the stored run and the car's limits, and then
 * pays. Experience goes through ProgressionService, currency through EconomyStore, and both join
 * the write scope of the claim. A refused report is committed as refused, while other failures
 * leave before the commit and change nothing.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Sideways.Clients.Backend.Contracts;
using Sideways.Server.Backend.Economy;
using Sideways.Server.Backend.Functions;
using Sideways.Server.Backend.Progression;
using Sideways.Server.Backend.Storage;

namespace Sideways.Server.Backend.Runs;

/// <summary>
/// Driving runs: "StartRun" hands out a run token and notes the server's clock; "ReportRun" checks the
/// report against what the scorer can produce in the time the server saw pass, and grants experience
/// and "VM" by the published rates, the personal best and the track's leaderboard statistic, all in the
/// transaction that claims the token.
/// </summary>
public static class RunFunctions
{
    public const string StartRunName = "StartRun";
    public const string ReportRunName = "ReportRun";
    /// <summary>
    /// Title data keys, both read inside the run's transaction. The rewards hold the rate and caps
    /// of each track, the limits hold the top speed of each car.
    /// </summary>
    public const string RewardsKey = "RunRewards";
    public const string LimitsKey = "RunLimits";
    public const string Currency = "VM";

    /// <summary>The leaderboard statistic of a track: the player's best run there, over all cars.</summary>
    public static string BestStatistic(string track) => "DriftBest_" + track;

    public static ServerFunctionRegistry AddRuns(this ServerFunctionRegistry registry) => registry
        .Register(StartRunName, FunctionAccess.Player, StartRunAsync)
        .Register(ReportRunName, FunctionAccess.Player, ReportRunAsync);

    private static async Task<JsonNode?> StartRunAsync(FunctionContext ctx, FunctionArgs args)
    {
        var track = args.String("Track", 64);
        var car = args.String("Car", 64);
        var player = ctx.Caller.PlayerId;
        var now = ctx.NowMs;
        var data = ctx.Get<PlayerDataStore>();

        await using var w = await ctx.Get<IBackendDatabase>().BeginWriteAsync(ctx.Cancellation);
        var rewards = await data.GetTitleJsonAsync<RunRewardTableData>(RewardsKey, w)
                      ?? throw new FunctionFailure("Run rewards are not configured", "NotConfigured");
        // The reward table doubles as the list of tracks, so a run cannot start on a track that
        // has no rate to pay it by.
        if (!rewards.Tracks.ContainsKey(track))
            throw new FunctionFailure($"There is no track named {track}", "InvalidParameter");
        if (!await RunStore.OwnsCarAsync(w, player, Catalogs.Items, car, now))
            throw new FunctionFailure($"You do not own the {car}", "NotOwned");
        // One run at a time: a restart or a second window begins a new run, and the old token stops paying.
        await RunStore.AbandonOpenRunsAsync(w, player, now);
        // Sixteen random bytes become 32 hex characters, within the 64 that ReadReport accepts for
        // a token.
        var token = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        // Stored in the same transaction that abandons the older runs, so the player does not lose
        // an open run unless the new one exists. The time kept here is what the report's duration
        // is later measured against.
        await RunStore.InsertAsync(w, token, player, track, car, now);
        await w.CommitAsync(ctx.Cancellation);
        return FunctionJson.ToNode(new RunStartData { RunToken = token, StartedAt = now });
    }

    private static async Task<JsonNode?> ReportRunAsync(FunctionContext ctx, FunctionArgs args)
    {
        // Read before the transaction opens: a malformed report costs no database work and does
        // not spend the token.
        var report = ReadReport(args);
        var player = ctx.Caller.PlayerId;
        var now = ctx.NowMs;
        var data = ctx.Get<PlayerDataStore>();

        await using var w = await ctx.Get<IBackendDatabase>().BeginWriteAsync(ctx.Cancellation);
        var run = await RunStore.GetAsync(w, report.RunToken);
        // Another player's token gets the same answer as an unknown one, so the reply does not
        // reveal that it exists.
        if (run is null || run.PlayerId != player)
            throw new FunctionFailure("There is no run with this token", "UnknownRun");
        // ReportedAt is set on abandoned runs as well as reported ones; only Outcome tells them
        // apart for the message.
        if (run.ReportedAt is not null)
            throw run.Outcome == "abandoned"
                ? new FunctionFailure("A newer run replaced this one", "RunReplaced")
                : new FunctionFailure("This run was already reported", "AlreadyReported");
        // The claim decides who may pay the run, so it has to come before any grant. The check
        // above only serves to give a clearer message.
        if (!await RunStore.TryClaimAsync(w, run.RunToken, player, now))
            throw new FunctionFailure("This run was already reported", "AlreadyReported");

        var rewards = await data.GetTitleJsonAsync<RunRewardTableData>(RewardsKey, w);
        var limits = await data.GetTitleJsonAsync<RunLimitsData>(LimitsKey, w);
        // This throws before the commit, so unlike a refusal it does not use up the token, and the
        // run can be reported again once the settings are there.
        if (rewards is null || limits is null || !rewards.Tracks.TryGetValue(run.Track, out var rate))
            throw new FunctionFailure("Run rewards are not configured", "NotConfigured");

        var refusal = await CheckAsync(w, run, report, limits, player, now);
        if (refusal is not null)
        {
            // The token is spent on a refused report too: one report per run, whatever it said.
            await RunStore.FinishAsync(w, run.RunToken, "refused", 0, 0, 0);
            // The commit must come before the throw, otherwise the exception would undo the claim
            // and the same token could be tried again with other numbers.
            await w.CommitAsync(ctx.Cancellation);
            throw new FunctionFailure("The run was refused: " + refusal, "ImpossibleRun");
        }

        var points = (long)Math.Round(report.Points, MidpointRounding.ToEven);
        var drift = (long)Math.Round(report.BestDrift, MidpointRounding.ToEven);
        // Rewards are taken from the unrounded points: 999.6 points are recorded as 1000, but at a
        // rate of 1 per thousand they still earn 0.
        var exp = Reward(report.Points, rate.ExpPerThousand, rate.MaxExpPerRun);
        var vm = Reward(report.Points, rate.VmPerThousand, rate.MaxVmPerRun);

        // Called even for 0 experience, because the reply needs the level. MaxExpPerRun has to
        // stay within ProgressionService.MaxExperiencePerGrant, since a larger amount throws and
        // the whole report fails.
        var level = await ctx.Get<ProgressionService>().AddExperienceAsync(w, player, exp, now);
        if (vm > 0)
            await ctx.Get<EconomyStore>().CreditAsync(w, player, Currency, vm, now);

        // This best is kept per track and car, while the statistic below spans all cars. With
        // bests of 5000 in one car and 3000 in another, a run of 4000 in the second is a new best
        // for that car and leaves the statistic at 5000. A first run of 0 points is no new best.
        var best = await RunStore.GetBestAsync(w, player, run.Track, run.Car);
        var previous = best?.BestPoints ?? 0;
        var newBest = points > previous;
        if (newBest)
            await RunStore.SetBestAsync(w, player, run.Track, run.Car, points, drift, run.RunToken, now);
        var statistic = BestStatistic(run.Track);
        if (points > await data.GetStatisticAsync(w, player, statistic))
            await data.SetStatisticAsync(w, player, statistic, points, now);

        await RunStore.FinishAsync(w, run.RunToken, "granted", points, exp, vm);
        await w.CommitAsync(ctx.Cancellation);
        return FunctionJson.ToNode(new RunResultData
        {
            Points = points, ExpGranted = exp, VmGranted = vm,
            PersonalBest = Math.Max(points, previous), PreviousBest = previous, NewBest = newBest, Level = level,
        });
    }

    /// <summary>
    /// Rounds down, then caps: 12345 points at 50 per thousand give 617.25, so 617, or 500 under a
    /// cap of 500. A negative cap counts as 0, because Math.Clamp throws when its maximum is below
    /// its minimum.
    /// </summary>
    private static int Reward(double points, double perThousand, int cap) =>
        (int)Math.Clamp(Math.Floor(points / 1000 * perThousand), 0, Math.Max(0, cap));

    /// <summary>Why the report cannot be true, or null when it can.</summary>
    private static async Task<string?> CheckAsync(WriteScope w, RunRow run, RunReportData r, RunLimitsData limits, string player, long now)
    {
        if (r.Track != run.Track || r.Car != run.Car)
            return "it names another track or car than the run that was started";
        // A car without an entry, or with a top speed of 0 or less, is refused, as the checks
        // below would have nothing to measure against.
        if (!limits.Cars.TryGetValue(run.Car, out var car) || car.TopSpeedMph <= 0)
            return $"the {run.Car} has no known limits";
        if (!await RunStore.OwnsCarAsync(w, player, Catalogs.Items, run.Car, now))
            return $"you do not own the {run.Car}";

        var elapsed = TimeSpan.FromMilliseconds(now - run.StartedAt);
        if (elapsed > RunLimits.MaxRun + RunLimits.ClockTolerance)
            return "the run token has expired";
        // The duration is the client's claim and the elapsed time is the server's. A shorter
        // duration is fine, since reports arrive late; a longer one passes only within the clock
        // tolerance.
        if (r.Duration > elapsed.TotalSeconds + RunLimits.ClockTolerance.TotalSeconds)
            return string.Create(CultureInfo.InvariantCulture,
                $"it lasted {r.Duration:0.#} s, but only {elapsed.TotalSeconds:0.#} s passed since it started");

        var maxRun = RunLimits.MaxRunPoints(car.TopSpeedMph, r.Duration);
        if (r.Points > maxRun)
            return string.Create(CultureInfo.InvariantCulture,
                $"{r.Points:0} points in {r.Duration:0.#} s is more than the {maxRun:0} the scorer can give");

        double sum = 0, best = 0, held = 0;
        // Counts the steps of the slides already checked, because a slide's maximum depends on
        // what came before it. The slides must therefore be listed in the order they were driven.
        long stepsBefore = 0;
        foreach (var s in r.Slides)
        {
            if (s.Speed > car.TopSpeedMph * RunLimits.SpeedMargin)
                return string.Create(CultureInfo.InvariantCulture, $"a slide at {s.Speed:0} mph is faster than the {run.Car} goes");
            // A slide exactly at the minimum angle or speed cannot score either. Slides with 0
            // points may have any angle and speed within the other limits.
            if (s.Points > 0 && (s.Angle <= RunLimits.MinScoringAngle || s.Speed <= RunLimits.MinScoringSpeed))
                return string.Create(CultureInfo.InvariantCulture, $"a slide at {s.Angle:0.#}° and {s.Speed:0} mph cannot score");
            var most = RunLimits.MaxSlidePoints(s.Speed, s.Angle, s.Seconds, stepsBefore);
            if (s.Points > most)
                return string.Create(CultureInfo.InvariantCulture,
                    $"a slide of {s.Seconds:0.##} s at up to {s.Angle:0}° and {s.Speed:0} mph cannot score {s.Points:0} points (at most {most:0})");
            // Added only after the slide has been checked, so that its own steps do not raise its
            // own maximum.
            stepsBefore += RunLimits.Steps(s.Seconds);
            sum += s.Points;
            held += s.Seconds;
            best = Math.Max(best, s.Points);
        }
        if (held > r.Duration + 1)
            return "its slides last longer than the run";
        // Allows one point plus a thousandth for rounding: at 50000 points the sum may be off by
        // 51. A report without slides sums to 0 and so passes with barely more than one point.
        if (Math.Abs(sum - r.Points) > 1 + r.Points * 0.001)
            return "its slides do not add up to its points";
        if (Math.Abs(best - r.BestDrift) > 1 + r.BestDrift * 0.001)
            return "its best drift is not its best slide";
        return null;
    }

    private static RunReportData ReadReport(FunctionArgs args)
    {
        // These bounds only keep out absurd values. The duration may exceed the longest run by 60
        // seconds here; CheckAsync then holds it against the server's clock.
        var r = new RunReportData
        {
            RunToken = args.String("RunToken", 64),
            Track = args.String("Track", 64),
            Car = args.String("Car", 64),
            Duration = Number(args, "Duration", 0, RunLimits.MaxRun.TotalSeconds + 60),
            Points = Number(args, "Points", 0, 1e12),
            BestDrift = Number(args, "BestDrift", 0, 1e12),
        };
        // A report without "Slides" is accepted here with no slides added; whether its points can
        // stand without them is settled by the sums in CheckAsync.
        if (args.Raw("Slides") is { } slides)
        {
            if (slides is not JsonArray list)
                throw new FunctionFailure("\"Slides\" must be a list", "InvalidParameter");
            // Checked before the loop, so the length of the list bounds the work done here and in
            // CheckAsync.
            if (list.Count > RunLimits.MaxSlides)
                throw new FunctionFailure($"\"Slides\" may hold at most {RunLimits.MaxSlides} slides", "InvalidParameter");
            foreach (var node in list)
            {
                if (node is not JsonObject o)
                    throw new FunctionFailure("Each slide must be an object", "InvalidParameter");
                // Wrapping the object lets Number apply the same checks to a slide's fields as to
                // the report's own.
                var slide = new FunctionArgs(o);
                r.Slides.Add(new RunSlideData
                {
                    Points = Number(slide, "Points", 0, 1e12),
                    Seconds = Number(slide, "Seconds", 0, RunLimits.MaxRun.TotalSeconds + 60),
                    Angle = Number(slide, "Angle", 0, RunLimits.MaxAngle),
                    Speed = Number(slide, "Speed", 0, 1000),
                });
            }
        }
        return r;
    }

    private static double Number(FunctionArgs args, string key, double min, double max)
    {
        var node = args.Raw(key) ?? throw new FunctionFailure($"\"{key}\" is required", "InvalidParameter");
        // A number sent as a string is refused. The finite check matters because NaN is neither
        // below the minimum nor above the maximum and would slip through the range test, and
        // through the comparisons in CheckAsync.
        if (node is not JsonValue v || v.GetValueKind() != JsonValueKind.Number || !v.TryGetValue<double>(out var d) || !double.IsFinite(d))
            throw new FunctionFailure($"\"{key}\" must be a number", "InvalidParameter");
        if (d < min || d > max)
            throw new FunctionFailure(string.Create(CultureInfo.InvariantCulture, $"\"{key}\" must be between {min} and {max}"), "InvalidParameter");
        return d;
    }
}
