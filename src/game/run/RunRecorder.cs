using Orvik;
using Sideways.Engine;
using Sideways.Game.Track;
using Sideways.Clients.Backend.Contracts;

namespace Sideways.Game.Run;

/// <summary>
/// Keeps the figures of the run from the scorer's own steps: every scoring step belongs to a slide,
/// and a slide ends when half a second passes without scoring. The run's time is simulated time, so
/// a paused game adds none.
/// </summary>
public sealed class RunRecorder : Behaviour
{
    /// <summary>The scorer's steps a second (the physics rate).</summary>
    public const int StepsPerSecond = 50;

    /// <summary>Steps without scoring that end a slide (0.5 s).</summary>
    public const int GapSteps = StepsPerSecond / 2;

    public DriftScoreManager? scorer;

    private readonly List<RunSlideData> _slides = new();
    private RunSlideData? _open;
    private long openFirst_, _openLast;
    private double _duration;
    private bool _stopped;

    public bool Stopped => _stopped;

    /// <summary>Seconds driven so far (simulated time).</summary>
    public double Duration => _duration;

    protected override void OnStart()
    {
        scorer ??= DriftScoreManager.instance;
        if (scorer is not null) scorer.StepScored += OnScored;
    }

    protected override void OnDestroyed()
    {
        if (scorer is not null) scorer.StepScored -= OnScored;
    }

    protected override void OnPhysicsStep()
    {
        if (_stopped || scorer is null) return;
        // Time counts from the moment the car is on the track and scored steps run.
        if (scorer.dEffect.rl is not null) _duration += Time.FixedDeltaTime;
        if (_open is not null && scorer.steps - _openLast > GapSteps) Close();
    }

    private void OnScored(long step, float points, float angle, float speedMph)
    {
        if (_stopped) return;
        if (_open is not null && step - _openLast > GapSteps) Close();
        if (_open is null)
        {
            _open = new RunSlideData();
            openFirst_ = step;
        }
        _openLast = step;
        _open.Points += points;
        _open.Angle = Math.Max(_open.Angle, angle);
        _open.Speed = Math.Max(_open.Speed, speedMph);
        _open.Seconds = (_openLast - openFirst_ + 1) / (double)StepsPerSecond;
    }

    private void Close()
    {
        if (_open is not null) _slides.Add(_open);
        _open = null;
    }

    /// <summary>Ends the run: later steps count no more.</summary>
    public RunSummary Stop()
    {
        _stopped = true;
        return Summary;
    }

    /// <summary>Begins the run again from nothing (a restart that keeps the scene).</summary>
    public void Restart()
    {
        _slides.Clear();
        _open = null;
        _duration = 0;
        _stopped = false;
    }

    public RunSummary Summary
    {
        get
        {
            var all = _open is null ? _slides.ToList() : _slides.Append(_open).ToList();
            // The figures are the scorer's sum, to the same float rounding the HUD shows.
            double total = scorer is null ? all.Sum(s => s.Points) : (float)scorer.nowScore;
            return new RunSummary(
                total,
                all.Count == 0 ? 0 : all.Max(s => s.Points),
                all.Count == 0 ? 0 : all.Max(s => s.Seconds),
                all.Count == 0 ? 0 : all.Max(s => s.Angle),
                _duration,
                all.Select(s => new RunSlideData { Points = s.Points, Seconds = s.Seconds, Angle = s.Angle, Speed = s.Speed }).ToList());
        }
    }
}
