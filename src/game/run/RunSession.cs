using System.Globalization;
using System.Numerics;
using Orvik;
using Sideways.Engine;
using Sideways.Engine.UI;
using Sideways.Game.Track;
using Sideways.Clients.Backend.Contracts;

namespace Sideways.Game.Run;

/// <summary>
/// One run on a track, from the first step to the results: asks the server for a run token when the scene
/// starts, keeps the figures (<see cref="RunRecorder"/>), owns Esc (pause menu, settings, results), ends
/// the run when the player leaves or a timed run's time is up, reports it and shows what it earned.
/// </summary>
public sealed class RunSession : Behaviour
{
    public enum State { Driving, Paused, Finished }

    public string track = "";
    public string car = "";
    public string trackTitle = "";
    /// <summary>Offline tracks stop the world while paused; quick play cannot stop the other players.</summary>
    public bool freezeTime = true;
    /// <summary>A timed run ends by itself after this many seconds of driving.</summary>
    public float? runLength;
    /// <summary>A timed run that ends on a condition of its own (the tutorial's last line).</summary>
    public Func<bool>? timeUp;
    /// <summary>How to go back to the garage; loading the menu scene unless the track says otherwise.</summary>
    public Action? toGarage;
    /// <summary>How to drive again; reloading the scene unless the track says otherwise.</summary>
    public Action? restart;

    public RunRecorder? recorder;
    public PauseMenu? pause;
    public SettingsScreen? settings;
    public ResultsScreen? results;
    public Label? clock;

    public State Current { get; private set; } = State.Driving;
    public RunSummary? Final { get; private set; }
    public RunReward? Reward { get; private set; }
    /// <summary>Why the run earned nothing (offline or refused), once that is known.</summary>
    public string? NoReward { get; private set; }

    private RunStartData? _ticket;
    private bool startPending_, reportWanted_, _reported;
    private float _normalScale = 1f;

    public static RunSession? Of(GameEngine engine) => engine.FindComponent<RunSession>();

    protected override void OnStart()
    {
        _normalScale = Time.TimeScale > 0f ? Time.TimeScale : 1f;
        if (string.IsNullOrEmpty(OrvikModule.Get<OrvikProfile>().PlayerID))
        {
            NoReward = "Not signed in to the server: this run earns nothing.";
            return;
        }
        BeginTicket();
    }

    private void BeginTicket()
    {
        startPending_ = true;
        OrvikModule.Get<OrvikRuns>().StartRun(track, car, r =>
        {
            startPending_ = false;
            if (IsDestroyed) return;
            if (r.IsSuccess) _ticket = r.Ticket;
            else NoReward = "No rewards for this run: " + r.Error.Message;
            if (reportWanted_) Report();
        });
    }

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(Key.Escape)) Escape();
        if (Current == State.Driving)
        {
            var driven = recorder?.Duration ?? 0;
            if (clock is not null && runLength is { } len)
                clock.Text = "Time left  " + ResultsScreen.Clock(Math.Ceiling(Math.Max(0, len - driven)));
            if ((runLength is { } l && driven >= l) || timeUp?.Invoke() == true) Finish(timed: true);
        }
    }

    /// <summary>Esc: the open screen on top goes back one step; while driving it pauses.</summary>
    public void Escape()
    {
        if (settings is { IsOpen: true }) { settings.HandleEscape(); return; }
        switch (Current)
        {
            case State.Driving: Pause(); break;
            case State.Paused: Resume(); break;
            case State.Finished: GoToGarage(); break;
        }
    }

    public void Pause()
    {
        if (Current != State.Driving) return;
        Current = State.Paused;
        if (freezeTime) Freeze(true);
        pause?.Show(trackTitle + " · " + car);
    }

    public void Resume()
    {
        if (Current != State.Paused) return;
        settings?.Close();
        pause?.Hide();
        Freeze(false);
        Current = State.Driving;
    }

    public void OpenSettings() => settings?.Open();

    public void Restart()
    {
        Freeze(false);
        if (restart is not null)
        {
            restart();
            recorder?.Restart();
            Final = null; Reward = null; _reported = false; reportWanted_ = false;
            pause?.Hide(); results?.SceneObject.SetActive(false);
            Current = State.Driving;
            BeginTicket();
        }
        else Engine.Scenes.LoadScene(Engine.Scenes.ActiveScene.BuildIndex);
    }

    /// <summary>Leave: the run ends here and its results show.</summary>
    public void Leave() => Finish(timed: false);

    public void Finish(bool timed)
    {
        if (Current == State.Finished) return;
        pause?.Hide();
        settings?.Close();
        if (freezeTime) Freeze(true);
        Current = State.Finished;
        Final = recorder?.Stop() ?? new RunSummary(0, 0, 0, 0, 0, []);
        results?.Show(timed ? "Time's up!" : "Run complete", trackTitle + " · " + car, Final);
        reportWanted_ = true;
        Report();
    }

    private void Report()
    {
        if (_reported || Final is null) return;
        if (_ticket is null)
        {
            if (startPending_) return; // the report follows the token
            results?.ShowNoReward(NoReward ?? "No rewards for this run.");
            _reported = true;
            return;
        }
        _reported = true;
        var report = new RunReportData
        {
            RunToken = _ticket.RunToken, Track = track, Car = car, Duration = Final.Duration,
            Points = Final.TotalPoints, BestDrift = Final.BestDrift, Slides = Final.Slides.ToList(),
        };
        OrvikModule.Get<OrvikRuns>().ReportRun(report, r =>
        {
            if (IsDestroyed) return;
            if (r.IsSuccess && r.Reward is { } reward) { Reward = reward; results?.ShowReward(reward); }
            else { NoReward = "The server did not accept the run: " + r.Error.Message; results?.ShowNoReward(NoReward); }
        });
    }

    public void GoToGarage()
    {
        Freeze(false);
        if (toGarage is not null) toGarage();
        else Engine.Scenes.LoadScene(Scenes.GameScenes.MenuIndex);
    }

    /// <summary>A stopped world is a silent one: the engine's hum stops with the clock.</summary>
    private void Freeze(bool frozen)
    {
        Time.TimeScale = frozen ? 0f : _normalScale;
        Engine.Audio.Device.MasterVolume = frozen ? 0f : GameSettings.Of(Engine).Volume;
    }

    protected override void OnDestroyed()
    {
        // A run left by a scene change must not leave the next scene frozen or silent.
        if (Time.TimeScale == 0f) Freeze(false);
    }

    /// <summary>Puts a run on a track scene: the recorder, the pause menu, settings, results and, for a timed run, the clock.</summary>
    public static RunSession Build(GameEngine engine, string track, string trackTitle, string car, Action<RunSession>? configure = null)
    {
        var o = engine.CreateObject("Run");
        var recorder = o.AddComponent<RunRecorder>();
        RunSession? session = null;
        var settings = SettingsScreen.Build(engine);
        var pause = PauseMenu.Build(engine, () => session!.Resume(), () => session!.Restart(), () => session!.OpenSettings(), () => session!.Leave());
        var results = ResultsScreen.Build(engine, () => session!.Restart(), () => session!.GoToGarage());
        session = o.AddComponent<RunSession>(s =>
        {
            s.track = track; s.trackTitle = trackTitle; s.car = car;
            s.recorder = recorder; s.pause = pause; s.settings = settings; s.results = results;
            configure?.Invoke(s);
        });
        if (session.runLength is not null)
        {
            var canvas = Ui.Canvas(engine, "RunClock", order: 11);
            var plate = Ui.Panel(canvas, "Plate", new Color(0.04f, 0.05f, 0.07f, 0.62f), 14);
            plate.Rect.Place(new Vector2(0f, 1f), new Vector2(20, -56), new Vector2(230, 44), new Vector2(0f, 1f));
            session.clock = Ui.Label(plate, "", 20, Alignment.MiddleCenter, bold: true, color: Color.White, name: "RunClock");
            session.clock.Rect.Stretch();
        }
        return session;
    }
}
