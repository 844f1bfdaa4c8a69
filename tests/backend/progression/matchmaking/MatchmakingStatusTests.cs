/*
 * Drives the matchmaking module one poll at a time, with no network or timer in the search itself.
 * The constructor swaps in a scripted backend and a scheduler that stores polls in a list; Find
 * starts a search and Tick runs the stored polls. The script calls back before its methods return,
 * so results can be asserted at once. Status changes and match starts land in one event list,
 * which also fixes their order relative to each other.
 */
using System.Text.Json;
using Orvik.Fab;
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;

namespace Orvik.Tests.Progression;

/// <summary>
/// The module's status machine against a scripted backend and a clock the test advances: each
/// tick runs the polls that are due, and the script answers each ticket read in turn.
/// </summary>
[Collection(BackendModulesCollection.Name)]
public sealed class MatchmakingStatusTests : IDisposable
{
    private readonly TestWorld _world;
    private readonly ScriptedMatchmaking _fab = new();
    /// <summary>
    /// Polls the module has asked for but which have not run yet. Tick empties it.
    /// </summary>
    private readonly List<(int Ms, Action Run)> due_ = new();
    private readonly List<string> _events = new();

    /// <summary>
    /// xUnit builds a new instance for each test case, so script, polls and events start empty. The
    /// replacements go in before any search, which keeps polls off the real service and the real
    /// clock.
    /// </summary>
    public MatchmakingStatusTests(BackendServiceFixture service)
    {
        _world = new TestWorld(service);
        Module.FabMatchmaking = _fab;
        Module.Schedule = (ms, run) => due_.Add((ms, run));
        Module.OnStatusChanged += s => _events.Add(s.ToString());
        Module.OnMatchStart += m => _events.Add($"start {m.MatchID} {string.Join(",", m.Players.Select(p => p.ProfileID + "/" + p.Team))}");
    }

    public void Dispose() => _world.Dispose();

    private static OrvikMatchmaking Module => OrvikModule.Get<OrvikMatchmaking>();

    /// <summary>Moves the clock on by one polling interval; answers how many polls ran.</summary>
    private int Tick()
    {
        // A poll may schedule its successor while it runs. Working on a copy leaves that successor
        // for the next tick and avoids changing the list during its own loop.
        var now = due_.ToList();
        due_.Clear();
        // Holding each delay to the module's own interval is what lets one tick stand for one
        // interval.
        Assert.All(now, d => Assert.Equal(OrvikConstants.MatchmakingRefreshTime, d.Ms));
        foreach (var d in now) d.Run();
        return now.Count;
    }

    /// <summary>
    /// Relies on the script answering synchronously: if the callback has not run by the time
    /// FindMatch returns, the test fails here. The string and the number sent reappear in the
    /// ticket when a queue has rules for them.
    /// </summary>
    private FindMatchResult Find(string queue = "Duel", int? wait = null)
    {
        FindMatchResult? result = null;
        Module.FindMatch(new FindMatchRequest(queue, wait, "track-a", 7.5), r => result = r);
        return result ?? throw new Xunit.Sdk.XunitException("no callback");
    }

    /// <summary>
    /// The first row reads WaitingForMatch twice but expects it once, as an event marks a change
    /// and not a poll. In the last row an unknown status and a failed read add no event and do not
    /// stop the loop.
    /// </summary>
    public static TheoryData<string[], string[]> Polls => new()
    {
        // What each poll reads -> the events after the search began.
        { ["WaitingForMatch", "WaitingForMatch", "WaitingForPlayers", "Matched"], ["CreateTicket", "WaitingForMatch", "WaitingForPlayers", "Matched", "start m1 p1/red,p2/blue"] },
        { ["WaitingForPlayers", "Canceled"], ["CreateTicket", "WaitingForPlayers", "Canceled", "None"] },
        { ["Mystery", "fail", "WaitingForMatch", "Matched"], ["CreateTicket", "WaitingForMatch", "Matched", "start m1 p1/red,p2/blue"] },
    };

    [Theory]
    [MemberData(nameof(Polls))]
    public void Each_poll_moves_the_status_as_the_ticket_says_and_the_loop_ends_with_the_search(string[] replies, string[] expected)
    {
        _fab.TicketReplies.AddRange(replies);
        Assert.True(Find().IsSuccess);
        foreach (var _ in replies)
            Assert.Equal(1, Tick());

        // The pass after the last reply ends without reading, and no pass follows it.
        Tick();
        Assert.Equal(0, Tick());
        Assert.Equal(expected, _events);
        // Find itself reads the ticket once, then each reply takes one read: four replies make
        // five reads. One more would mean the closing pass had read too.
        Assert.Equal(replies.Length + 1, _fab.TicketReads);
        var matched = replies[^1] == "Matched";
        // A match keeps its status and ticket, while a cancelled search clears both.
        Assert.Equal(matched ? MatchmakingStatus.Matched : MatchmakingStatus.None, Module.Status);
        Assert.Equal(matched ? "t1" : "", Module.ActiveTicketID);
    }

    [Fact]
    public void Searching_again_cancels_the_first_search_whose_loop_then_ends()
    {
        _fab.TicketReplies.AddRange(["WaitingForMatch", "WaitingForMatch", "WaitingForMatch"]);
        Find();
        Tick();
        Find();
        // Polls of both searches are due here, but just the second one reads. The four reads are
        // one in each Find and one in each Tick; a fifth would mean the first loop was still
        // alive.
        Tick();

        Assert.Equal(["CreateTicket", "WaitingForMatch", "Canceled", "None", "CreateTicket", "WaitingForMatch"], _events);
        Assert.Equal(["Duel", "Duel"], _fab.Cancels);
        Assert.Equal(4, _fab.TicketReads);
        Assert.Equal("t2", Module.ActiveTicketID);
    }

    [Fact]
    public void A_match_that_cannot_be_read_cancels_the_tickets_and_clears()
    {
        _fab.TicketReplies.Add("Matched");
        _fab.MatchFails = true;
        Find();
        Tick();

        // Matched is missing although the ticket said so, because the match has to be read before
        // that status is raised.
        Assert.Equal(["CreateTicket", "Canceled", "None"], _events);
        Assert.Equal(2, _fab.Cancels.Count);
        Assert.Equal(("", ""), (Module.ActiveQueue, Module.ActiveTicketID));
    }

    [Fact]
    public void The_ticket_carries_only_what_the_queues_rules_use_and_waits_two_minutes_by_default()
    {
        Find("Plain");
        // The script keeps the attributes of the latest ticket alone, so they are parsed before
        // the next search replaces them.
        var plain = JsonDocument.Parse(_fab.Attributes!).RootElement;
        Find("Ruled", wait: 30);
        var ruled = JsonDocument.Parse(_fab.Attributes!).RootElement;

        // Without rules the two strings are still sent, but empty, while the two differences are
        // left out altogether.
        Assert.Equal(("", "", false, false), (plain.GetProperty("LevelEquality").GetString(), plain.GetProperty("MatchmakingStringEquality").GetString(),
            plain.TryGetProperty("LevelDifference", out _), plain.TryGetProperty("ValueDifference", out _)));
        // The level appears twice, as the text "0" for equality and as the number 0 for
        // difference.
        Assert.Equal(("0", "track-a", 0.0, 7.5), (ruled.GetProperty("LevelEquality").GetString(), ruled.GetProperty("MatchmakingStringEquality").GetString(),
            ruled.GetProperty("LevelDifference").GetDouble(), ruled.GetProperty("ValueDifference").GetDouble()));
        Assert.Equal([120, 30], _fab.WaitTimes);
    }

    [Fact]
    public void A_queue_with_two_players_is_a_duel_and_one_with_teams_plays_in_teams()
    {
        var duel = OrvikMatchmakingQueue.FromMatchConfig(ScriptedMatchmaking.Config("Duel"));
        // One named team is enough to make the mode Team, even with room for four players.
        var teams = OrvikMatchmakingQueue.FromMatchConfig(new MatchmakingQueueConfig { Name = "T", MaxMatchSize = 4, Teams = [new MatchmakingQueueTeam { Name = "red" }] });
        Assert.Equal((true, MatchmakingMode.Single), (duel.IsDuel(), duel.Mode));
        Assert.Equal((false, MatchmakingMode.Team), (teams.IsDuel(), teams.Mode));
    }

    /// <summary>
    /// Plays the backend for the module: it answers from the test's script and records what was
    /// asked. Its callbacks run before the methods return, which Find and Tick depend on.
    /// </summary>
    private sealed class ScriptedMatchmaking : IFabMatchmaking
    {
        public List<string> TicketReplies { get; } = new();
        public List<string> Cancels { get; } = new();
        public List<int> WaitTimes { get; } = new();
        public int TicketReads { get; private set; }
        public bool MatchFails { get; set; }
        public string? Attributes { get; private set; }
        private int _tickets;

        /// <summary>
        /// "Ruled" has the four rules that put values into a ticket. Any other name gives a plain
        /// two-player queue, so "Duel" and "Plain" differ in name alone.
        /// </summary>
        public static MatchmakingQueueConfig Config(string name) => name switch
        {
            "Ruled" => new MatchmakingQueueConfig
            {
                Name = name, MaxMatchSize = 4,
                StringEqualityRules = [new StringEqualityRule { Name = "OrvikLevelEquality" }, new StringEqualityRule { Name = "OrvikStringEquality" }],
                DifferenceRules = [new DifferenceRule { Name = "OrvikLevelDifference" }, new DifferenceRule { Name = "OrvikValueDifference" }],
            },
            _ => new MatchmakingQueueConfig { Name = name, MinMatchSize = 2, MaxMatchSize = 2 },
        };

        private static ExecuteFunctionResult Reply(object value) =>
            new() { FunctionName = "f", FunctionResult = JsonSerializer.SerializeToElement(value, WireJson.Options) };

        public void GetMatchmakingList(Action<ExecuteFunctionResult> OnGet, Action<BackendError> OnFailed) =>
            OnGet(Reply(new ListMatchmakingQueuesResult { MatchMakingQueues = [Config("Duel")] }));

        public void GetQueue(string queueName, Action<ExecuteFunctionResult> OnGet, Action<BackendError> OnFailed) =>
            OnGet(Reply(new GetMatchmakingQueueResult { MatchmakingQueue = Config(queueName) }));

        public void CreateTicket(string queueName, int waitTime, string entityID, string attributes, Action<CreateMatchmakingTicketResult> OnCreate, Action<BackendError> OnFailed)
        {
            Attributes = attributes;
            WaitTimes.Add(waitTime);
            OnCreate(new CreateMatchmakingTicketResult { TicketId = "t" + ++_tickets });
        }

        /// <summary>
        /// TicketReads runs on across tickets, so just the first read of the test bypasses the
        /// script; a second search's opening read already takes a reply. An empty script keeps
        /// answering WaitingForMatch.
        /// </summary>
        public void GetMatchmakingTicket(string queueName, string ticketID, Action<GetMatchmakingTicketResult> OnGet, Action<BackendError> OnFailed)
        {
            // The first read of each ticket is the one right after it was made.
            var status = TicketReads++ == 0 || TicketReplies.Count == 0 ? "WaitingForMatch" : Take();
            // "fail" is the script's word for a failed read. Other text goes out unchanged, which
            // is how an unknown status reaches the module, and a match ID comes with "Matched"
            // alone.
            if (status == "fail")
                OnFailed(BackendError.Of(BackendErrorCode.ServiceUnavailable, "down"));
            else
                OnGet(new GetMatchmakingTicketResult { TicketId = ticketID, QueueName = queueName, Status = status, MatchId = status == "Matched" ? "m1" : null });
        }

        /// <summary>
        /// Replies leave in the order they were added. The caller checks for an empty list first,
        /// as index 0 would throw.
        /// </summary>
        private string Take()
        {
            var s = TicketReplies[0];
            TicketReplies.RemoveAt(0);
            return s;
        }

        public void GetMatch(string queueName, string matchID, Action<GetMatchResult> OnGet, Action<BackendError> OnFailed)
        {
            if (MatchFails)
            {
                OnFailed(BackendError.Of(BackendErrorCode.NotFound, "gone"));
                return;
            }
            // The entity ID and the profile ID differ on purpose: the events show "p1" and not
            // "e-p1", so the module must take the player from the attributes.
            MatchmakingPlayerWithTeamAssignment Member(string id, string team) => new()
            {
                Entity = new EntityKey { Id = "e-" + id, Type = "title_player_account" }, TeamId = team,
                Attributes = new MatchmakingPlayerAttributes { DataObject = JsonSerializer.SerializeToElement(new { ProfileID = id }) },
            };
            OnGet(new GetMatchResult { MatchId = matchID, QueueName = queueName, Members = [Member("p1", "red"), Member("p2", "blue")], ServerDetails = new MatchServerDetails { RoomName = matchID } });
        }

        /// <summary>
        /// Succeeds without touching the remaining replies, so a later search carries on with them.
        /// </summary>
        public void CancelMatctForPlayer(string queueName, string entityID, Action<EmptyResult> OnCancel, Action<BackendError> OnFailed)
        {
            Cancels.Add(queueName);
            OnCancel(new EmptyResult());
        }
    }
}
