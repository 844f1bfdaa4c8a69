using Orvik.UI;
using Sideways.Engine;

namespace Orvik.Tests.UI;

/// <summary>
/// A test world with every window of the hub installed (framework, progression, boards, tournament,
/// and the developer panel when asked) and a freshly registered player logged in.
/// </summary>
public sealed class ScreenWorld : IDisposable
{
    public ScreenWorld(BackendServiceFixture service, Uri? baseAddress = null, bool dev = false)
    {
        World = new TestWorld(service, baseAddress: baseAddress);
        BackendScreens.Install(Engine.Content, UiWorld.GameScene);
        ProgressionScreens.Install(Engine.Content);
        CompetitionScreens.Install(Engine.Content);
        DevScreens.Install(Engine.Content, dev);
        Engine.Step(1f / 60f);
        var login = World.Await<OrvikLoginResult>(r => OrvikModule.Get<OrvikAuth>().LoginWithCustomID("screens-" + Guid.NewGuid(), r));
        Assert.True(login.IsSuccess, login.Error.ToString());
    }

    public TestWorld World { get; }
    public GameEngine Engine => World.Engine;

    /// <summary>Shows the window of <paramref name="template"/> and returns its screen component.</summary>
    public T Open<T>(ObjectTemplate? template) where T : class
    {
        Assert.NotNull(template);
        var screen = UIView.ShowWindow(template).GetComponentInChildren<T>(true);
        Assert.NotNull(screen);
        return screen;
    }

    public static T? Shown<T>(ObjectTemplate? template) where T : class =>
        template is not null && UIView.IsShown(template) ? UIView.GetInstance(template)!.GetComponentInChildren<T>(true) : null;

    /// <summary>Steps frames (replies land on the main thread) until <paramref name="done"/> holds.</summary>
    public void StepUntil(Func<bool> done, string what = "the expected change")
    {
        for (var i = 0; i < 4000 && !done(); i++)
        {
            Engine.Step(1f / 60f);
            Thread.Sleep(2);
        }
        Assert.True(done(), "Never saw " + what);
    }

    /// <summary>Steps <paramref name="seconds"/> of game time at 60 frames a second (no waiting on the wall clock).</summary>
    public void Advance(float seconds) => Engine.Run((int)MathF.Ceiling(seconds * 60), 1f / 60f);

    public void Dispose()
    {
        DevTools.Enabled = false;
        World.Dispose();
    }
}
