/*
 * Checks when routines resume after each kind of wait, and what ends them. A routine runs up to
 * its first yield inside StartRoutine and goes on during later engine steps, so the tests count
 * frames, physics steps or loop passes. ResumeFrame does this for a single wait; the other tests
 * use local iterators that record their progress in captured variables.
 */
using System.Collections;
using Sideways.Engine;

namespace Sideways.Engine.Tests.Core;

public class RoutineTests : IDisposable
{
    private readonly GameEngine _engine = new();
    public void Dispose() => _engine.Dispose();

    private sealed class Host : Behaviour
    {
        public IEnumerator Wrap(Func<IEnumerator> body) => body();
    }

    private Host NewHost() => _engine.CreateObject("host").AddComponent<Host>();

    /// <summary>Frames are 0.01 s long (two per physics step); returns the frame on which the routine resumed.</summary>
    private long ResumeFrame(object? wait, Action? beforeEachFrame = null, float timeScale = 1f)
    {
        // Set before the host exists and the first frame runs, so the whole wait passes at this
        // scale.
        _engine.Time.TimeScale = timeScale;
        var host = NewHost();
        long resumed = -1;
        IEnumerator Body() { yield return wait; resumed = _engine.Time.FrameCount; }
        _engine.Step(0.01f); // frame 1
        host.StartRoutine(Body());
        // The 200-frame limit stops a wait that never ends, and the result is then -1.
        for (int i = 0; i < 200 && resumed < 0; i++) { beforeEachFrame?.Invoke(); _engine.Step(0.01f); }
        return resumed;
    }

    [Fact] public void Null_waits_one_frame() => Assert.Equal(2, ResumeFrame(null));
    [Fact] public void Frame_wait_waits_one_frame() => Assert.Equal(2, ResumeFrame(WaitFrame.Instance));
    [Fact] public void End_of_frame_resumes_after_the_next_frame_is_drawn() => Assert.Equal(2, ResumeFrame(WaitEndOfFrame.Instance));
    /// <summary>
    /// Ten frames of 0.01 s make 0.1 s, and the routine starts after frame 1, hence 11.
    /// </summary>
    [Fact] public void Seconds_follow_scaled_time() => Assert.Equal(11, ResumeFrame(new WaitSeconds(0.1f)));
    /// <summary>
    /// At half speed a frame adds only 0.005 s of scaled time, so the wait takes 20 frames and ends
    /// on frame 21.
    /// </summary>
    [Fact] public void Seconds_wait_longer_when_time_runs_slow() => Assert.Equal(21, ResumeFrame(new WaitSeconds(0.1f), timeScale: 0.5f));
    [Fact] public void Real_seconds_ignore_time_scale() => Assert.Equal(11, ResumeFrame(new WaitRealSeconds(0.1f), timeScale: 0.5f));

    [Fact]
    public void Physics_step_wait_resumes_after_the_next_step()
    {
        // Steps happen on even frames (0.02 s accumulate every two 0.01 s frames).
        long steps = _engine.Time.PhysicsStepCount;
        long resumedAtStep = -1;
        var host = NewHost();
        IEnumerator Body() { yield return WaitPhysicsStep.Instance; resumedAtStep = _engine.Time.PhysicsStepCount; }
        host.StartRoutine(Body());
        _engine.Step(0.01f);
        Assert.Equal(-1, resumedAtStep);
        _engine.Step(0.01f);
        // The count is already one higher when the body resumes, so the wait ends after the step
        // and not before it.
        Assert.Equal(steps + 1, resumedAtStep);
    }

    [Fact]
    public void Conditions_are_checked_each_frame()
    {
        bool open = false;
        int frames = 0;
        // The callback runs before frames 2, 3 and 4, and its third call opens the condition, so
        // the routine resumes on frame 4.
        Assert.Equal(4, ResumeFrame(new WaitUntil(() => open), () => { if (++frames == 3) open = true; }));
        frames = 0;
        bool busy = true;
        // The engine is the same one and its frame count goes on from the first half, so this
        // checks only that the routine resumed at all.
        Assert.True(ResumeFrame(new WaitWhile(() => busy), () => { if (++frames == 2) busy = false; }) > 0);
    }

    [Fact]
    public void Nested_iterators_run_inline_and_routines_can_wait_for_routines()
    {
        var host = NewHost();
        var log = new List<string>();
        IEnumerator Inner() { log.Add("inner"); yield return null; log.Add("inner done"); }
        IEnumerator Outer() { log.Add("outer"); yield return Inner(); log.Add("outer done"); }
        var r = host.StartRoutine(Outer());
        IEnumerator Waiter() { yield return r; log.Add("waiter"); }
        host.StartRoutine(Waiter());
        // Both bodies ran to the inner yield without a frame: a nested iterator starts at once.
        Assert.Equal(["outer", "inner"], log);
        _engine.Run(3, 0.01f);
        Assert.Equal(["outer", "inner", "inner done", "outer done", "waiter"], log);
    }

    [Fact]
    public void Routines_end_with_their_object_but_not_with_a_disabled_behaviour()
    {
        var host = NewHost();
        int ticks = 0;
        IEnumerator Tick() { while (true) { ticks++; yield return null; } }
        var r = host.StartRoutine(Tick());
        _engine.Run(2, 0.01f);
        host.Enabled = false;
        _engine.Run(2, 0.01f);
        // One tick at the start, two in the frames while enabled and two while disabled make 5.
        Assert.Equal(5, ticks);
        host.SceneObject.SetActive(false);
        _engine.Run(2, 0.01f);
        Assert.Equal(5, ticks);
        Assert.True(r.IsDone);

        // Activating the object again does not revive the old routine, so the destruction check
        // needs a new one.
        host.SceneObject.SetActive(true);
        var r2 = host.StartRoutine(Tick());
        host.Destroy(host.SceneObject);
        _engine.Run(3, 0.01f);
        Assert.True(r2.IsDone);
    }

    [Fact]
    public void Stopping_a_routine_from_outside_and_from_inside()
    {
        var host = NewHost();
        int a = 0, b = 0;
        Routine? self = null;
        IEnumerator A() { while (true) { a++; yield return null; } }
        // Reads self only after its first yield, when the assignment below has happened. Stopping
        // itself does not cut the body short: the second b++ still runs, and the routine ends at
        // the next yield, leaving b at 2.
        IEnumerator B() { b++; yield return null; host.StopRoutine(self); b++; yield return null; b++; }
        var ra = host.StartRoutine(A());
        self = host.StartRoutine(B());
        _engine.Step(0.01f);
        // A has ticked once at the start and once in the step, so a stays at 2 through the next
        // three frames.
        host.StopRoutine(ra);
        _engine.Run(3, 0.01f);
        Assert.Equal(2, a);
        Assert.Equal(2, b);
    }
}
