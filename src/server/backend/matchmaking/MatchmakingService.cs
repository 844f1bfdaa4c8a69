/*
 * Moves tickets from waiting to matched or canceled in the database. CreateTicketAsync inserts the
 * waiting row, MatchOnceAsync groups waiting rows through MatchRules and has BookAsync record each
 * group, and the read calls report the outcome to the players concerned. Expiry needs no job of
 * its own: reads compare the give-up time with the clock, and creation, cancellation and matcher
 * passes write the timeout down. Each write method opens one WriteScope and commits it as its last
 * database step, so an exception on the way leaves the changes uncommitted. Tickets are served in
 * created_seq order.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Dapper;
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;
using Sideways.Server.Backend.Auth;
using Sideways.Server.Backend.Errors;
using Sideways.Server.Backend.Progression;
using Sideways.Server.Backend.Storage;

namespace Sideways.Server.Backend.Matchmaking;

/// <summary>
/// Tickets and matches. A ticket is its creator's: the server writes "ProfileID" and the level
/// into its attributes, reads and cancels are the creator's alone, and a match is readable by
/// its members only. The matcher forms matches in one write transaction and claims each ticket
/// with a conditional update, so two services on one database never book a ticket twice.
/// </summary>
public sealed class MatchmakingService(IBackendDatabase db, MatchmakingQueues queues, LevelTables levels, PlayerDataStore data, TimeProvider time)
{
    public const string StatusWaitingForMatch = "WaitingForMatch";
    /// <summary>
    /// Reported but not stored: GetTicketAsync derives it while reading, and the queries that look
    /// for open tickets match WaitingForMatch alone.
    /// </summary>
    public const string StatusWaitingForPlayers = "WaitingForPlayers";
    public const string StatusMatched = "Matched";
    public const string StatusCanceled = "Canceled";
    public const string PlayerEntityType = "title_player_account";
    public const int MinGiveUpSeconds = 10;
    public const int MaxGiveUpSeconds = 600;
    /// <summary>
    /// Measured on the client's text before the server adds its own attributes, so the stored JSON
    /// can be longer.
    /// </summary>
    public const int MaxAttributesLength = 4096;

    private sealed record TicketRow(string TicketId, string QueueName, string PlayerId, string EntityId, string AttributesJson,
        string Status, string? MatchId, string? CancelReason, long CreatedAt, long GiveUpAt);

    private sealed record MemberRow(string PlayerId, string EntityId, string? TeamId, string AttributesJson);

    /// <summary>
    /// Names and order mirror TicketRow's constructor, which Dapper matches column by column; a
    /// change to one needs the same change in the other.
    /// </summary>
    private const string TicketColumns = "ticket_id AS TicketId, queue_name AS QueueName, player_id AS PlayerId, entity_id AS EntityId, " +
        "attributes_json AS AttributesJson, status AS Status, match_id AS MatchId, cancel_reason AS CancelReason, created_at AS CreatedAt, give_up_at AS GiveUpAt";

    /// <summary>
    /// Unix milliseconds, the unit of created_at and give_up_at.
    /// </summary>
    private long Now => time.GetUtcNow().ToUnixTimeMilliseconds();

    public async Task<CreateMatchmakingTicketResult> CreateTicketAsync(Caller caller, CreateMatchmakingTicketRequest request, CancellationToken ct)
    {
        var queue = await queues.RequireAsync(request.QueueName);
        RequireSelf(caller, request.Creator?.Entity, "A ticket's creator is the calling player");
        if (request.GiveUpAfterSeconds is < MinGiveUpSeconds or > MaxGiveUpSeconds)
            throw new ApiException(BackendErrorCode.InvalidParams, $"GiveUpAfterSeconds must be between {MinGiveUpSeconds} and {MaxGiveUpSeconds}");
        // RequireSelf has already refused a request without a creator, which is why Creator can be
        // dereferenced here.
        var attributes = ReadAttributes(request.Creator!.Attributes);
        // Taken before the write scope is opened, so any wait for it counts against the ticket's
        // lifetime.
        var now = Now;

        await using var w = await db.BeginWriteAsync(ct);
        // The level comes from the stored experience and the level table, read in the same
        // transaction that stores the ticket, so nothing in the request influences it.
        var level = LevelTables.Compute(await levels.LoadAsync(LevelTables.LevelTableKey, w),
            await data.GetStatisticAsync(w, caller.PlayerId, LevelTables.ExperienceStatistic)).CurrentLevel;
        FixServerAttributes(queue, attributes, caller.PlayerId, level);

        // A ticket that has given up is over, whether or not the matcher has swept it yet.
        await w.Connection.ExecuteAsync(
            "UPDATE mm_tickets SET status = @canceled, cancel_reason = 'Timeout' WHERE player_id = @player AND queue_name = @queue AND status = @waiting AND give_up_at <= @now",
            new { canceled = StatusCanceled, waiting = StatusWaitingForMatch, player = caller.PlayerId, queue = queue.Name, now }, w.Transaction);
        var ticketId = Guid.NewGuid().ToString("N");
        try
        {
            // The sequence number is the current maximum plus one, starting at 1 in an empty
            // table. For the give-up time, 120 seconds becomes now + 120000; the long factor keeps
            // the multiplication in 64 bits.
            await w.Connection.ExecuteAsync(
                "INSERT INTO mm_tickets (ticket_id, queue_name, player_id, entity_id, attributes_json, level, status, created_at, created_seq, give_up_at) " +
                "VALUES (@ticketId, @queue, @player, @entity, @attributes, @level, @waiting, @now, (SELECT COALESCE(MAX(created_seq), 0) + 1 FROM mm_tickets), @giveUp)",
                new
                {
                    ticketId, queue = queue.Name, player = caller.PlayerId, entity = caller.EntityId, attributes = attributes.ToJsonString(), level,
                    waiting = StatusWaitingForMatch, now, giveUp = now + (request.GiveUpAfterSeconds * 1000L),
                }, w.Transaction);
        }
        catch (System.Data.Common.DbException e) when (StorageErrors.IsConstraintViolation(e))
        {
            // A constraint violation is answered as a second waiting ticket in this queue. The
            // update above has already closed an expired one in this transaction, so a ticket
            // whose time is up does not stop the player from queuing again.
            throw new ApiException(BackendErrorCode.InvalidParams, "You already have a ticket waiting in this queue; cancel it first");
        }
        await w.CommitAsync(ct);
        return new CreateMatchmakingTicketResult { TicketId = ticketId };
    }

    public async Task<GetMatchmakingTicketResult> GetTicketAsync(Caller caller, GetMatchmakingTicketRequest request)
    {
        await using var c = await db.OpenAsync();
        // The queue must match as well as the id, so a real ticket asked for under the wrong queue
        // is NotFound. AccessDenied is left for a ticket that exists there but belongs to someone
        // else.
        var row = await c.QueryFirstOrDefaultAsync<TicketRow>(
            $"SELECT {TicketColumns} FROM mm_tickets WHERE ticket_id = @id AND queue_name = @queue", new { id = request.TicketId, queue = request.QueueName })
            ?? throw new ApiException(BackendErrorCode.NotFound, "There is no such ticket in this queue");
        if (!string.Equals(row.PlayerId, caller.PlayerId, StringComparison.Ordinal))
            throw new ApiException(BackendErrorCode.AccessDenied, "This ticket is another player's");
        var now = Now;
        var (status, reason) = row.Status == StatusWaitingForMatch && now >= row.GiveUpAt ? (StatusCanceled, "Timeout") : (row.Status, row.CancelReason);
        // The stored state is only "waiting"; whether anyone who fits waits with this ticket is read
        // live, so the player hears that a match is forming without the matcher writing it down.
        if (status == StatusWaitingForMatch && await IsFormingAsync(c, row, now))
            status = StatusWaitingForPlayers;
        // The match id and the cancel reason are filled only for the status they belong to. The
        // division gives back the requested seconds exactly, because creation stored whole
        // seconds: 120000 / 1000 is 120.
        return new GetMatchmakingTicketResult
        {
            TicketId = row.TicketId,
            QueueName = row.QueueName,
            Status = status,
            MatchId = status == StatusMatched ? row.MatchId : null,
            CancellationReasonString = status == StatusCanceled ? reason : null,
            Created = DateTimeOffset.FromUnixTimeMilliseconds(row.CreatedAt).UtcDateTime,
            GiveUpAfterSeconds = (int)((row.GiveUpAt - row.CreatedAt) / 1000),
            Creator = new EntityKey { Id = row.EntityId, Type = PlayerEntityType },
            Members = [new MatchmakingPlayer { Entity = new EntityKey { Id = row.EntityId, Type = PlayerEntityType } }],
        };
    }

    /// <summary>
    /// Answers whether HasPartner finds a fit among other players' unexpired tickets in the queue.
    /// If the queue has since been removed or become unusable the answer is false, and the ticket
    /// is still reported as WaitingForMatch.
    /// </summary>
    private async Task<bool> IsFormingAsync(System.Data.Common.DbConnection c, TicketRow row, long now)
    {
        var queue = (await queues.LoadAsync()).FirstOrDefault(q => string.Equals(q.Name, row.QueueName, StringComparison.Ordinal));
        if (queue is null)
            return false;
        var rules = new MatchRules(queue);
        // Read lazily, oldest first, and stop at the first that fits: in a busy queue that is one of the first rows.
        var others = c.Query<TicketRow>(new CommandDefinition(
            $"SELECT {TicketColumns} FROM mm_tickets WHERE queue_name = @queue AND status = @waiting AND give_up_at > @now AND player_id <> @player ORDER BY created_seq",
            new { queue = row.QueueName, waiting = StatusWaitingForMatch, now, player = row.PlayerId }, flags: CommandFlags.None));
        var self = rules.Read(row.TicketId, row.PlayerId, row.EntityId, row.CreatedAt, row.AttributesJson);
        return rules.HasPartner(self, others.Select(t => rules.Read(t.TicketId, t.PlayerId, t.EntityId, t.CreatedAt, t.AttributesJson)), now);
    }

    public async Task<GetMatchResult> GetMatchAsync(Caller caller, GetMatchRequest request)
    {
        await using var c = await db.OpenAsync();
        var queue = await c.QueryFirstOrDefaultAsync<string>("SELECT queue_name FROM mm_matches WHERE match_id = @id", new { id = request.MatchId });
        // A match asked for under the wrong queue gets the same answer as one that does not exist.
        if (queue is null || !string.Equals(queue, request.QueueName, StringComparison.Ordinal))
            throw new ApiException(BackendErrorCode.NotFound, "There is no such match in this queue");
        // The join is there for the order: members come back by their tickets' created_seq. It
        // also means a member is listed only while his ticket row exists, so deleting old tickets
        // would shorten the member lists of their matches.
        var members = (await c.QueryAsync<MemberRow>(
            "SELECT m.player_id AS PlayerId, m.entity_id AS EntityId, m.team_id AS TeamId, m.attributes_json AS AttributesJson " +
            "FROM mm_match_members m JOIN mm_tickets t ON t.ticket_id = m.ticket_id WHERE m.match_id = @id ORDER BY t.created_seq",
            new { id = request.MatchId })).ToList();
        if (!members.Any(m => string.Equals(m.PlayerId, caller.PlayerId, StringComparison.Ordinal)))
            throw new ApiException(BackendErrorCode.AccessDenied, "Only the match's own players may read it");
        // Attributes are parsed only on request, from the copy made when the match was booked.
        // Clone detaches each element from the JsonDocument it was parsed in, so the result does
        // not depend on that document's lifetime.
        return new GetMatchResult
        {
            MatchId = request.MatchId,
            QueueName = queue,
            Members = members.Select(m => new MatchmakingPlayerWithTeamAssignment
            {
                Entity = new EntityKey { Id = m.EntityId, Type = PlayerEntityType },
                TeamId = m.TeamId,
                Attributes = request.ReturnMemberAttributes
                    ? new MatchmakingPlayerAttributes { DataObject = JsonDocument.Parse(m.AttributesJson).RootElement.Clone() }
                    : null,
            }).ToList(),
            // The match is played in the room service's room of the same name.
            ServerDetails = new MatchServerDetails { RoomName = request.MatchId },
        };
    }

    public async Task CancelAllAsync(Caller caller, CancelAllMatchmakingTicketsForPlayerRequest request, CancellationToken ct)
    {
        RequireSelf(caller, request.Entity, "You may only cancel your own tickets");
        // An unknown queue is NotFound, whereas a known queue in which the caller has nothing
        // waiting succeeds without changing a row.
        var queue = await queues.RequireAsync(request.QueueName);
        await using var w = await db.BeginWriteAsync(ct);
        // A ticket already past its time is recorded as Timeout even though the player asked to
        // cancel, which agrees with what GetTicketAsync reports for it.
        await w.Connection.ExecuteAsync(
            "UPDATE mm_tickets SET status = @canceled, cancel_reason = CASE WHEN give_up_at <= @now THEN 'Timeout' ELSE 'Requested' END " +
            "WHERE player_id = @player AND queue_name = @queue AND status = @waiting",
            new { canceled = StatusCanceled, waiting = StatusWaitingForMatch, player = caller.PlayerId, queue = queue.Name, now = Now }, w.Transaction);
        await w.CommitAsync(ct);
    }

    /// <summary>
    /// One pass of the matcher over every queue, in one transaction: tickets that gave up are
    /// closed, then matches are formed oldest first. Answers the number of matches formed.
    /// </summary>
    public async Task<int> MatchOnceAsync(CancellationToken ct = default)
    {
        // One timestamp serves the sweep, the matching rules and the new match rows, so the whole
        // pass is judged at the same moment.
        var now = Now;
        await using var w = await db.BeginWriteAsync(ct);
        // Must come before the queues are processed: the query for waiting tickets below does not
        // check give_up_at and relies on expired ones being closed already.
        await w.Connection.ExecuteAsync(
            "UPDATE mm_tickets SET status = @canceled, cancel_reason = 'Timeout' WHERE status = @waiting AND give_up_at <= @now",
            new { canceled = StatusCanceled, waiting = StatusWaitingForMatch, now }, w.Transaction);
        var formed = 0;
        // One set is handed to FormMatches for all queues rather than a new one for each, so its
        // contents carry over from queue to queue.
        var taken = new HashSet<string>(StringComparer.Ordinal);
        foreach (var queue in await queues.LoadAsync(w))
        {
            var rules = new MatchRules(queue);
            // Queried per queue inside the transaction, so tickets that BookAsync matched or
            // canceled for an earlier queue no longer appear here.
            var waiting = (await w.Connection.QueryAsync<TicketRow>(
                    $"SELECT {TicketColumns} FROM mm_tickets WHERE queue_name = @queue AND status = @waiting ORDER BY created_seq",
                    new { queue = queue.Name, waiting = StatusWaitingForMatch }, w.Transaction))
                .Select(t => rules.Read(t.TicketId, t.PlayerId, t.EntityId, t.CreatedAt, t.AttributesJson)).ToList();
            foreach (var match in rules.FormMatches(waiting, now, taken))
            {
                await BookAsync(w, rules, match, now);
                formed++;
            }
        }
        // The single commit covers the sweep and every match of the pass. If BookAsync throws, it
        // is not reached, and matches booked earlier in the pass are not committed either; a later
        // pass starts again from the waiting tickets.
        await w.CommitAsync(ct);
        return formed;
    }

    /// <summary>
    /// Writes one match inside the caller's transaction and leaves the commit to the caller. Each
    /// ticket is claimed before the player's other waiting tickets are canceled; the other way
    /// round, the cancellation would close the very ticket being booked. The position in the list
    /// decides the team through TeamOf, so the list's order matters.
    /// </summary>
    private static async Task BookAsync(WriteScope w, MatchRules rules, List<WaitingTicket> match, long now)
    {
        var matchId = Guid.NewGuid().ToString("N");
        await w.Connection.ExecuteAsync("INSERT INTO mm_matches (match_id, queue_name, created_at) VALUES (@matchId, @queue, @now)",
            new { matchId, queue = rules.Queue.Name, now }, w.Transaction);
        for (var i = 0; i < match.Count; i++)
        {
            var t = match[i];
            // The claim: only a ticket still waiting is taken. Anything else means another
            // matcher got there first, and this whole pass is given up rather than half-booked.
            var claimed = await w.Connection.ExecuteAsync(
                "UPDATE mm_tickets SET status = @matched, match_id = @matchId WHERE ticket_id = @ticket AND status = @waiting",
                new { matched = StatusMatched, matchId, ticket = t.TicketId, waiting = StatusWaitingForMatch }, w.Transaction);
            // Zero rows means the ticket was no longer waiting. Two tickets of one player in the
            // same match would end here too, because booking the first cancels the second.
            if (claimed != 1)
                throw new InvalidOperationException($"Ticket {t.TicketId} was taken by another matcher");
            // The attributes are copied into the member row, and GetMatchAsync reads them from
            // there rather than from the ticket.
            await w.Connection.ExecuteAsync(
                "INSERT INTO mm_match_members (match_id, ticket_id, player_id, entity_id, team_id, attributes_json) VALUES (@matchId, @ticket, @player, @entity, @team, @attributes)",
                new { matchId, ticket = t.TicketId, player = t.PlayerId, entity = t.EntityId, team = rules.TeamOf(i), attributes = t.AttributesJson }, w.Transaction);
            // A matched player is in one match: his tickets in other queues end here.
            await w.Connection.ExecuteAsync(
                "UPDATE mm_tickets SET status = @canceled, cancel_reason = 'MatchedElsewhere' WHERE player_id = @player AND status = @waiting",
                new { canceled = StatusCanceled, player = t.PlayerId, waiting = StatusWaitingForMatch }, w.Transaction);
        }
    }

    /// <summary>
    /// The id must equal the caller's entity id exactly, and a missing entity is refused. The type
    /// may be left empty, but one that is given has to be title_player_account.
    /// </summary>
    private static void RequireSelf(Caller caller, EntityKey? entity, string message)
    {
        if (entity is null || !string.Equals(entity.Id, caller.EntityId, StringComparison.Ordinal)
                           || (entity.Type.Length > 0 && !string.Equals(entity.Type, PlayerEntityType, StringComparison.Ordinal)))
            throw new ApiException(BackendErrorCode.AccessDenied, message);
    }

    /// <summary>
    /// DataObject wins when it holds a JSON object; if it is absent or of another kind, such as an
    /// array, EscapedDataObject is used instead. With no text from either, the ticket starts from
    /// an empty object, so attributes are optional.
    /// </summary>
    private static JsonObject ReadAttributes(MatchmakingPlayerAttributes? attributes)
    {
        string? text = attributes?.DataObject is { ValueKind: JsonValueKind.Object } o ? o.GetRawText() : attributes?.EscapedDataObject;
        if (string.IsNullOrEmpty(text))
            return new JsonObject();
        if (text.Length > MaxAttributesLength)
            throw new ApiException(BackendErrorCode.InvalidParams, $"Ticket attributes are limited to {MaxAttributesLength} characters");
        try
        {
            // Duplicate property names raise JsonException, so each name has one value by the time
            // the server overwrites some of them. Valid JSON that is not an object, such as [1] or
            // null, fails the cast; both cases end as InvalidParams.
            return JsonNode.Parse(text, null, new JsonDocumentOptions { AllowDuplicateProperties = false }) as JsonObject
                   ?? throw new ApiException(BackendErrorCode.InvalidParams, "Ticket attributes must be a JSON object");
        }
        catch (JsonException)
        {
            throw new ApiException(BackendErrorCode.InvalidParams, "Ticket attributes must be a JSON object");
        }
    }

    /// <summary>
    /// What the server knows better than the client: who the ticket is for, and the player's
    /// level wherever a level rule reads it. A text or number the player chose stays his.
    /// </summary>
    private static void FixServerAttributes(MatchmakingQueueConfig queue, JsonObject attributes, string playerId, int level)
    {
        // Assigning by key replaces whatever the client sent under that name, so this has to run
        // after the client's attributes are parsed and before they are stored.
        attributes["ProfileID"] = playerId;
        foreach (var rule in queue.StringEqualityRules ?? [])
            if (string.Equals(rule.Name, MatchmakingQueues.LevelEqualityRule, StringComparison.Ordinal))
                attributes[rule.Attribute.Path] = level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Level 12 is written as the text "12" for an equality rule and as the number 12 for a
        // difference rule. If both rules name the same Path, this later loop wins and the number
        // stays. Path is used as a plain top-level property name.
        foreach (var rule in queue.DifferenceRules ?? [])
            if (string.Equals(rule.Name, MatchmakingQueues.LevelDifferenceRule, StringComparison.Ordinal))
                attributes[rule.Attribute.Path] = level;
    }
}
