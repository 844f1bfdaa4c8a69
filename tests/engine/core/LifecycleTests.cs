/*
 * Checks when the engine calls a behaviour's lifecycle methods, and how activation, destruction,
 * failures and searches treat scene objects. Recorder components write each call into a list, and
 * the tests compare that list with the expected sequence after stepping the engine by hand.
 * Creation and activation calls come as soon as a component is added to an active object, while
 * start, physics, frame and late calls need a frame. Destruction waits for the end of the frame.
 */
using Sideways.Engine;

namespace Sideways.Engine.Tests.Core;

public class LifecycleTests : IDisposable
{
    private readonly GameEngine _engine = new();
    public void Dispose() => _engine.Dispose();

    // One frame of 0.02 s runs exactly one physics step, so the expected logs stay short.
    private void Frame() => _engine.Step(0.02f);

    /// <summary>
    /// The scenario names are matched as text by the test below, so a renamed row must be renamed
    /// there too. A name without a case in the switch runs no frame, as the two plain "add to" rows
    /// intend.
    /// </summary>
    public static TheoryData<string, string[]> Scenarios => new()
    {
        { "add to an active object", ["r.created", "r.activated"] },
        { "first frame", ["r.created", "r.activated", "r.start", "r.physics", "r.frame", "r.late"] },
        { "deactivate and activate again", ["r.created", "r.activated", "r.start", "r.physics", "r.frame", "r.late", "r.deactivated", "r.activated", "r.physics", "r.frame", "r.late"] },
        { "disable the component", ["r.created", "r.activated", "r.start", "r.physics", "r.frame", "r.late", "r.deactivated"] },
        // Calls go on until the frame ends, then the component is deactivated and destroyed.
        { "destroy", ["r.created", "r.activated", "r.start", "r.physics", "r.frame", "r.late", "r.physics", "r.frame", "r.late", "r.deactivated", "r.destroyed"] },
        { "add to an inactive object", [] },
        { "inactive object activated", ["r.created", "r.activated", "r.start", "r.physics", "r.frame", "r.late"] },
        { "disabled before creation", ["r.created"] },
    };

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void Calls_come_in_the_documented_order(string scenario, string[] expected)
    {
        var o = _engine.CreateObject("o");
        // Has to come before AddComponent, since adding to an active object logs created and
        // activated at once. On an inactive object even the created call waits until the first
        // activation.
        if (scenario.StartsWith("add to an inactive", StringComparison.Ordinal) || scenario.StartsWith("inactive object", StringComparison.Ordinal)) o.SetActive(false);
        // The callback runs before the created call. A component disabled in it still gets
        // created, but no activated, and no start when a frame follows.
        var r = o.AddComponent<Recorder>(x => { if (scenario == "disabled before creation") x.Enabled = false; });
        switch (scenario)
        {
            case "first frame": Frame(); break;
            // The middle frame runs while the object is inactive and adds nothing to the log. The
            // second activation brings no second start.
            case "deactivate and activate again": Frame(); o.SetActive(false); Frame(); o.SetActive(true); Frame(); break;
            case "disable the component": Frame(); r.Enabled = false; Frame(); break;
            // The frame after Destroy still makes its physics, frame and late calls and ends with
            // deactivated and destroyed; the last frame shows that nothing follows.
            case "destroy": Frame(); _engine.Destroy(o); Frame(); Frame(); break;
            case "inactive object activated": Frame(); o.SetActive(true); Frame(); break;
            case "disabled before creation": Frame(); break;
        }
        Assert.Equal(expected, r.Log);
    }

    [Fact]
    public void A_template_tree_is_complete_before_any_component_is_created()
    {
        // Both recorders write to this one list, which makes the order across the two objects
        // visible. It is assigned in the configuration callback, before the first call is logged.
        var log = new List<string>();
        var template = new ObjectTemplate("car", root =>
        {
            root.AddComponent<Recorder>(r => { r.Id = "root"; r.Log = log; });
            var child = new SceneObject("wheel", root.Transform);
            child.AddComponent<Recorder>(r => { r.Id = "wheel"; r.Log = log; });
        });
        var car = _engine.Instantiate(template, new(1, 2, 3), System.Numerics.Quaternion.Identity);
        Assert.Equal(["root.created", "root.activated", "wheel.created", "wheel.activated"], log);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), car.Transform.Position);
        Assert.NotNull(car.GetComponentInChildren<Recorder>());
    }

    [Fact]
    public void Activation_propagates_through_the_hierarchy_and_respects_own_flags()
    {
        var grand = _engine.CreateObject("grand");
        var parent = _engine.CreateObject("parent", grand.Transform);
        var child = _engine.CreateObject("child", parent.Transform);
        var loner = _engine.CreateObject("loner", parent.Transform);
        var rc = child.AddComponent<Recorder>(r => r.Id = "child");
        var rl = loner.AddComponent<Recorder>(r => r.Id = "loner");
        // Clears the object's own flag, so the later changes to grand leave it alone: its log
        // gains no second deactivated, and no activated when the rest of the tree comes back.
        loner.SetActive(false);

        grand.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        Assert.Equal(["child.created", "child.activated", "child.deactivated"], rc.Log);

        grand.SetActive(true);
        Assert.True(child.ActiveInHierarchy);
        Assert.False(loner.ActiveInHierarchy);
        Assert.Equal(["loner.created", "loner.activated", "loner.deactivated"], rl.Log);
        Assert.Equal("child.activated", rc.Log[^1]);

        // Moving an active child under an inactive parent deactivates it.
        var shelf = _engine.CreateObject("shelf");
        shelf.SetActive(false);
        child.Transform.SetParent(shelf.Transform);
        Assert.False(child.ActiveInHierarchy);
        Assert.Equal("child.deactivated", rc.Log[^1]);
    }

    [Fact]
    public void Destroying_objects_while_the_frame_iterates_them_is_safe_and_takes_effect_at_frame_end()
    {
        // The victims are created before the killer, and all six objects are marked for
        // destruction from inside a frame call.
        var victims = Enumerable.Range(0, 5).Select(i => _engine.CreateObject("v" + i).AddComponent<Recorder>(r => r.Id = "v" + i)).ToList();
        var killer = _engine.CreateObject("killer").AddComponent<Recorder>(r =>
        {
            r.Id = "killer";
            r.OnFrameDo = self =>
            {
                foreach (var v in victims) self.Destroy(v.SceneObject);
                self.Destroy(self.SceneObject);
                // Still there until the frame ends.
                Assert.True(victims[4].SceneObject != null);
                Assert.True(victims[4].SceneObject.IsDestroyPending);
            };
        });
        Frame();
        foreach (var v in victims)
        {
            // Comparison with null is true for a destroyed engine object although the reference
            // still points to it, which is why the logs can be read afterwards.
            Assert.True(v.SceneObject == null);
            Assert.False(EngineObject.Exists(v));
            Assert.Single(v.Log, "v" + v.Id[1..] + ".destroyed");
        }
        Assert.True(killer == null);
        Frame();
        // Two frames were run, but the killer took part only in the first.
        Assert.Equal(1, killer!.Log.Count(l => l == "killer.frame"));
        Assert.Empty(_engine.Scenes.ActiveScene.Roots);
    }

    [Fact]
    public void A_component_added_during_a_frame_starts_next_frame()
    {
        Recorder? late = null;
        var host = _engine.CreateObject("host");
        // The ??= adds the component once, during the first frame's frame call. It is created and
        // activated on the spot, yet even that frame's late call passes it by; the second frame
        // brings start and the rest.
        host.AddComponent<Recorder>(r => r.OnFrameDo = self => late ??= self.SceneObject.AddComponent<Recorder>(x => x.Id = "late"));
        Frame();
        Assert.Equal(["late.created", "late.activated"], late!.Log);
        Frame();
        Assert.Equal(["late.created", "late.activated", "late.start", "late.physics", "late.frame", "late.late"], late.Log);
    }

    [Fact]
    public void A_failing_behaviour_is_logged_and_the_others_keep_running()
    {
        // Capturing begins before the frame that throws. The message text is particular to this
        // test, because the log also receives lines from tests running in parallel.
        using var log = new LogCapture();
        _engine.CreateObject("bad").AddComponent<Recorder>(r => r.OnFrameDo = _ => throw new InvalidOperationException("boom in the bad behaviour"));
        var good = _engine.CreateObject("good").AddComponent<Recorder>(r => r.Id = "good");
        Frame();
        Assert.Contains("good.frame", good.Log);
        Assert.NotEmpty(log.Lines(LogLevel.Error, "boom in the bad behaviour"));
    }

    [Fact]
    public void Finding_by_tag_name_and_type_sees_only_active_objects()
    {
        var a = _engine.CreateObject("Player");
        a.Tag = "Player";
        a.AddComponent<Recorder>();
        var b = _engine.CreateObject("Hidden");
        b.Tag = "Player";
        b.SetActive(false);
        Assert.Same(a, _engine.FindByTag("Player"));
        Assert.Single(_engine.FindAllByTag("Player"));
        Assert.Same(a, _engine.FindByName("Player"));
        Assert.Null(_engine.FindByName("Hidden"));
        Assert.NotNull(_engine.FindComponent<Recorder>());
        // A component on an inactive object has not had its created call, but the search with
        // includeInactive still counts it, giving 2.
        b.AddComponent<Recorder>();
        Assert.Equal(2, _engine.FindComponents<Recorder>(includeInactive: true).Length);
    }
}
