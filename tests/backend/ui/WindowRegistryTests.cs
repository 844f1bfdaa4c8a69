/*
 * Pins down how UIView keeps its windows: one object per template, stacking order, fades, Esc and
 * a new registry per scene. Tests use bare templates from UiWorld.Window, show or hide them
 * through UIView's static methods, and step frames so that fades finish. UIView.Instance is shared
 * static state, so each test starts from its own UiWorld.
 */
using Orvik.UI;
using Sideways.Engine;

namespace Orvik.Tests.UI;

/// <summary>
/// xUnit does not run tests of one collection in parallel, which keeps tests in this collection
/// from changing the static UIView at the same time.
/// </summary>
[Collection(BackendModulesCollection.Name)]
public sealed class WindowRegistryTests(BackendServiceFixture service)
{
    [Fact]
    public void A_window_is_made_once_per_template_and_showing_it_again_brings_it_to_the_front()
    {
        using var ui = new UiWorld(service);
        var a = UiWorld.Window("A");
        var b = UiWorld.Window("B");
        var first = UIView.ShowWindow(a);
        UIView.ShowWindow(b);
        ui.Step();
        var again = UIView.ShowWindow(a);
        ui.Step();

        Assert.Same(first, again);
        var root = UIView.Instance.RootWindow;
        Assert.Equal(2, root.Children.Count);
        // The last child is the front one: showing A, B and then A again leaves the order B, A.
        Assert.Same(first.Transform, root.Children[^1]);
        Assert.Equal(2, UIView.Instance.WindowsDictionary.Count);

        // Hidden and shown again: still the same object, open once more.
        UIView.HideWindow(a);
        ui.Step();
        Assert.False(first.ActiveSelf);
        Assert.Same(first, UIView.ShowWindow(a));
        ui.Step();
        Assert.True(first.ActiveSelf);
        Assert.Equal(2, root.Children.Count);
    }

    [Fact]
    public void Windows_fade_in_and_out_and_are_switched_off_only_when_the_fade_ends()
    {
        using var ui = new UiWorld(service);
        var t = UiWorld.Window("Faded");
        var w = UIView.ShowWindow(t);
        var group = w.GetComponent<Sideways.Engine.UI.CanvasGroup>()!;
        ui.Step(3);
        // Three frames are 0.05 s of a 0.15 s fade. The wide range leaves room for any fade curve.
        Assert.True(group.Alpha is > 0.01f and < 0.99f, $"alpha {group.Alpha} three frames into the fade");
        ui.Step();
        Assert.Equal(1f, group.Alpha);

        UIView.HideWindow(t);
        // Hiding takes effect at once for IsShown and input, while the object stays active until
        // the fade has run out.
        Assert.False(UIView.IsShown(t));
        Assert.False(group.BlocksInput);
        ui.Step(1);
        Assert.True(w.ActiveSelf);
        ui.Step();
        Assert.False(w.ActiveSelf);
    }

    [Fact]
    public void Esc_closes_the_topmost_open_window_and_passes_by_pinned_ones()
    {
        using var ui = new UiWorld(service);
        var header = UiWorld.Window("Header", closesOnEscape: false);
        var lower = UiWorld.Window("Lower");
        var upper = UiWorld.Window("Upper");
        UIView.ShowWindow(lower);
        // The pinned header is shown between the other two, so the second Esc has to pass over it
        // to reach the lower window.
        UIView.ShowWindow(header);
        UIView.ShowWindow(upper);
        ui.Step();

        ui.Escape();
        Assert.False(UIView.IsShown(upper));
        Assert.True(UIView.IsShown(lower));
        ui.Escape();
        Assert.False(UIView.IsShown(lower));
        ui.Escape();
        Assert.True(UIView.IsShown(header));
    }

    [Fact]
    public void Hiding_a_window_never_shown_logs_and_changes_nothing()
    {
        using var ui = new UiWorld(service);
        var lines = new List<string>();
        void Capture(LogLevel _, string m) => lines.Add(m);
        Log.Written += Capture;
        try { UIView.HideWindow(UiWorld.Window("Never")); }
        finally { Log.Written -= Capture; }
        Assert.Contains("Window not found", lines);
        // Hiding must not create the window as a side effect of looking it up.
        Assert.Empty(UIView.Instance.WindowsDictionary);
    }

    [Fact]
    public void A_new_scene_starts_an_empty_registry()
    {
        using var ui = new UiWorld(service);
        ui.Engine.Scenes.Register(70, "Empty", _ => { });
        // Taken before the scene change, so the later comparison can tell a new registry from an
        // emptied old one.
        var before = UIView.Instance;
        UIView.ShowWindow(UiWorld.Window("W"));
        ui.Engine.Scenes.LoadScene("Empty");
        ui.Step(3);
        Assert.NotSame(before, UIView.Instance);
        Assert.Empty(UIView.Instance.WindowsDictionary);
    }
}
