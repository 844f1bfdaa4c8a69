using System.Text.Json.Nodes;
using Dapper;
using Sideways.Clients.Backend.Contracts;
using Sideways.Server.Backend.Functions;
using Sideways.Server.Backend.Storage;

namespace Sideways.Server.Backend.Matchmaking;

/// <summary>
/// "GetDriftBattle": a found match played as a timed drift battle. Nobody reports a battle score
/// here: each player drives an ordinary run on the battle track, which "ReportRun" checks against
/// the scorer's limits and the server's clock, and the battle counts each member's first such run
/// started after the match was made. A run reported after the battle's time plus a little grace
/// counts nothing, so driving on longer buys no points. Only the match's own players may read it.
/// </summary>
public static class DriftBattleFunctions
{
    public const string Name = "GetDriftBattle";
    public const string RulesKey = "OrvikDriftBattle";

    public const string Driving = "Driving", Scored = "Scored", Refused = "Refused", Late = "Late", Left = "Left";

    private sealed record MemberRow(string PlayerId, string? DisplayName);

    private sealed record BattleRun(string PlayerId, long StartedAt, long? ReportedAt, string? Outcome, long? Points);

    public static ServerFunctionRegistry AddDriftBattle(this ServerFunctionRegistry registry) =>
        registry.Register(Name, FunctionAccess.Player, GetAsync);

    private static async Task<JsonNode?> GetAsync(FunctionContext ctx, FunctionArgs args)
    {
        var matchId = args.String("MatchID", 64);
        var rules = await ctx.Get<PlayerDataStore>().GetTitleJsonAsync<DriftBattleRulesData>(RulesKey) ?? new DriftBattleRulesData();
        await using var c = await ctx.Get<IBackendDatabase>().OpenAsync(ctx.Cancellation);
        var createdAt = await c.QueryFirstOrDefaultAsync<long?>("SELECT created_at FROM mm_matches WHERE match_id = @matchId", new { matchId })
                        ?? throw new FunctionFailure("There is no such match", "NotFound");
        var members = (await c.QueryAsync<MemberRow>(
            "SELECT m.player_id AS PlayerId, p.display_name AS DisplayName FROM mm_match_members m " +
            "JOIN players p ON p.id = m.player_id JOIN mm_tickets t ON t.ticket_id = m.ticket_id WHERE m.match_id = @matchId ORDER BY t.created_seq",
            new { matchId })).ToList();
        if (!members.Any(m => string.Equals(m.PlayerId, ctx.Caller.PlayerId, StringComparison.Ordinal)))
            throw new FunctionFailure("Only the match's own players may read it", "AccessDenied");

        var joinEnd = createdAt + (rules.JoinSeconds * 1000L);
        var runs = (await c.QueryAsync<BattleRun>(
            "SELECT r.player_id AS PlayerId, r.started_at AS StartedAt, r.reported_at AS ReportedAt, r.outcome AS Outcome, r.points AS Points " +
            "FROM runs r JOIN mm_match_members m ON m.player_id = r.player_id AND m.match_id = @matchId " +
            "WHERE r.track = @track AND r.started_at >= @createdAt AND r.started_at <= @joinEnd ORDER BY r.started_at, r.run_token",
            new { matchId, track = rules.Track, createdAt, joinEnd })).ToList();

        var now = ctx.NowMs;
        var lengthMs = (rules.Seconds + rules.GraceSeconds) * 1000L;
        var players = members.Select(m =>
        {
            // The first battle run is the one that counts: a restart or a second window cannot try again.
            var run = runs.FirstOrDefault(r => string.Equals(r.PlayerId, m.PlayerId, StringComparison.Ordinal));
            var (status, points) = run switch
            {
                null => (now > joinEnd ? Left : Driving, 0L),
                { ReportedAt: null } => (now > run.StartedAt + lengthMs ? Late : Driving, 0L),
                { Outcome: "abandoned" } => (Left, 0L),
                { Outcome: "refused" } => (Refused, 0L),
                _ when run.ReportedAt > run.StartedAt + lengthMs => (Late, 0L),
                { Outcome: "granted" } => (Scored, run.Points ?? 0),
                _ => (Driving, 0L),
            };
            return (Row: new DriftBattlePlayerData { ProfileID = m.PlayerId, DisplayName = m.DisplayName ?? "", Points = points, Status = status },
                    ReportedAt: run?.ReportedAt ?? long.MaxValue);
        }).ToList();

        var finished = players.All(p => p.Row.Status != Driving);
        if (finished)
        {
            var place = 1;
            // Most points first; of equal scores the one in first, then the older ticket (the members' order).
            foreach (var p in players.Select((p, i) => (p, i)).OrderByDescending(x => x.p.Row.Points).ThenBy(x => x.p.ReportedAt).ThenBy(x => x.i))
                p.p.Row.Place = place++;
        }
        return FunctionJson.ToNode(new DriftBattleData
        {
            MatchID = matchId, Track = rules.Track, Seconds = rules.Seconds, JoinSeconds = rules.JoinSeconds, Finished = finished,
            Players = finished ? players.Select(p => p.Row).OrderBy(p => p.Place).ToList() : players.Select(p => p.Row).ToList(),
        });
    }
}
