using Sideways.Engine;
using Sideways.Engine.UI;

namespace Orvik.UI;

/// <summary>
/// How a registered window opens and closes: a short fade in on show, a short fade out on hide (the
/// window is switched off when the fade ends), and whether Esc closes it. Added to a window's root by
/// the registry when its template did not put one there.
/// </summary>
public sealed class UIWindow : Behaviour
{
    public const float DefaultFadeIn = 0.15f, DefaultFadeOut = 0.12f;

    private CanvasGroup? group_;
    private float target_ = 1f;

    /// <summary>Header bars and panels stay up: Esc passes them by.</summary>
    public bool ClosesOnEscape { get; set; } = true;
    public float FadeIn { get; set; } = DefaultFadeIn;
    public float FadeOut { get; set; } = DefaultFadeOut;

    /// <summary>Shown and not closing.</summary>
    public bool IsOpen => SceneObject.ActiveSelf && target_ > 0f;

    /// <summary>Raised when the window is asked to close (Esc or a hide), before the fade.</summary>
    public event Action? Closing;

    private CanvasGroup Group => group_ ??= GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();

    internal void Open(bool fresh = false)
    {
        var g = Group;
        // A window made now, or one already switched off, fades in from clear; one closing turns back.
        if (fresh || !SceneObject.ActiveSelf) g.Alpha = FadeIn > 0 ? 0f : 1f;
        target_ = 1f;
        g.Interactable = true;
        g.BlocksInput = true;
        SceneObject.SetActive(true);
    }

    internal void Close()
    {
        if (!SceneObject.ActiveSelf) return;
        target_ = 0f;
        Closing?.Invoke();
        var g = Group;
        // A closing window takes no more clicks, so nothing is pressed twice on the way out.
        g.Interactable = false;
        g.BlocksInput = false;
        if (FadeOut <= 0) Finish();
    }

    private void Finish()
    {
        Group.Alpha = 0f;
        SceneObject.SetActive(false);
    }

    protected override void OnFrame()
    {
        var g = Group;
        float dt = Time.UnscaledDeltaTime;
        if (target_ > 0f)
        {
            g.Alpha = FadeIn <= 0 ? 1f : MathF.Min(1f, g.Alpha + dt / FadeIn);
        }
        else
        {
            g.Alpha = FadeOut <= 0 ? 0f : MathF.Max(0f, g.Alpha - dt / FadeOut);
            if (g.Alpha <= 0f) Finish();
        }
    }
}
