using Orvik;
using Orvik.UI;
using Sideways.Clients.Backend.Contracts;
using Sideways.Engine;
using Sideways.Game.Run;
using Sideways.Game.Scenes;
using Sideways.Game.Track;

namespace Tarvo;

/// <summary>
/// A timed drift battle in a found match's room. Without a match it first queues for the duel. With one it
/// reads the battle's rules from the server, meets the match's players in the room named after the match,
/// counts down once they are all there (or after <see cref="gatherSeconds"/>), and drives a run on the battle
/// track for the battle's time. Scores go round the room as player properties, for the live board only: the
/// final order is the server's, from each player's run as the run check accepted it.
/// </summary>
public sealed class DriftBattle : RoomBehaviour
{
    /// <summary>The room property under which each member publishes his running score.</summary>
    public const string ScoreProperty = "bs";

    /// <summary>A match found elsewhere (the hub's matchmaking window), taken by the next battle that opens.</summary>
    public static StartMatchResult? Pending { get; set; }

    public MP_DriftManger? manager;
    public RunRecorder? recorder;
    public string queueName = "DriftDuel";
    public float gatherSeconds = 20f;
    public float countdownSeconds = 3f;
    public float scoreInterval = 0.25f;
    public float resultPollSeconds = 1.5f;
    /// <summary>The car the battle is driven in (its name, as the server knows it).</summary>
    public Func<string> car = () => DrivingSession.SelectedCar;
    /// <summary>The match to play; taken from <see cref="Pending"/> when the battle opens and none is set.</summary>
    public StartMatchResult? match;

    private IDriftBattle? server_;
    private IMatchmaking? matchmaking_;
    public IDriftBattle Server { get => server_ ??= OrvikModule.Get<OrvikDriftBattle>(); set => server_ = value; }
    public IMatchmaking Matchmaking { get => matchmaking_ ??= OrvikModule.Get<OrvikMatchmaking>(); set => matchmaking_ = value; }

    public DriftBattleState State { get; private set; } = DriftBattleState.Queueing;
    public DriftBattleData? Battle { get; private set; }
    /// <summary>The server's final order, once every run is in.</summary>
    public IReadOnlyList<DriftBattlePlayerData> FinalOrder { get; private set; } = [];
    /// <summary>What went wrong, when <see cref="State"/> is <see cref="DriftBattleState.Failed"/>.</summary>
    public string Problem { get; private set; } = "";
    /// <summary>Why this player's run earned nothing, when the server said so.</summary>
    public string RunProblem { get; private set; } = "";
    /// <summary>The summary of this player's battle run, once the time is up.</summary>
    public RunSummary? MyRun { get; private set; }
    /// <summary>Seconds left of the current phase (gathering, countdown or driving).</summary>
    public float SecondsLeft { get; private set; }
    public int ExpectedPlayers => match?.Players.Count ?? 2;

    private float phaseStart_, nextScoreAt_, nextPollAt_;
    private RunStartData? ticket_;
    private readonly System.Diagnostics.Stopwatch wall_ = new();
    private bool startPending_, reportSent_, pollInFlight_, opened_;
    private int lastPublished_ = -1;

    protected override void OnStart()
    {
        if (opened_) return;
        opened_ = true;
        if (match is null && Pending is { } pending) { match = pending; Pending = null; }
        if (match is not null) BeginMatch(match);
        else Queue();
    }

    /// <summary>Queues for <see cref="queueName"/> through the matchmaking screens; a found match's preview brings the battle.</summary>
    public void Queue()
    {
        State = DriftBattleState.Queueing;
        MatchmakingQueue.Search(Matchmaking, queueName, Random.Shared.Next(0, 5));
    }

    public void BeginMatch(StartMatchResult found)
    {
        match = found;
        State = DriftBattleState.Joining;
        Server.GetDriftBattle(found.MatchID, r =>
        {
            if (IsDestroyed) return;
            if (!r.IsSuccess || r.Battle is null) { Fail("Could not read the battle: " + r.Error.Message); return; }
            Battle = r.Battle;
            if (manager is null) { Fail("This track has no room connection"); return; }
            var room = found.ServerDetails?.RoomName is { Length: > 0 } named ? named : found.MatchID;
            manager.roomName = room;
            manager.maxPlayersPerRoom = (byte)Math.Clamp(found.Players.Count, 2, 32);
            manager.SelectCar(manager.car);
        });
    }

    private void Fail(string why)
    {
        Problem = why;
        State = DriftBattleState.Failed;
        Log.Warning("drift battle: " + why);
    }

    protected override void OnFrame()
    {
        float now = Time.UnscaledTime;
        switch (State)
        {
            case DriftBattleState.Joining:
                if (manager is { State: QuickPlayState.InRoom, MyCar: not null }) Enter(DriftBattleState.Gathering, now);
                else if (manager is { State: QuickPlayState.Failed }) Fail("Could not reach the room service");
                break;
            case DriftBattleState.Gathering:
                SecondsLeft = Math.Max(0, gatherSeconds - (now - phaseStart_));
                if ((Network?.CurrentRoom?.PlayerCount ?? 0) >= ExpectedPlayers || SecondsLeft <= 0) BeginCountdown(now);
                break;
            case DriftBattleState.Countdown:
                SecondsLeft = Math.Max(0, countdownSeconds - (now - phaseStart_));
                if (SecondsLeft <= 0) Go(now);
                break;
            case DriftBattleState.Driving:
                var length = Battle?.Seconds ?? 90;
                // The battle ends by the game's clock or the wall's, whichever is first: a machine too busy
                // to keep the game's clock at pace must still report within the server's time.
                var driven = Math.Max(recorder?.Duration ?? 0, wall_.Elapsed.TotalSeconds);
                SecondsLeft = (float)Math.Max(0, length - driven);
                if (now >= nextScoreAt_) { nextScoreAt_ = now + scoreInterval; PublishScore(); }
                if (driven >= length) TimeUp();
                break;
            case DriftBattleState.Reporting:
                if (reportSent_ && !pollInFlight_ && now >= nextPollAt_) Poll();
                break;
        }
    }

    private void Enter(DriftBattleState state, float now)
    {
        State = state;
        phaseStart_ = now;
    }

    private void BeginCountdown(float now)
    {
        Enter(DriftBattleState.Countdown, now);
        SecondsLeft = countdownSeconds;
        // The token is asked for before the start, so the server's clock runs at least as long as the drive.
        startPending_ = true;
        Server.StartRun(Battle?.Track ?? "DriftBattle", car(), r =>
        {
            startPending_ = false;
            if (IsDestroyed) return;
            if (r.IsSuccess) ticket_ = r.Ticket;
            else RunProblem = "No score for this battle: " + r.Error.Message;
            if (State == DriftBattleState.Reporting) Report();
        });
    }

    private void Go(float now)
    {
        Enter(DriftBattleState.Driving, now);
        if (DriftScoreManager.instance is { } scorer) { scorer.nowScore = 0f; scorer.nowXScore = 0f; scorer.nowmaxXScore = 0f; }
        recorder?.Restart();
        wall_.Restart();
        lastPublished_ = -1;
        PublishScore();
    }

    /// <summary>This player's score so far in the battle, as the scorer counts it.</summary>
    public int MyScore => State is DriftBattleState.Driving or DriftBattleState.Reporting or DriftBattleState.Finished
        ? (int)Math.Round(MyRun?.TotalPoints ?? (double)(DriftScoreManager.instance?.nowScore ?? 0f), MidpointRounding.ToEven)
        : 0;

    private void PublishScore()
    {
        var score = MyScore;
        if (score == lastPublished_ || Network is not { InRoom: true } net || net.LocalPlayer is null) return;
        lastPublished_ = score;
        net.SetPlayerProperties(net.LocalPlayer, new Dictionary<string, object?> { [ScoreProperty] = score });
    }

    private void TimeUp()
    {
        MyRun = recorder?.Stop() ?? new RunSummary(0, 0, 0, 0, Battle?.Seconds ?? 0, []);
        State = DriftBattleState.Reporting;
        SecondsLeft = 0;
        lastPublished_ = -1;
        PublishScore();
        Report();
    }

    private void Report()
    {
        if (reportSent_ || MyRun is null) return;
        if (ticket_ is null)
        {
            if (startPending_) return;
            reportSent_ = true; // nothing to report: the server counts this player out
            return;
        }
        reportSent_ = true;
        pollInFlight_ = true;
        Server.ReportRun(new RunReportData
        {
            RunToken = ticket_.RunToken, Track = Battle?.Track ?? "DriftBattle", Car = car(), Duration = MyRun.Duration,
            Points = MyRun.TotalPoints, BestDrift = MyRun.BestDrift, Slides = MyRun.Slides.ToList(),
        }, r =>
        {
            pollInFlight_ = false;
            if (IsDestroyed) return;
            if (!r.IsSuccess) RunProblem = "The server did not accept your run: " + r.Error.Message;
            Poll();
        });
    }

    private void Poll()
    {
        if (match is null) return;
        pollInFlight_ = true;
        Server.GetDriftBattle(match.MatchID, r =>
        {
            pollInFlight_ = false;
            nextPollAt_ = Time.UnscaledTime + resultPollSeconds;
            if (IsDestroyed || State != DriftBattleState.Reporting) return;
            if (!r.IsSuccess || r.Battle is null) { Log.Info("drift battle: result not read: " + r.Error.Message); return; }
            Battle = r.Battle;
            if (!r.Battle.Finished) return;
            FinalOrder = r.Battle.Players;
            State = DriftBattleState.Finished;
            Log.Info("drift battle: final order " + string.Join(", ", FinalOrder.Select(p => p.Place + ". " + p.DisplayName + " " + p.Points + " " + p.Status)));
        });
    }

    /// <summary>The room's members with the scores they last published, best first.</summary>
    public IReadOnlyList<BattleScore> LiveScores()
    {
        if (Network is not { InRoom: true } net) return [];
        return net.PlayerList
            .Select(p => new BattleScore(p.ActorNumber, p.NickName, p.IsLocal ? MyScore : p.CustomProperties.GetValueOrDefault(ScoreProperty) is int s ? s : 0, p.IsLocal))
            .OrderByDescending(s => s.Points).ThenBy(s => s.ActorNumber).ToList();
    }

    /// <summary>Leaves the battle (and the queue, while queueing) and goes back to the garage.</summary>
    public void Leave()
    {
        if (State == DriftBattleState.Queueing && Matchmaking.ActiveQueue.Length > 0) Matchmaking.CancelMatch(Matchmaking.ActiveQueue, null);
        if (manager is not null) manager.LeftRoom();
        else Engine.Scenes.LoadScene(GameScenes.MenuIndex);
    }
}
