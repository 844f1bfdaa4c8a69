using Sideways.Engine;
using Sideways.Engine.UI;

namespace Sideways.Game.Track;

/// <summary>
/// The tutorial overlay: a dark background (child 0), six instruction lines (1–6) that fade in and out on a
/// fixed schedule of the tutorial clock, a final element (7) shown after it, and an element hidden by
/// skipping (8). The clock runs at 1/1.3 of real time. The rule table is applied directly each frame; each
/// rule also waits for its delay since the overlay started, as a routine started in that frame would.
/// </summary>
public sealed class TurorialInstructions : Behaviour
{
    public float t;
    public float p;

    private float _alive;

    private static readonly (float Delay, float From, float To)[] Windows =
    [
        (2, 2, 4), (4, 4, 6), (6, 6, 8), (12, 14, 16), (14, 18, 20), (16, 20, 22),
        (22, 28, 30), (24, 32, 34), (26, 34, 36), (32, 42, 44), (34, 44, float.PositiveInfinity),
    ];

    protected override void OnFrame() => Advance(Time.DeltaTime);

    /// <summary>One frame of the schedule.</summary>
    public void Advance(float dt)
    {
        t += dt / 1.3f;
        _alive += dt;
        for (int rule = 0; rule < Windows.Length; rule++)
        {
            var (delay, from, to) = Windows[rule];
            if (_alive < delay) break;
            if (t > from && t < to) Apply(rule);
        }
    }

    private void Apply(int rule)
    {
        switch (rule)
        {
            case 0: SetColor(0, Color.Black.WithAlpha(Math.Clamp(t - 2f, 0f, 0.6f))); break;
            case 1: SetWhite(1, t - 4f); break;
            case 2: SetWhite(2, t - 6f); break;
            case 3: SetWhite(2, 15f - t); SetWhite(1, 15f - t); break;
            case 4: SetWhite(3, t - 18f); break;
            case 5: SetWhite(4, t - 20f); break;
            case 6: SetWhite(4, 29f - t); SetWhite(3, 29f - t); break;
            case 7: SetWhite(5, t - 32f); break;
            case 8: SetWhite(6, t - 34f); break;
            case 9:
                SetWhite(6, 43f - t); SetWhite(5, 43f - t);
                SetColor(0, Color.Black.WithAlpha(Math.Clamp(43f - t, 0f, 0.6f)));
                break;
            case 10: Child(7)?.SetActive(true); break;
        }
    }

    private void SetWhite(int child, float opacity) => SetColor(child, Color.White.WithAlpha(Math.Clamp(opacity, 0f, 1f)));

    private void SetColor(int child, Color c)
    {
        var o = Child(child);
        if (o is null) return;
        if (o.GetComponent<Label>() is { } label) label.Color = c;
        else if (o.GetComponent<Image>() is { } image) image.Color = c;
    }

    private SceneObject? Child(int index) => index < Transform.ChildCount ? Transform.GetChild(index).Owner : null;

    /// <summary>Opens the named scene in the background; the engine switches to it when it is loaded.</summary>
    public void LoadScene(string sceneName) => Engine.Scenes.LoadSceneAsync(sceneName);

    /// <summary>Hides the background, the six lines and child 8; the final element still comes.</summary>
    public void Skip()
    {
        for (int i = 0; i <= 6; i++) Child(i)?.SetActive(false);
        Child(8)?.SetActive(false);
    }
}
