using Sideways.Engine;

namespace Sideways.Engine.Tests.Core;

public sealed class FramePacerTests
{
    private const double Tolerance = 1e-9;

    // (frame rate, when each frame ended in seconds, the wait expected after it)
    public static TheoryData<int, double[], double[]> Beats => new()
    {
        // The first frame of a beat waits one period; short frames then wait out the rest of theirs.
        { 20, [0.010, 0.070, 0.120], [0.050, 0.040, 0.040] },
        // A frame that ran 30 ms long is made up by a shorter wait; the beat stays at 50 ms.
        { 20, [0.010, 0.090, 0.120], [0.050, 0.020, 0.040] },
        // Slightly late frames get no wait, and the beat holds, so the frame after them waits again.
        { 20, [0.010, 0.130, 0.165, 0.170], [0.050, 0.000, 0.000, 0.040] },
        // More than a period behind: a new beat starts rather than frames rushed out to catch up.
        { 20, [0.010, 0.300, 0.310], [0.050, 0.000, 0.040] },
        // No cap: never any wait.
        { 0, [0.010, 0.020], [0.0, 0.0] },
        { -1, [0.010, 0.020], [0.0, 0.0] },
    };

    [Theory]
    [MemberData(nameof(Beats))]
    public void It_waits_until_each_frame_is_due_on_a_steady_beat(int rate, double[] ends, double[] expected)
    {
        var pacer = new FramePacer();
        for (int i = 0; i < ends.Length; i++)
            Assert.Equal(expected[i], pacer.WaitBeforeNextFrame(ends[i], rate), Tolerance);
    }

    [Fact]
    public void A_new_rate_starts_a_new_beat_at_once()
    {
        var pacer = new FramePacer();
        Assert.Equal(1.0 / 60, pacer.WaitBeforeNextFrame(0.0, 60), Tolerance);
        // Dropping to the idle rate waits one idle period from now, not from the old beat.
        Assert.Equal(0.05, pacer.WaitBeforeNextFrame(0.017, 20), Tolerance);
        // Back to full rate after input: the next frame is one short period away, not an idle one.
        Assert.Equal(1.0 / 60, pacer.WaitBeforeNextFrame(0.07, 60), Tolerance);
    }
}
