/*
 * Serves the player calls of the recurring tournaments. A player joins the running period, adds or
 * sets points while it lasts, may leave before it ends, and must finish it afterwards before he
 * can join again. TournamentPeriods works out the period at joining; the entry then stores its own
 * start and end, and later calls go by those rather than by the table. Writing handlers open one
 * WriteScope, check, change and commit last, so a thrown FunctionFailure leaves before the commit.
 * The table is loaded afresh on each call that needs it.
 */
using System.Text.Json.Nodes;
using Sideways.Clients.Backend.Contracts;
using Sideways.Server.Backend.Economy;
using Sideways.Server.Backend.Functions;
using Sideways.Server.Backend.Storage;

namespace Sideways.Server.Backend.Competition;

/// <summary>
/// Recurring tournaments. The service's clock owns the periods: points count only while the
/// player's period runs, a finish only after it ended, once; the finish pays the place's prize
/// and moves the player up, down or nowhere for his next join, all in one transaction.
/// </summary>
public static class TournamentFunctions
{
    /// <summary>
    /// The title data key under which LoadAsync finds the tournament table.
    /// </summary>
    public const string TableKey = "OrvikTournaments";

    /// <summary>Most points one call may add (or raise a total by).</summary>
    public const int MaxPointsPerCall = 10_000;

    /// <summary>
    /// Limits only what a state reply lists; the place at the finish is counted over all entries.
    /// </summary>
    public const int BoardSize = 100;

    /// <summary>
    /// Both point functions share PointsAsync: "Add" raises the total by the given points, "Update"
    /// replaces it.
    /// </summary>
    public static ServerFunctionRegistry AddTournaments(this ServerFunctionRegistry registry) => registry
        .Register("GetTournamentState", FunctionAccess.Player, StateAsync)
        .Register("FindAndJoinTournament", FunctionAccess.Player, JoinAsync)
        .Register("LeaveTournament", FunctionAccess.Player, LeaveAsync)
        .Register("AddPlayerTournamentPoint", FunctionAccess.Player, (ctx, args) => PointsAsync(ctx, args, add: true))
        .Register("UpdatePlayerTournamentPoint", FunctionAccess.Player, (ctx, args) => PointsAsync(ctx, args, add: false))
        .Register("FinishTournament", FunctionAccess.Player, FinishAsync)
        .Register("GetTournament", FunctionAccess.Player, GetOneAsync)
        .Register("GetAllTournament", FunctionAccess.Player, async (ctx, _) => FunctionJson.ToNode(await LoadAsync(ctx, null)));

    /// <summary>
    /// Reads only, so it opens a plain connection instead of a write scope. It neither joins nor
    /// finishes anything, even when the period is over.
    /// </summary>
    private static async Task<JsonNode?> StateAsync(FunctionContext ctx, FunctionArgs args)
    {
        var table = await LoadAsync(ctx, null);
        var me = ctx.Caller.PlayerId;
        var now = ctx.NowMs;
        await using var c = await ctx.Get<IBackendDatabase>().OpenAsync(ctx.Cancellation);
        var entry = await TournamentStore.OpenEntryAsync(c, me);
        // Without an open entry the player sees the running period's board of the tournament he
        // would join now. Joined and Finished stay false.
        if (entry is null)
        {
            var placed = Placement(table, await TournamentStore.PlacementAsync(c, me));
            var (start, end) = TournamentPeriods.At(table, now);
            return FunctionJson.ToNode(new TournamentStateReply
            {
                ProfileID = me, PlayerTournamentID = placed.TounamentID, TournamentName = placed.TournamentName,
                TimeLeft = TournamentPeriods.TimeLeft(end, now),
                Leaderboard = await TournamentStore.BoardAsync(c, placed.TounamentID, start, BoardSize, placed),
            });
        }
        // The table may have changed since the player joined. If his tournament is gone from it,
        // the id stands in for the name and the board shows no rewards.
        var definition = table.Tournaments.GetValueOrDefault(entry.TournamentId);
        return FunctionJson.ToNode(new TournamentStateReply
        {
            ProfileID = me, PlayerTournamentID = entry.TournamentId, TournamentName = definition?.TournamentName ?? entry.TournamentId,
            Joined = true, Finished = now >= entry.PeriodEnd, TimeLeft = TournamentPeriods.TimeLeft(entry.PeriodEnd, now),
            Leaderboard = await TournamentStore.BoardAsync(c, entry.TournamentId, entry.PeriodStart, BoardSize, definition),
        });
    }

    /// <summary>Joins the tournament the player is placed in (the default one at first); answers its id.</summary>
    private static async Task<JsonNode?> JoinAsync(FunctionContext ctx, FunctionArgs args)
    {
        var me = ctx.Caller.PlayerId;
        var now = ctx.NowMs;
        await using var w = await ctx.Get<IBackendDatabase>().BeginWriteAsync(ctx.Cancellation);
        var table = await LoadAsync(ctx, w);
        // An open entry blocks joining even after its period ended, because its prize and move are
        // still to be settled and the move decides where he joins next.
        if (await TournamentStore.OpenEntryAsync(w.Connection, me, w.Transaction) is { } open)
            throw now >= open.PeriodEnd
                ? new FunctionFailure("Finish the last tournament before joining the next", "TournamentNotFinished")
                : new FunctionFailure("Already in a tournament", "AlreadyJoined");
        var placed = Placement(table, await TournamentStore.PlacementAsync(w.Connection, me, w.Transaction));
        // The period comes from the clock, not from the moment of joining: under a daily table,
        // someone joining at 23:00 UTC has one hour left.
        var (start, end) = TournamentPeriods.At(table, now);
        // A finished entry still occupies its period. If a daily entry that began on Monday is
        // finished on Tuesday and the table then turns weekly, the new period starts on that same
        // Monday and the insert is refused.
        if (!await TournamentStore.JoinAsync(w, me, placed.TounamentID, start, end, now))
            throw new FunctionFailure("Already in this period's tournament", "AlreadyJoined");
        await w.CommitAsync(ctx.Cancellation);
        return JsonValue.Create(placed.TounamentID);
    }

    /// <summary>
    /// Deletes the entry with its points; the player may join the same period again, starting from
    /// 0.
    /// </summary>
    private static async Task<JsonNode?> LeaveAsync(FunctionContext ctx, FunctionArgs args)
    {
        var me = ctx.Caller.PlayerId;
        await using var w = await ctx.Get<IBackendDatabase>().BeginWriteAsync(ctx.Cancellation);
        var entry = await TournamentStore.OpenEntryAsync(w.Connection, me, w.Transaction)
            ?? throw new FunctionFailure("Not in a tournament", "NotJoined");
        // Deleting an ended entry would discard the result that FinishAsync has yet to settle.
        if (ctx.NowMs >= entry.PeriodEnd)
            throw new FunctionFailure("The tournament is over; finish it instead", "TournamentOver");
        await TournamentStore.LeaveAsync(w, me, entry.PeriodStart);
        await w.CommitAsync(ctx.Cancellation);
        return FunctionJson.ToNode(new { Left = entry.TournamentId });
    }

    private static async Task<JsonNode?> PointsAsync(FunctionContext ctx, FunctionArgs args, bool add)
    {
        // An added amount is bounded here at once; a new total can be any non-negative int, since
        // its limit depends on the stored points and is checked below.
        var point = add ? args.Int("Point", 0, MaxPointsPerCall) : args.Int("Point", 0, int.MaxValue);
        var me = ctx.Caller.PlayerId;
        var now = ctx.NowMs;
        await using var w = await ctx.Get<IBackendDatabase>().BeginWriteAsync(ctx.Cancellation);
        var entry = await TournamentStore.OpenEntryAsync(w.Connection, me, w.Transaction)
            ?? throw new FunctionFailure("Not in a tournament", "NotJoined");
        if (now >= entry.PeriodEnd)
            throw new FunctionFailure("The tournament is over; points no longer count", "TournamentOver");
        // With 500 points stored, a total of 10,500 passes and 10,501 is refused. A lower total is
        // accepted. The stored points are a long, so the sum cannot wrap.
        if (!add && point > entry.Points + MaxPointsPerCall)
            throw new FunctionFailure($"Points rise by at most {MaxPointsPerCall} a call", "InvalidParameter");
        // The sum is taken in 64 bits and capped at int.MaxValue, so the cast in the reply loses
        // nothing.
        var points = add ? Math.Min(entry.Points + point, int.MaxValue) : point;
        await TournamentStore.SetPointsAsync(w, me, entry.PeriodStart, points, now);
        await w.CommitAsync(ctx.Cancellation);
        return FunctionJson.ToNode(new { Points = (int)points });
    }

    /// <summary>
    /// Settles an ended entry in a fixed order: mark it finished, count the place, pay the prize,
    /// store the next placement, commit. Position and definition may both be missing, and the entry
    /// still finishes.
    /// </summary>
    private static async Task<JsonNode?> FinishAsync(FunctionContext ctx, FunctionArgs args)
    {
        var me = ctx.Caller.PlayerId;
        var now = ctx.NowMs;
        await using var w = await ctx.Get<IBackendDatabase>().BeginWriteAsync(ctx.Cancellation);
        var table = await LoadAsync(ctx, w);
        var entry = await TournamentStore.OpenEntryAsync(w.Connection, me, w.Transaction)
            ?? throw new FunctionFailure("No tournament to finish", "NotJoined");
        if (now < entry.PeriodEnd)
            throw new FunctionFailure("The tournament is still running", "TournamentRunning");
        // Marking comes before paying because the update succeeds for only one caller; a second
        // finish gets false and stops before any prize is granted.
        if (!await TournamentStore.MarkFinishedAsync(w, me, entry.PeriodStart, now))
            throw new FunctionFailure("This tournament is already finished", "AlreadyFinished");

        // The period is over, so nobody's points move any more and the place is final.
        var place = await TournamentStore.AheadAsync(w.Connection, entry, w.Transaction) + 1;
        // Prizes and moves follow the table as it is now, not as it was at joining. A tournament
        // since removed yields no prize and no move.
        var definition = table.Tournaments.GetValueOrDefault(entry.TournamentId);
        // Places count from 1 and the list from 0: place 1 reads Positions[0], and with three
        // positions place 4 gets null, hence neither prize nor move.
        var position = definition is not null && place <= definition.Positions.Count ? definition.Positions[place - 1] : null;
        // An empty prize becomes null, so nothing is granted and the reply reports none.
        var prize = position?.Prizes is { IsEmpty: false } p ? p : null;
        if (prize is not null)
            await ctx.Get<PrizeGranter>().GrantAsync(w, me, prize, now, new GrantResultData());

        // Up is tried first, so it wins when a position sets both flags and both targets exist. A
        // flag whose target id is not in the table moves nobody.
        var move = TournamentMove.NONE;
        // Without a move the player stays where he was, or goes to the default tournament if his
        // own no longer exists.
        var next = definition ?? Placement(table, null);
        if (position is { NextTournament: true } && definition is not null && table.Tournaments.TryGetValue(definition.NextTournamentID, out var up))
            (move, next) = (TournamentMove.UP, up);
        else if (position is { DowngradeTournament: true } && definition is not null && table.Tournaments.TryGetValue(definition.DowngradeTournamentID, out var down))
            (move, next) = (TournamentMove.DOWN, down);
        // Written even without a move, so the next join has a stored placement.
        await TournamentStore.SetPlacementAsync(w, me, next.TounamentID, now);
        await w.CommitAsync(ctx.Cancellation);

        return FunctionJson.ToNode(new TournamentFinishReply
        {
            ProfileID = me, Position = place, PositionValue = LeaderboardStore.ClampValue(entry.Points), Prize = prize,
            FinishTournamentID = entry.TournamentId, FinishTournamentName = definition?.TournamentName ?? entry.TournamentId,
            NewMigration = move, NewTournamentID = next.TounamentID, NewTournamentName = next.TournamentName,
        });
    }

    /// <summary>
    /// Looks up by the table's key and throws NotFound for an unknown id; it says nothing about the
    /// player's own entry.
    /// </summary>
    private static async Task<JsonNode?> GetOneAsync(FunctionContext ctx, FunctionArgs args)
    {
        var id = args.String("TournamentID", 128);
        var table = await LoadAsync(ctx, null);
        return table.Tournaments.TryGetValue(id, out var t) ? FunctionJson.ToNode(t) : throw new FunctionFailure($"No tournament {id}", "NotFound");
    }

    /// <summary>Where a player joins: his placement if it still exists, else the default tournament.</summary>
    private static TournamentDefinition Placement(TournamentTable table, string? placed) =>
        placed is not null && table.Tournaments.TryGetValue(placed, out var t) ? t
        : table.Tournaments.Values.FirstOrDefault(d => d.IsDefault) ?? table.Tournaments.Values.First();

    /// <summary>
    /// Writers pass their scope so the table is read through it; readers pass null. A missing
    /// table, an empty map or a custom period without a positive length is refused here, so
    /// Placement can rely on at least one tournament and TournamentPeriods.At on a usable length.
    /// </summary>
    private static async Task<TournamentTable> LoadAsync(FunctionContext ctx, WriteScope? w)
    {
        var table = await ctx.Get<PlayerDataStore>().GetTitleJsonAsync<TournamentTable>(TableKey, w);
        if (table is not { Tournaments.Count: > 0 } || (table.Date == TournamentPeriod.Custom && table.DateTimestamp <= 0))
            throw new FunctionFailure("Tournaments are not configured", "NotConfigured");
        // The map's keys are the ids; a definition that leaves its own id out still answers to it.
        foreach (var (id, t) in table.Tournaments)
            if (string.IsNullOrEmpty(t.TounamentID))
                t.TounamentID = id;
        return table;
    }
}
