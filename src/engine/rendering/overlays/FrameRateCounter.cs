using System.Globalization;

namespace Sideways.Engine;

/// <summary>Shows frames per second, averaged over half a second so the number can be read.</summary>
public sealed class FrameRateCounter : ScreenLabel
{
    private float _acc;
    private int _frames;

    public FrameRateCounter()
    {
        AlignRight = true;
        Size = 18f;
        Text = "-- FPS";
    }

    public float FramesPerSecond { get; private set; }

    protected override void OnFrame()
    {
        _acc += Engine.Time.UnscaledDeltaTime;
        _frames++;
        if (_acc < 0.5f) return;
        FramesPerSecond = _frames / _acc;
        Text = string.Create(CultureInfo.InvariantCulture, $"{FramesPerSecond:0} FPS");
        _acc = 0; _frames = 0;
    }
}
