namespace Sideways.Engine;

/// <summary>
/// Lowers the frame rate while nobody touches anything: a menu that only waits for a click has no need
/// to redraw sixty times a second (on a software renderer every frame keeps many cores busy). Any key,
/// click, wheel or mouse movement brings the full rate back at once. The scene's rate comes back when the
/// component goes.
/// </summary>
public sealed class IdleFrameRate : Behaviour
{
    public int activeRate = 60;
    public int idleRate = 12;
    /// <summary>Seconds without input before the rate drops.</summary>
    public float idleAfter = 2f;
    /// <summary>
    /// After a long quiet spell the screen is as good as still: a few frames a second keep it alive (a clock,
    /// a reply from the server) for next to nothing.
    /// </summary>
    public int deepIdleRate = 2;
    public float deepIdleAfter = 15f;

    private float _quiet;
    private int _before;

    public bool Idle => _quiet >= idleAfter;

    protected override void OnActivated()
    {
        _before = Time.TargetFrameRate;
        _quiet = 0f;
        Time.TargetFrameRate = activeRate;
    }

    protected override void OnDeactivated() => Time.TargetFrameRate = _before;

    protected override void OnFrame() => Tick(Time.UnscaledDeltaTime);

    /// <summary>One frame: counts the quiet time and sets the rate it calls for.</summary>
    public void Tick(float dt)
    {
        if (Touched()) _quiet = 0f;
        else _quiet += dt;
        Time.TargetFrameRate = _quiet >= deepIdleAfter ? deepIdleRate : Idle ? idleRate : activeRate;
    }

    private bool Touched()
    {
        var input = Input;
        if (input.KeysPressedThisFrame.Count > 0 || input.MouseDelta != System.Numerics.Vector2.Zero || input.MouseWheel != 0f) return true;
        for (int b = 0; b < 3; b++) if (input.GetMouseButton((MouseButton)b)) return true;
        for (int p = 0; p < input.PadCount; p++)
            foreach (var axis in (ReadOnlySpan<PadAxis>)[PadAxis.LeftX, PadAxis.LeftY, PadAxis.RightX, PadAxis.RightY])
                if (MathF.Abs(input.GetPadAxis(p, axis)) > 0.2f) return true;
        return false;
    }
}
