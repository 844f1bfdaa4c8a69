using Sideways.Engine;
using Sideways.Engine.UI;

namespace Sideways.Game.Track;

/// <summary>
/// "drag to look around": shown for the first seconds of the player's first run, fading out, and never
/// again (remembered in the preferences).
/// </summary>
public sealed class LookHint : Behaviour
{
    public const string SeenKey = "LookHintSeen";
    public const float ShowSeconds = 6f, FadeSeconds = 1.5f;

    public Label? label;
    private float _alpha;
    private float _age;

    protected override void OnStart()
    {
        if (label is null) return;
        _alpha = label.Color.A;
        var prefs = Engine.Preferences;
        if (prefs.GetInt(SeenKey, 0) == 1) { label.SceneObject.SetActive(false); Enabled = false; return; }
        prefs.SetInt(SeenKey, 1);
        prefs.Save();
    }

    protected override void OnFrame()
    {
        if (label is null) return;
        _age += Time.DeltaTime;
        float left = Math.Clamp((ShowSeconds + FadeSeconds - _age) / FadeSeconds, 0f, 1f);
        label.Color = label.Color.WithAlpha(_alpha * left);
        if (left <= 0f) { label.SceneObject.SetActive(false); Enabled = false; }
    }
}
