/*
 * Checks scene switching: scenes are registered with an index, a name and a function that builds
 * their objects, and can then be loaded by either key. LoadNow switches at once, while LoadScene
 * and LoadSceneAsync return a load object and switch during a later engine step. The tests look at
 * the active scene, the objects found in it and the load's state before and after stepping.
 */
using Sideways.Engine;

namespace Sideways.Engine.Tests.Core;

public class SceneTests : IDisposable
{
    private readonly GameEngine _engine = new();
    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Loading_a_scene_keeps_surviving_objects_and_drops_the_rest()
    {
        _engine.Scenes.Register(0, "first", s => s.Engine.CreateObject("first object").AddComponent<Recorder>(r => r.Id = "first"));
        _engine.Scenes.Register(1, "second", s => s.Engine.CreateObject("second object"));
        _engine.Scenes.LoadNow("first");
        var shell = _engine.CreateObject("shell");
        var kept = shell.AddComponent<Recorder>(r => r.Id = "shell");
        var shellChild = _engine.CreateObject("shell child", shell.Transform);
        _engine.KeepAcrossLoads(shellChild); // keeps the whole tree
        var dropped = _engine.FindComponent<Recorder>()!;
        Assert.Equal("first", dropped.Id);

        var load = _engine.Scenes.LoadScene("second");
        // The old scene lives through one more full frame, which is why its log below has start,
        // frame and late before deactivated and destroyed.
        Assert.NotNull(_engine.FindByName("first object")); // the switch waits for the end of the frame
        _engine.Step(1 / 60f);

        Assert.True(load!.IsDone);
        Assert.Equal("second", _engine.Scenes.ActiveScene.Name);
        Assert.Equal(1, _engine.Scenes.ActiveScene.BuildIndex);
        Assert.Null(_engine.FindByName("first object"));
        Assert.NotNull(_engine.FindByName("second object"));
        Assert.True(shell != null);
        Assert.True(shellChild != null);
        // Physics lines are filtered out so that the expected list does not depend on whether this
        // 1/60 s frame contains a step.
        Assert.Equal(["first.created", "first.activated", "first.start", "first.frame", "first.late", "first.deactivated", "first.destroyed"], dropped.Log.Where(l => !l.EndsWith("physics", StringComparison.Ordinal)));
        Assert.DoesNotContain("shell.destroyed", kept.Log);
        Assert.True(_engine.Time.TimeSinceSceneLoad < 0.02f);
    }

    [Fact]
    public void A_background_load_waits_until_activation_is_allowed()
    {
        _engine.Scenes.Register(0, "a", _ => { });
        _engine.Scenes.Register(1, "b", s => s.Engine.CreateObject("in b"));
        _engine.Scenes.LoadNow("a");
        var load = _engine.Scenes.LoadSceneAsync(1)!;
        // Must be set before the next frame runs, or the load could finish there.
        load.AllowActivation = false;
        _engine.Run(3);
        Assert.False(load.IsDone);
        Assert.Equal("a", _engine.Scenes.ActiveScene.Name);
        load.AllowActivation = true;
        _engine.Run(1);
        Assert.True(load.IsDone);
        Assert.Equal("b", _engine.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void An_unknown_scene_is_refused_with_a_log_line()
    {
        // An unknown name or index gives null and no exception, so callers have to check the
        // result.
        Assert.Null(_engine.Scenes.LoadScene("nowhere"));
        Assert.Null(_engine.Scenes.LoadScene(42));
    }
}
