namespace Sideways.Server.Backend.Runs;

/// <summary>
/// The most drift points a run can hold, derived from the game's scorer. The scorer runs once per
/// physics step (50 a second) and, in a step that scores (a rear wheel down, speed over 15 mph, slip
/// over 10°, not reversing), adds <c>(|angle| / 50) × (speed / 70 + 0.5) × trunc(multiplier)</c>:
/// <list type="bullet">
/// <item>the slip angle is measured from the car's heading, so it is at most 180°, and a slide's
/// steps are held to the largest angle the slide reports;</item>
/// <item>the speed (mph) is held to the slide's reported top speed, which may exceed the car's top
/// speed by at most <see cref="SpeedMargin"/> (a bump or a landing can push past the cap for a step);</item>
/// <item>the multiplier starts at 1 and never exceeds 10. A scoring step adds at most 0.0135 and every
/// step takes 0.01 off, so it climbs at most 0.0035 a scoring step (0.0135 in the first, when the floor
/// of 1 swallows the decay); steps that do not score only lower it, and a fading combo only snaps back to
/// its own high. The k-th scoring step of a run therefore scores with at most
/// min(10, trunc(1.01 + 0.0035 k)).</item>
/// </list>
/// Every scoring step lies in one of the reported slides, in order, and a slide of s seconds holds at most
/// 50 s scoring steps, so slide i is held to the multipliers of the steps after all the slides before it.
/// The run as a whole is held the same way by its duration. <see cref="Slack"/> absorbs the rounding of
/// the game's single-precision sums.
/// </summary>
public static class RunLimits
{
    public const int StepsPerSecond = 50;
    public const double MaxAngle = 180;
    public const double MaxMultiplier = 10;
    public const double MultiplierClimbPerStep = 0.0135 - 0.01;
    public const double MultiplierStart = 1.01;
    public const double SpeedMargin = 1.10;
    public const double Slack = 1.01;

    /// <summary>No step scores at a slip angle of 10° or less, or at 15 mph or less.</summary>
    public const double MinScoringAngle = 10, MinScoringSpeed = 15;

    /// <summary>Longest run a report may describe, and how long a run token stays good.</summary>
    public static readonly TimeSpan MaxRun = TimeSpan.FromHours(1);

    /// <summary>How far the game's clock may run ahead of the server's between start and report.</summary>
    public static readonly TimeSpan ClockTolerance = TimeSpan.FromSeconds(2);

    public const int MaxSlides = 2000;

    /// <summary>Points one step can add per unit of multiplier at <paramref name="speedMph"/> and slip <paramref name="angle"/>.</summary>
    public static double PointsPerStep(double speedMph, double angle = MaxAngle) =>
        Math.Min(angle, MaxAngle) / 50 * (speedMph / 70 + 0.5);

    /// <summary>Steps in <paramref name="seconds"/>, counting a part step as a whole one.</summary>
    public static long Steps(double seconds) => (long)Math.Ceiling(Math.Max(0, seconds) * StepsPerSecond - 1e-9);

    /// <summary>The sum of the largest multipliers of scoring steps <paramref name="first"/> to <paramref name="first"/> + <paramref name="count"/> − 1 (counted from 1).</summary>
    public static double MultiplierSum(long first, long count)
    {
        double sum = 0;
        long k = first, end = first + count;
        for (; k < end; k++)
        {
            var m = Math.Min(MaxMultiplier, Math.Truncate(MultiplierStart + MultiplierClimbPerStep * k));
            if (m >= MaxMultiplier) break;
            sum += m;
        }
        return sum + MaxMultiplier * Math.Max(0, end - k);
    }

    /// <summary>The most points a run of <paramref name="seconds"/> in a car of <paramref name="topSpeedMph"/> can score.</summary>
    public static double MaxRunPoints(double topSpeedMph, double seconds) =>
        PointsPerStep(topSpeedMph * SpeedMargin) * MultiplierSum(1, Steps(seconds)) * Slack + 1;

    /// <summary>
    /// The most points a slide can score that lasts <paramref name="seconds"/>, never goes past
    /// <paramref name="speedMph"/> or <paramref name="angle"/>, and follows <paramref name="stepsBefore"/> steps of earlier slides.
    /// </summary>
    public static double MaxSlidePoints(double speedMph, double angle, double seconds, long stepsBefore) =>
        PointsPerStep(speedMph, angle) * MultiplierSum(stepsBefore + 1, Math.Max(1, Steps(seconds))) * Slack + 1;
}
