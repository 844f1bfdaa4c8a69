using System.Globalization;
using Sideways.Engine;

namespace Sideways.Game.Track;

/// <summary>
/// Turns sustained slides into drift points with a growing multiplier, and writes the rev counter, speed,
/// gear, score and multiplier to the HUD. The score lives only as long as the driving scene.
/// </summary>
public sealed class DriftScoreManager : Behaviour
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<GameEngine, DriftScoreManager> byEngine_ = new();
    private static DriftScoreManager? last_;

    /// <summary>
    /// The scorer of the engine that is running. Each engine keeps its own, so two games in one process (two
    /// players of a test) never score into each other's; with no engine running it is the last one made.
    /// </summary>
    public static DriftScoreManager? instance
    {
        get => GameEngine.Current is { } engine ? (byEngine_.TryGetValue(engine, out var s) ? s : null) : last_;
        set
        {
            if (value is not null) byEngine_.AddOrUpdate(value.Engine, value);
            else if (GameEngine.Current is { } engine) byEngine_.Remove(engine);
            last_ = value;
        }
    }

    public DriftPointsEffect dEffect = new();
    public ObscuredFloat nowScore;
    public ObscuredFloat nowXScore;
    public ObscuredFloat nowmaxXScore;

    /// <summary>Scoring steps taken since the scene began (steps before a car registered do not count).</summary>
    public long steps;

    /// <summary>Raised in every step that scores: the step's number, its points, and the |slip angle| and speed (mph) they came from.</summary>
    public event Action<long, float, float, float>? StepScored;

    protected override void OnCreated() => instance = this;

    protected override void OnDestroyed()
    {
        if (byEngine_.TryGetValue(Engine, out var mine) && mine == this) byEngine_.Remove(Engine);
        if (last_ == this) last_ = null;
    }

    public static void ResetInstance() => instance = null;

    protected override void OnPhysicsStep() => Step();

    /// <summary>A slide scores above this speed (miles per hour, as the car reports it).</summary>
    public const float MinScoringSpeedMph = 15f;

    /// <summary>One scoring step (a physics step).</summary>
    public void Step()
    {
        var e = dEffect;
        if (e.rl is null || e.rr is null) return;
        steps++;
        var ui = UI_manager.instance;
        float s = e.speed;
        int g = e.currentGear;
        if (ui is not null)
        {
            float r = MathF.Abs(e.rl.Rpm + e.rr.Rpm);
            if (ui.tahometr is not null)
                ui.tahometr.Removed = 1f - ((s % 50f) / 50f * 7000f * (r / (g + 1) / 5000f) + 800f) / 8000f;
            if (ui.speed is not null)
                ui.speed.Text = SpeedText(s);
            if (ui.currentGear is not null)
                ui.currentGear.Text = e.reverse ? "R" : (g + 1).ToString(CultureInfo.InvariantCulture);
        }
        Score(ui);
    }

    /// <summary>The speed read-out. The record carries miles per hour; the label says km/h, so it is converted.</summary>
    public static string SpeedText(float mph) =>
        ((int)MathF.Truncate(mph * 1.609344f)).ToString(CultureInfo.InvariantCulture) + "\n <size=15>km/h</size>";

    public static string ScoreText(float score) => MathF.Round(score, MidpointRounding.ToEven).ToString("0", CultureInfo.InvariantCulture);

    private void Score(UI_manager? ui)
    {
        var e = dEffect;
        float s = e.speed;
        if (ui?.score is not null) ui.score.Text = ScoreText(nowScore);
        if (ui?.xscore is not null) ui.xscore.Text = ((int)MathF.Truncate(nowXScore)).ToString(CultureInfo.InvariantCulture) + "x";
        if (ui?.score_x is not null) ui.score_x.Removed = 1f - nowmaxXScore % 1f;

        float prevX = nowXScore;
        nowXScore = Math.Clamp(nowXScore - 0.01f, 1f, 10f);
        float intensity = 0f;

        bool grounded = (e.rl?.IsGrounded ?? false) || (e.rr?.IsGrounded ?? false);
        float absAngle = MathF.Abs(e.angle);
        if (grounded && s > MinScoringSpeedMph && absAngle > 10f && !e.reverse)
        {
            float points = absAngle / 50f * (s / 70f + 0.5f) * MathF.Truncate(nowXScore);
            nowScore = nowScore + points;
            StepScored?.Invoke(steps, points, absAngle, s);
            float inc = Math.Clamp(s / 50f * (MathF.Min(absAngle, 40f) / 300f), 0f, 0.135f) * 0.1f;
            nowXScore = nowXScore + inc;
            intensity = inc * 7.4f * 10f;
        }

        float m = nowmaxXScore, x = nowXScore;
        if (m < x)
        {
            nowmaxXScore = x;
            SetXColor(ui, Color.White);
        }
        else if (x < m - 0.8f)
        {
            nowXScore = 1f;
            nowmaxXScore = 1f;
            SetXColor(ui, Color.White);
        }
        else if (m > x)
        {
            if (prevX < x) nowXScore = m;
            else SetXColor(ui, new Color(1f, 1f - 2f * (m - x), 1f - 2f * (m - x), 1f));
        }

        if (ui?.score_speed is not null) ui.score_speed.Removed = 1f - intensity;
    }

    private static void SetXColor(UI_manager? ui, Color c)
    {
        if (ui?.xscore is not null) ui.xscore.Color = c;
    }
}
