namespace Sideways.Engine;

/// <summary>Draws the engine's scenes. The headless one draws nothing, so the whole game runs in tests.</summary>
public interface IRenderer : IDisposable
{
    bool HasWindow { get; }
    bool CloseRequested { get; }
    int Width { get; }
    int Height { get; }
    /// <summary>The window's input, when there is a window.</summary>
    IInputSource? WindowInput { get; }
    void Render(GameEngine engine);
    /// <summary>
    /// Saves the next drawn frame to a PNG file; <paramref name="done"/> hears whether it was written
    /// (false at once when there is nothing to draw).
    /// </summary>
    void RequestScreenshot(string path, Action<bool>? done = null);
    void ApplyTargetFrameRate(int framesPerSecond);
    /// <summary>Draw calls and triangles of the last frame drawn (nothing for a renderer with no GPU).</summary>
    RenderStats LastFrameStats => default;
    /// <summary>The GPU is emulated on the CPU (a software renderer), where every draw call and pixel costs cores.</summary>
    bool IsSoftwareRenderer => false;
}
