namespace Sideways.Engine;

/// <summary>A renderer whose window can change size or go fullscreen while the game runs.</summary>
public interface IWindowModes
{
    bool IsFullscreen { get; }

    /// <summary>A window of this size (the desktop's own size for fullscreen).</summary>
    void SetWindowed(int width, int height);

    /// <summary>Covers the whole screen without a border, at the desktop's resolution.</summary>
    void SetFullscreen();
}
