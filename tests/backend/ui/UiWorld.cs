using Orvik.UI;
using Sideways.Engine;

namespace Orvik.Tests.UI;

/// <summary>A test world with the framework's windows installed and Esc, frames and a device login at hand.</summary>
public sealed class UiWorld : IDisposable
{
    public const string GameScene = "TestGarage";

    public UiWorld(BackendServiceFixture service, Uri? baseAddress = null)
    {
        World = new TestWorld(service, baseAddress: baseAddress);
        BackendScreens.Install(Engine.Content, GameScene);
        Engine.Step(1f / 60f);
    }

    public TestWorld World { get; }
    public GameEngine Engine => World.Engine;
    public ScriptedInput Input => (ScriptedInput)Engine.Input.Source;

    /// <summary>Runs frames of 1/60 s, long enough for any fade (0.15 s) by default.</summary>
    public void Step(int frames = 20) => Engine.Run(frames, 1f / 60f);

    public void Escape()
    {
        Input.Tap(Key.Escape);
        Step();
    }

    public OrvikLoginResult LoginByDevice() =>
        World.Await<OrvikLoginResult>(done => OrvikModule.Get<OrvikAuth>().LoginWithDeviceID(done));

    public static ObjectTemplate Window(string name, bool closesOnEscape = true) => new(name, root =>
    {
        root.AddComponent<Sideways.Engine.UI.UIRect>().Stretch();
        if (!closesOnEscape) root.AddComponent<UIWindow>(w => w.ClosesOnEscape = false);
    });

    public void Dispose() => World.Dispose();
}
