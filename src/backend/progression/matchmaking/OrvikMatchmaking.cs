/*
 * Runs one matchmaking search at a time. FindMatch cancels the player's old tickets, reads the
 * queue, creates a ticket and reads it once; Poll then re-reads it on a timer until it is
 * cancelled or matched, and StartMatch fetches the match and raises OnMatchStart. These callbacks
 * share the active queue and ticket, Status, CompareIsRunning and _loop, and a poll goes on only
 * while CompareIsRunning is true and its loop number is the newest. Init must run before any
 * search.
 */
using System.Globalization;
using System.Text.Json;
using Orvik.Fab;
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;
using Sideways.Engine;

namespace Orvik;

/// <summary>
/// Matchmaking: puts the player into a queue, polls the ticket and reads the match once it is
/// found. The backend decides who plays whom and writes the player's id and level into the
/// ticket; the module follows the ticket with its status machine.
/// </summary>
public sealed class OrvikMatchmaking : OrvikModule, IMatchmaking
{
    /// <summary>
    /// Number of the newest polling loop. StartPolling raises it and Clear leaves it alone, so a
    /// late callback from loop 1 cannot pass for loop 2.
    /// </summary>
    private int _loop;

    /// <summary>
    /// Init overwrites this property, so a substitute has to be set after Init.
    /// </summary>
    public IFabMatchmaking FabMatchmaking { get; set; } = null!;
    public IProfile Profile { get; private set; } = null!;

    /// <summary>Runs an action after so many milliseconds on the main thread; a test puts its own clock here.</summary>
    public Action<int, Action> Schedule { get; set; } = (ms, action) =>
        _ = Task.Delay(ms).ContinueWith(_ => BackendContext.Post(action), TaskScheduler.Default);

    public string ActiveQueue { get; private set; } = "";
    public string ActiveTicketID { get; private set; } = "";
    public MatchmakingStatus Status { get; private set; }
    /// <summary>
    /// True from StartPolling until a match is found or Clear runs.
    /// </summary>
    public bool CompareIsRunning { get; private set; }

    public event Action<MatchmakingStatus>? OnStatusChanged;
    public event Action<StartMatchResult>? OnMatchStart;

    public override void Init()
    {
        FabMatchmaking = FabExecuter.Get<FabMatchmaking>();
        Profile = Get<OrvikProfile>();
    }

    /// <summary>
    /// Resets local state only and sends no cancel to the backend. A poll still on its way finds
    /// CompareIsRunning false and ends.
    /// </summary>
    public override void OnLogout() => Clear();

    public void GetMatchmakingQueuesList(Action<GetMatchmakingListResult>? callback) =>
        FabMatchmaking.GetMatchmakingList(reply => callback?.Invoke(
                FabUtils.TryReadResult(reply, out ListMatchmakingQueuesResult list, out var error)
                    ? new GetMatchmakingListResult { IsSuccess = true, Queues = list.MatchMakingQueues.Select(OrvikMatchmakingQueue.FromMatchConfig).ToList() }
                    : new GetMatchmakingListResult { IsSuccess = false, Error = error }),
            error => callback?.Invoke(new GetMatchmakingListResult { IsSuccess = false, Error = SimpleError.FromTemplate(error) }));

    public void GetMatchmakingQueue(string queueName, Action<GetQueueResult>? callback) =>
        FabMatchmaking.GetQueue(queueName, reply =>
            {
                // A reply can be readable and still hold no queue. When error has code 0 there is
                // nothing useful to pass on, so NoQueue supplies the error instead.
                if (FabUtils.TryReadResult(reply, out GetMatchmakingQueueResult one, out var error) && one.MatchmakingQueue is { } config)
                    callback?.Invoke(new GetQueueResult { IsSuccess = true, Queue = OrvikMatchmakingQueue.FromMatchConfig(config) });
                else
                    callback?.Invoke(new GetQueueResult { IsSuccess = false, Error = error.ErrorCode != 0 ? error : NoQueue(queueName) });
            },
            error => callback?.Invoke(new GetQueueResult { IsSuccess = false, Error = SimpleError.FromTemplate(error) }));

    public void FindMatch(FindMatchRequest request, Action<FindMatchResult>? callback, List<Latency>? latencies = null)
    {
        // IDs and level are taken before the first call, so the ticket describes the player as
        // they were when the search began. With no cached level, 0 is used.
        var entityID = Profile.EntityID;
        var playerID = Profile.PlayerID;
        var level = Profile.CacheLevelInfo?.CurrentLevel ?? 0;
        var waitTime = request.WaitTime ?? OrvikConstants.MatchmakingDefaultWaitTime;
        void Fail(SimpleError e) => callback?.Invoke(new FindMatchResult { IsSuccess = false, Error = e });

        // Each step starts in the callback of the one before it, and the first failure goes to
        // Fail and ends the search there.
        Cancel(request.QueueName, cancelled =>
        {
            if (!cancelled.IsSuccess) { Fail(cancelled.Error); return; }
            GetMatchmakingQueue(request.QueueName, got =>
            {
                if (!got.IsSuccess || got.Queue is not { } queue) { Fail(got.Error); return; }
                // Only fields whose rule the queue has are filled. At level 12, a queue with just
                // the level equality rule gets LevelEquality "12", an empty
                // MatchmakingStringEquality and null for both differences. The invariant culture
                // keeps the level's text the same on every machine, as an equality rule needs.
                var attributes = new OrvikPlayerAttributes
                {
                    ProfileID = playerID,
                    LevelEquality = queue.IsLevelEquality ? level.ToString(CultureInfo.InvariantCulture) : "",
                    MatchmakingStringEquality = queue.IsStringEquality ? request.StringEqualityValue ?? "" : "",
                    LevelDifference = queue.IsLevelDifference ? level : null,
                    ValueDifference = queue.IsValueDifference ? request.DifferenceValue : null,
                    Latencies = latencies,
                };
                FabMatchmaking.CreateTicket(queue.QueueName, waitTime, entityID, JsonSerializer.Serialize(attributes, WireJson.Options), created =>
                {
                    // Poll and StartMatch take the queue and ticket from these fields, so they
                    // must be set before polling starts.
                    ActiveQueue = queue.QueueName;
                    ActiveTicketID = created.TicketId;
                    FabMatchmaking.GetMatchmakingTicket(queue.QueueName, created.TicketId, ticket =>
                    {
                        // The caller gets the ticket before OnStatusChanged announces CreateTicket
                        // and before the first poll is scheduled.
                        callback?.Invoke(new FindMatchResult { IsSuccess = true, TicketID = created.TicketId, CreatedDate = ticket.Created, Queue = queue });
                        SetStatus(MatchmakingStatus.CreateTicket);
                        StartPolling();
                    }, e => Fail(SimpleError.FromTemplate(e)));
                }, e => Fail(SimpleError.FromTemplate(e)));
            });
        }, reportFirst: false);
    }

    /// <summary>
    /// The service has one region, so there is nothing to measure: the search goes ahead with an
    /// empty latency list.
    /// </summary>
    public void FindMatchWithServerAllocation(FindMatchRequest request, Action<FindMatchResult>? callback) =>
        FindMatch(request, callback, new List<Latency>());

    public void CancelMatch(string queueName, Action<CancelMatchResult>? callback) => Cancel(queueName, callback, reportFirst: true);

    /// <summary>
    /// The search's own leading cancel reports after the module is cleared, so the search it
    /// goes on with is never cleared by the cancel that came before it.
    /// </summary>
    private void Cancel(string queueName, Action<CancelMatchResult>? callback, bool reportFirst) =>
        FabMatchmaking.CancelMatctForPlayer(queueName, Profile.EntityID, _ =>
        {
            // CancelMatch reports here, while ActiveQueue and ActiveTicketID still name the
            // cancelled search.
            if (reportFirst)
                callback?.Invoke(new CancelMatchResult { IsSuccess = true });
            // From None no event is raised. From any other status, listeners get Canceled here and
            // then None from Clear.
            if (Status != MatchmakingStatus.None)
                SetStatus(MatchmakingStatus.Canceled);
            Clear();
            if (!reportFirst)
                callback?.Invoke(new CancelMatchResult { IsSuccess = true });
        }, error => callback?.Invoke(new CancelMatchResult { IsSuccess = false, Error = SimpleError.FromTemplate(error) }));

    private void StartPolling()
    {
        CompareIsRunning = true;
        // Each search has its own loop; one left over from an earlier search ends at its next pass.
        var loop = ++_loop;
        // The first poll waits a full interval, since FindMatch has only just read the ticket.
        Schedule(OrvikConstants.MatchmakingRefreshTime, () => Poll(loop));
    }

    private void Poll(int loop)
    {
        // Ends a loop whose search was cancelled, matched or replaced while the timer ran.
        if (!CompareIsRunning || loop != _loop)
            return;
        void Next() => Schedule(OrvikConstants.MatchmakingRefreshTime, () => Poll(loop));
        var queue = ActiveQueue;
        FabMatchmaking.GetMatchmakingTicket(queue, ActiveTicketID, ticket =>
        {
            // A read that was on its way when the search was cancelled tells of the search that is gone.
            if (!CompareIsRunning || loop != _loop)
                return;
            Log.Info($"Matchmaking ticket {ticket.Status}; Match ID {ticket.MatchId}");
            switch (ticket.Status)
            {
                case MatchmakingUtils.StatusCanceled:
                    // Announced before Clear, which sets None; in the other order listeners would
                    // see Canceled last and the status would stay there.
                    SetStatus(MatchmakingStatus.Canceled);
                    Clear();
                    break;
                case MatchmakingUtils.StatusMatched:
                    // Stops polling before the match is requested, so it is fetched once. Status
                    // turns to Matched only after the match has been read.
                    CompareIsRunning = false;
                    // The queue noted when this poll began is used if the ticket names none.
                    StartMatch(ticket.QueueName.Length > 0 ? ticket.QueueName : queue, ticket.MatchId ?? "");
                    break;
                case MatchmakingUtils.StatusWaitingForMatch:
                    SetStatus(MatchmakingStatus.WaitingForMatch);
                    break;
                case MatchmakingUtils.StatusWaitingForPlayers:
                    SetStatus(MatchmakingStatus.WaitingForPlayers);
                    break;
            }
            // Reached after Canceled and Matched too. The pass it schedules then ends at Poll's
            // first check.
            Next();
        }, error =>
        {
            // A failed read does not end the search: it is logged and tried again after the usual
            // interval. The check keeps an error from an old search from starting that retry.
            if (!CompareIsRunning || loop != _loop)
                return;
            Log.Error($"Matchmaking ticket read failed: {error.Message}");
            Next();
        });
    }

    private void StartMatch(string queue, string matchID)
    {
        // Copied now, because the field may be cleared or belong to another search by the time the
        // match arrives.
        var ticketID = ActiveTicketID;
        FabMatchmaking.GetMatch(queue, matchID, match =>
        {
            Log.Info($"Start Match with ID = {matchID} with players {match.Members.Count}");
            var players = match.Members.Select(m => new OrvikMatchmakingPlayer
            {
                ProfileID = ReadAttributes(m.Attributes)?.ProfileID ?? "",
                PlayerEntityID = m.Entity.Id,
                Team = m.TeamId ?? "",
            }).ToList();
            // Set before OnMatchStart is raised, so its handlers already see Matched. The active
            // queue and ticket stay set until the next Clear.
            SetStatus(MatchmakingStatus.Matched);
            SafeEvents.Raise(OnMatchStart, new StartMatchResult
            {
                MatchID = matchID, TicketID = ticketID, QueueName = queue, Players = players, ServerDetails = match.ServerDetails,
            });
        }, error =>
        {
            Log.Error($"Could not read match {matchID}: {error.Message}");
            // Cancel clears the module only when it succeeds, but it calls back on failure too.
            // The Clear passed here covers the failed case, and after a successful cancel it finds
            // nothing left to change.
            Cancel(queue, _ => Clear(), reportFirst: false);
        });
    }

    private static OrvikPlayerAttributes? ReadAttributes(MatchmakingPlayerAttributes? attributes)
    {
        // DataObject is preferred when present, and its raw JSON is used; otherwise the escaped
        // string is taken, the form CreateTicket sends. Either way the text goes through one
        // reader.
        var text = attributes?.DataObject is { } data ? data.GetRawText() : attributes?.EscapedDataObject;
        return GameJson.Read<OrvikPlayerAttributes>(text);
    }

    private void SetStatus(MatchmakingStatus status)
    {
        // Polling reports the same status again and again, so WaitingForMatch read five times in a
        // row raises one event.
        if (Status == status)
            return;
        // Stored before the event, so a handler that reads Status sees the new value.
        Status = status;
        SafeEvents.Raise(OnStatusChanged, status);
    }

    private void Clear()
    {
        ActiveQueue = "";
        ActiveTicketID = "";
        CompareIsRunning = false;
        // Comes last, so listeners told of None find the queue and ticket already empty and
        // polling off.
        SetStatus(MatchmakingStatus.None);
    }

    /// <summary>
    /// Built locally with the backend's NotFound code, so callers can treat a missing queue like
    /// any backend error.
    /// </summary>
    private static SimpleError NoQueue(string queueName) =>
        new() { ErrorCode = (int)BackendErrorCode.NotFound, Message = $"There is no matchmaking queue {queueName}", Stack = "" };
}
