/*
 * Lets the game loop run where nothing can be shown. Render walks the engine's overlays in
 * ascending Order and hands each the same painter, whose drawing and clipping calls do nothing
 * while its size and text queries return real values. The painter reads its screen size from the
 * renderer that owns it, so a change of Width or Height shows in the next query. The window-mode
 * methods only update the stored state.
 */
using System.Numerics;

namespace Sideways.Engine;

/// <summary>
/// A renderer with no window and no GPU. Overlays still get their draw call with a painter that only
/// measures, so widget layout and hit-testing run exactly as they do in a window.
/// </summary>
public sealed class HeadlessRenderer : IRenderer, IWindowModes
{
    private readonly MeasuringPainter _painter;

    public HeadlessRenderer(int width = 1280, int height = 720)
    {
        Width = width;
        Height = height;
        _painter = new MeasuringPainter(this);
    }

    public bool HasWindow => false;

    public bool IsFullscreen { get; private set; }
    public void SetWindowed(int width, int height) { IsFullscreen = false; Width = width; Height = height; }
    /// <summary>
    /// Only the flag changes: Width and Height keep their last values, as there is no desktop to
    /// take a size from.
    /// </summary>
    public void SetFullscreen() => IsFullscreen = true;
    public bool CloseRequested => false;
    public int Width { get; set; }
    public int Height { get; set; }
    public IInputSource? WindowInput => null;

    public void Render(GameEngine engine)
    {
        // The sorted copy is complete before the first Draw, so an overlay that changes the set
        // while drawing does not disturb the loop. Overlays of equal Order keep the order they
        // have in the set.
        foreach (var o in engine.RenderSet.Overlays.OrderBy(o => o.Order).ToArray()) o.Draw(_painter);
    }

    /// <summary>
    /// Answers before returning: the callback runs inside this call, and the path is not used.
    /// </summary>
    public void RequestScreenshot(string path, Action<bool>? done = null) => done?.Invoke(false);
    public void ApplyTargetFrameRate(int framesPerSecond) { }
    public void Dispose() { }

    private sealed class MeasuringPainter(HeadlessRenderer owner) : IPainter2D
    {
        public float ScreenWidth => owner.Width;
        public float ScreenHeight => owner.Height;
        public void FillRect(RectF r, Color c) { }
        public void FillGradientV(RectF r, Color top, Color bottom) { }
        public void FillRoundedRect(RectF r, float radius, Color c) { }
        public void StrokeRect(RectF r, float thickness, Color c) { }
        public void StrokeRoundedRect(RectF r, float radius, float thickness, Color c) { }
        public void DrawTexture(Texture texture, RectF dest, Color tint, RectF? sourceUV = null) { }
        public void DrawNineSlice(Texture texture, RectF dest, Vector4 borderLTRB, Color tint, float borderScale = 1f) { }
        public void DrawText(Font font, string text, Vector2 position, float size, Color color) { }
        /// <summary>
        /// The height is that of one line whatever the text holds: size 20 with a LineHeight of 1.2
        /// gives 24.
        /// </summary>
        public Vector2 MeasureText(Font font, string text, float size) => new(font.MeasureWidth(text, size), size * font.LineHeight);
        public void Line(Vector2 a, Vector2 b, float thickness, Color c) { }
        public void FillCircle(Vector2 centre, float radius, Color c) { }
        public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) { }
        public void FillRing(Vector2 centre, float innerRadius, float outerRadius, float startDeg, float endDeg, Color c) { }
        public void PushClip(RectF r) { }
        public void PopClip() { }
    }
}
