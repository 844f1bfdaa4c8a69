/*
 * Checks the drift scorer one step at a time: the points, the combo multiplier and what the HUD
 * shows of them. xUnit builds the class anew for each test, so the constructor gives every test
 * its own scorer, HUD and car. The car supplies the rear wheels whose ground contact decides
 * whether a slide counts, while Drift writes speed, angle and reverse into dEffect and takes one
 * step. Scorer and HUD are reached through static instances, so the class belongs to the singleton
 * collection, whose tests xUnit does not run in parallel with one another.
 */
using Sideways.Engine;
using Sideways.Game.Driving;
using Sideways.Game.Track;

namespace Sideways.Game.Tests;

[Collection(SingletonCollection.Name)]
public sealed class ScoringTests : IDisposable
{
    private readonly GameFixture _f = new();
    private readonly DriftScoreManager _scorer;
    private readonly UI_manager _ui;
    private readonly DriftController _car;

    /// <summary>
    /// The scorer has to exist before the car, which hands it the rear wheels. A scorer added after
    /// the car has none, as the fresh one in a test below shows.
    /// </summary>
    public ScoringTests()
    {
        _scorer = _f.Engine.CreateObject("Score").AddComponent<DriftScoreManager>();
        _ui = RacingHud.Build(_f.Engine);
        _car = _f.Car();
        // The scorer is stepped by hand below: keep the car from writing the record between steps.
        _car.Enabled = false;
        _scorer.Enabled = false;
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Reverse is written on every call, so leaving it out switches it off again. Scores and
    /// multiplier carry over from the previous step.
    /// </summary>
    private void Drift(float mph, float angle, bool reverse = false)
    {
        _scorer.dEffect.speed = mph;
        _scorer.dEffect.angle = angle;
        _scorer.dEffect.reverse = reverse;
        _scorer.Step();
    }

    [Fact]
    public void The_car_registers_its_rear_wheels_and_the_hud()
    {
        Assert.Same(_scorer, DriftScoreManager.instance);
        Assert.Same(_ui, UI_manager.instance);
        Assert.Same(_car.m_WheelColliders[2], _scorer.dEffect.rr);
        Assert.Same(_car.m_WheelColliders[3], _scorer.dEffect.rl);
        Assert.True(_scorer.dEffect.rr!.IsGrounded);
    }

    [Fact]
    public void A_fresh_scorer_does_nothing_until_a_car_registers_then_starts_the_multiplier_at_one()
    {
        var fresh = _f.Engine.CreateObject("Fresh").AddComponent<DriftScoreManager>(s => s.Enabled = false);
        Assert.Same(fresh, DriftScoreManager.instance);
        fresh.dEffect.speed = 60f;
        fresh.dEffect.angle = 45f;
        fresh.Step();
        Assert.Equal(0f, fresh.nowXScore.Value);
        Assert.Equal(0f, fresh.nowScore.Value);
        // The car registered with the first scorer, so its wheels are lent to the fresh one by
        // hand.
        fresh.dEffect.rr = _scorer.dEffect.rr;
        fresh.dEffect.rl = _scorer.dEffect.rl;
        // At standstill nothing can be scored, which leaves the multiplier's move from 0 to 1 as
        // the only change.
        fresh.dEffect.speed = 0f;
        fresh.Step();
        Assert.Equal(1f, fresh.nowXScore.Value);
        Assert.Equal(1f, fresh.nowmaxXScore.Value);
        Assert.Equal(0f, fresh.nowScore.Value);
    }

    [Fact]
    public void The_example_drift_scores_about_three_point_six_six()
    {
        _scorer.nowXScore = 3.7f;
        _scorer.nowmaxXScore = 3.7f;
        Drift(60f, 45f);
        // The multiplier counts by its whole part, so 3.7 pays 3: 0.9 × 1.357 × 3 = 3.664.
        Assert.Equal(45f / 50f * (60f / 70f + 0.5f) * 3f, _scorer.nowScore.Value, 3);
        Assert.Equal(3.664f, _scorer.nowScore.Value, 2);
        // One step both decays and gains: 3.7 - 0.01 + 0.0135 = 3.7035, and the high follows it
        // up.
        Assert.Equal(3.7f - 0.01f + 0.0135f, _scorer.nowXScore.Value, 4);
        Assert.Equal(_scorer.nowXScore.Value, _scorer.nowmaxXScore.Value);
        Assert.Equal(Color.White, _ui.xscore!.Color);
    }

    [Theory]
    [InlineData(15f, 30f, false)]
    [InlineData(60f, 10f, false)]
    [InlineData(60f, -10f, false)]
    [InlineData(60f, 30f, true)]
    [InlineData(15.5f, -10.5f, false)]
    public void Nothing_is_scored_at_the_limits_or_in_reverse(float mph, float angle, bool reverse)
    {
        Drift(mph, angle, reverse);
        // Both limits are exclusive: exactly 15 mph or 10° gives nothing. The last row, 15.5 mph
        // at -10.5°, is the one that must score, and it shows that the side of the slide does not
        // matter.
        bool scores = mph > 15f && MathF.Abs(angle) > 10f && !reverse;
        Assert.Equal(scores, _scorer.nowScore > 0f);
    }

    [Fact]
    public void Airborne_rear_scores_nothing_but_the_multiplier_still_decays()
    {
        var rr = _scorer.dEffect.rr!;
        var rl = _scorer.dEffect.rl!;
        _car.SceneObject.Transform.Position += new System.Numerics.Vector3(0, 3f, 0);
        // The wheels notice the lost ground only when the engine runs. The scorer is disabled, so
        // these frames leave its values alone.
        _f.Engine.Run(2, _f.Dt);
        Assert.False(rr.IsGrounded || rl.IsGrounded);
        _scorer.nowXScore = 2f;
        _scorer.nowmaxXScore = 2f;
        Drift(60f, 45f);
        Assert.Equal(0f, _scorer.nowScore.Value);
        Assert.Equal(1.99f, _scorer.nowXScore.Value, 4);
    }

    /// <summary>
    /// The multiplier grows while mph × angle (the angle counted up to 40°) passes 1500, against the 0.01 it
    /// loses every step: a 40° slide at 40 mph builds it, one at 35 mph only slows its fall; past 40° a deeper
    /// angle adds nothing, and a shallow 20° slide needs 80 mph.
    /// </summary>
    [Theory]
    [InlineData(40f, 40f, true)]
    [InlineData(40f, -40f, true)]
    [InlineData(35f, 40f, false)]
    [InlineData(30f, 40f, false)]
    [InlineData(40f, 80f, true)]
    [InlineData(37f, 80f, false)]
    [InlineData(80f, 20f, true)]
    [InlineData(70f, 20f, false)]
    [InlineData(120f, 60f, true)]
    public void Multiplier_grows_only_past_the_break_even_of_speed_and_angle(float mph, float angle, bool grows)
    {
        _scorer.nowXScore = 2f;
        // With the high equal to the multiplier, neither the fading nor the snap back to the high
        // takes part, and only gain and decay are measured.
        _scorer.nowmaxXScore = 2f;
        Drift(mph, angle);
        Assert.Equal(grows, _scorer.nowXScore.Value > 2f);
        Assert.True(_scorer.nowXScore.Value <= 2f + 0.0035f + 1e-5f, "a step gains at most 0.0135 against the 0.01 decay");
    }

    [Fact]
    public void Multiplier_grows_while_drifting_hard_and_decays_to_one()
    {
        // A new scorer's multiplier is 0; this idle step brings it to 1 before the count begins.
        Drift(0f, 0f);
        // From 1 the decay is clamped away, so the first step gains the whole 0.0135.
        for (int i = 0; i < 100; i++) Drift(60f, 45f);
        // 1 + 0.0135 + 99 × 0.0035 = 1.36. The 300 idle steps that follow could take off 3, so the
        // floor at 1 must hold.
        Assert.Equal(1f + 0.0135f + 99 * 0.0035f, _scorer.nowXScore.Value, 3);
        for (int i = 0; i < 300; i++) Drift(0f, 0f);
        Assert.Equal(1f, _scorer.nowXScore.Value);
        _scorer.nowXScore = 10f;
        _scorer.nowmaxXScore = 10f;
        Drift(60f, 45f);
        // One full gain above 10 is tolerated here, but the next idle step must be back at 10 or
        // under.
        Assert.True(_scorer.nowXScore <= 10.0135f);
        Drift(0f, 0f);
        Assert.True(_scorer.nowXScore <= 10f);
    }

    [Fact]
    public void A_fading_combo_reddens_and_is_lost_past_point_eight_below_its_high()
    {
        // After the decay the multiplier is 3.50, a gap of 0.70 below the high. Green and blue at
        // -0.4 match 1 - 2 × 0.70, so the tint is not clamped at zero.
        _scorer.nowmaxXScore = 4.2f;
        _scorer.nowXScore = 3.51f;
        Drift(0f, 0f);
        var c = _ui.xscore!.Color;
        Assert.Equal(1f, c.R);
        Assert.Equal(-0.4f, c.G, 2);
        Assert.Equal(-0.4f, c.B, 2);

        // The high is still 4.2, so 3.39 leaves a gap of 0.81, just past the 0.8 allowed.
        _scorer.nowXScore = 3.4f;
        Drift(0f, 0f);      // decays to 3.39: lost
        Assert.Equal(1f, _scorer.nowXScore.Value);
        Assert.Equal(1f, _scorer.nowmaxXScore.Value);
        Assert.Equal(Color.White, _ui.xscore.Color);
    }

    [Fact]
    public void A_fading_combo_snaps_back_to_its_high_when_the_drift_resumes()
    {
        _scorer.nowmaxXScore = 3f;
        _scorer.nowXScore = 2.7f;
        Drift(60f, 45f);
        // The gap of 0.3 is within the allowance, so the result is the high itself and not 2.7035,
        // the sum of decay and gain.
        Assert.Equal(3f, _scorer.nowXScore.Value);
    }

    [Theory]
    [InlineData(12.5f, "12")]
    [InlineData(13.5f, "14")]
    [InlineData(0.4f, "0")]
    [InlineData(1234.6f, "1235")]
    public void Score_text_rounds_ties_to_even(float score, string text)
    {
        Assert.Equal(text, DriftScoreManager.ScoreText(score));
        _scorer.nowScore = score;
        // An idle step adds no points, so the HUD shows exactly the score set above.
        Drift(0f, 0f);
        Assert.Equal(text, _ui.score!.Text);
    }

    [Fact]
    public void Hud_shows_speed_in_kilometres_per_hour_gear_and_revs()
    {
        _scorer.dEffect.currentGear = 2;
        Drift(50f, 0f);
        // 50 mph is 80.5 km/h, shown as 80. Gears count from 0 inside, so gear 2 reads "3".
        Assert.Equal("80\n <size=15>km/h</size>", _ui.speed!.Text);
        Assert.Equal("3", _ui.currentGear!.Text);
        Assert.InRange(_ui.tahometr!.Removed, 0f, 1f);
        _scorer.dEffect.reverse = true;
        // Step is called directly because Drift would set reverse back to false.
        _scorer.Step();
        Assert.Equal("R", _ui.currentGear.Text);
        Assert.Equal(1f, _ui.score_speed!.Removed);
    }

    [Fact]
    public void Score_values_are_kept_scrambled()
    {
        _scorer.nowScore = 1234.5f;
        Assert.IsType<ObscuredFloat>(_scorer.nowScore);
        // The round trip is compared without a tolerance: the wrapper must give back the very same
        // float.
        Assert.Equal(1234.5f, _scorer.nowScore.Value);
    }
}
