using Orvik;
using Sideways.Engine;
using Sideways.Game.Track;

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

    private readonly List<RunSlide> slides_ = new();
    private RunSlide? open_;
    private long openFirst_, openLast_;
    private double duration_;
    private bool stopped_;

    public bool Stopped => stopped_;

    /// <summary>Seconds driven so far (simulated time).</summary>
    public double Duration => duration_;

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
        if (stopped_ || scorer is null) return;
        // Time counts from the moment the car is on the track and scored steps run.
        if (scorer.dEffect.rl is not null) duration_ += Time.FixedDeltaTime;
        if (open_ is not null && scorer.steps - openLast_ > GapSteps) Close();
    }

    private void OnScored(long step, float points, float angle, float speedMph)
    {
        if (stopped_) return;
        if (open_ is not null && step - openLast_ > GapSteps) Close();
        if (open_ is null)
        {
            open_ = new RunSlide();
            openFirst_ = step;
        }
        openLast_ = step;
        open_.Points += points;
        open_.Angle = Math.Max(open_.Angle, angle);
        open_.Speed = Math.Max(open_.Speed, speedMph);
        open_.Seconds = (openLast_ - openFirst_ + 1) / (double)StepsPerSecond;
    }

    private void Close()
    {
        if (open_ is not null) slides_.Add(open_);
        open_ = null;
    }

    /// <summary>Ends the run: later steps count no more.</summary>
    public RunSummary Stop()
    {
        stopped_ = true;
        return Summary;
    }

    /// <summary>Begins the run again from nothing (a restart that keeps the scene).</summary>
    public void Restart()
    {
        slides_.Clear();
        open_ = null;
        duration_ = 0;
        stopped_ = false;
    }

    public RunSummary Summary
    {
        get
        {
            var all = open_ is null ? slides_.ToList() : slides_.Append(open_).ToList();
            // The figures are the scorer's sum, to the same float rounding the HUD shows.
            double total = scorer is null ? all.Sum(s => s.Points) : (float)scorer.nowScore;
            return new RunSummary(
                total,
                all.Count == 0 ? 0 : all.Max(s => s.Points),
                all.Count == 0 ? 0 : all.Max(s => s.Seconds),
                all.Count == 0 ? 0 : all.Max(s => s.Angle),
                duration_,
                all.Select(s => new RunSlide { Points = s.Points, Seconds = s.Seconds, Angle = s.Angle, Speed = s.Speed }).ToList());
        }
    }
}
