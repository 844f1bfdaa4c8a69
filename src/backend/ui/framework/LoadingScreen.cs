using Sideways.Engine;
using Sideways.Engine.UI;

namespace Orvik.UI;

/// <summary>The busy spinner: turns its picture while a backend call the player waits for is running.</summary>
public sealed class LoadingScreen : Behaviour
{
    public RadialGauge? Circle { get; set; }
    public float AnimationSpeed { get; set; } = 270f;
    public float Angle { get; private set; }

    protected override void OnLateFrame()
    {
        if (Circle is null) return;
        Angle = (Angle + AnimationSpeed * Time.UnscaledDeltaTime) % 360f;
        Circle.StartAngle = Angle;
    }
}
