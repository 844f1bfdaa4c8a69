/*
 * Checks what the canvas asks its painter to draw: the order of calls, clipping, fading and partly
 * filled images. Each test builds widgets on a fixture canvas, passes a RecordingPainter to
 * Canvas.Draw and compares the recorded strings with the expected ones. The strings are exact, so
 * a change to the recorder's formats means changing the expected text as well. Painter coordinates
 * run down from the top, as PlaceTopLeft does, so placed positions appear in the record unchanged.
 */
using System.Numerics;
using Sideways.Engine.UI;

namespace Sideways.Engine.Tests.UI;

public class DrawTests
{
    /// <summary>Writes down what the canvas asks to draw.</summary>
    private sealed class RecordingPainter : IPainter2D
    {
        /// <summary>
        /// Calls keep the order in which they arrive, which is what the drawing-order test relies
        /// on. The list grows over repeated draws until a test clears it.
        /// </summary>
        public readonly List<string> Calls = new();
        /// <summary>
        /// The size matches the fixture's 1280×720 canvas, so one canvas unit is one painter pixel
        /// in the expected strings.
        /// </summary>
        public float ScreenWidth => 1280;
        public float ScreenHeight => 720;
        public void FillRect(RectF r, Color c) => Calls.Add($"rect {r.X},{r.Y},{r.Width},{r.Height} a{c.A:0.##}");
        /// <summary>
        /// Gradients leave no entry, nor do strokes, lines, circles and triangles, so a test that
        /// compares Calls cannot notice them.
        /// </summary>
        public void FillGradientV(RectF r, Color top, Color bottom) { }
        public void FillRoundedRect(RectF r, float radius, Color c) => Calls.Add($"rounded {r.X},{r.Y}");
        public void StrokeRect(RectF r, float thickness, Color c) { }
        public void StrokeRoundedRect(RectF r, float radius, float thickness, Color c) { }
        public void DrawTexture(Texture texture, RectF dest, Color tint, RectF? sourceUV = null) => Calls.Add($"texture {dest.X},{dest.Y},{dest.Width},{dest.Height} uv {sourceUV}");
        public void DrawNineSlice(Texture texture, RectF dest, Vector4 borderLTRB, Color tint, float borderScale = 1f) => Calls.Add($"panel {dest.X},{dest.Y},{dest.Width},{dest.Height}");
        public void DrawText(Font font, string text, Vector2 position, float size, Color color) => Calls.Add($"text {text}");
        /// <summary>
        /// Measuring uses the font's real widths and line height, so text gets a true size although
        /// nothing is drawn.
        /// </summary>
        public Vector2 MeasureText(Font font, string text, float size) => new(font.MeasureWidth(text, size), size * font.LineHeight);
        public void Line(Vector2 a, Vector2 b, float thickness, Color c) { }
        public void FillCircle(Vector2 centre, float radius, Color c) { }
        public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) { }
        public void FillRing(Vector2 centre, float innerRadius, float outerRadius, float startDeg, float endDeg, Color c) => Calls.Add($"ring {innerRadius}-{outerRadius} {startDeg}..{endDeg}");
        public void PushClip(RectF r) => Calls.Add($"clip {r.X},{r.Y},{r.Width},{r.Height}");
        public void PopClip() => Calls.Add("unclip");
    }

    [Fact]
    public void Siblings_draw_in_order_children_after_parents_and_masks_clip_their_children()
    {
        using var f = new UiFixture();
        var a = Ui.Image(f.Canvas, "A", Color.Red);
        a.Rect.PlaceTopLeft(0, 0, 10, 10);
        var view = Ui.Image(f.Canvas, "B", Color.Green);
        view.Rect.PlaceTopLeft(100, 50, 200, 100);
        // The mask clips the children of B but not B itself, so the clip entry comes after B's own
        // rectangle and is closed before the next sibling.
        view.SceneObject.AddComponent<RectMask>();
        Ui.Label(view, "inside").Rect.Stretch();
        var hidden = Ui.Image(f.Canvas, "Hidden", Color.Blue);
        // An inactive object adds no entry at all, so "Hidden" is missing from the expected list.
        hidden.SceneObject.SetActive(false);
        var faded = Ui.Image(f.Canvas, "Faded", Color.White);
        faded.Rect.PlaceTopLeft(0, 700, 20, 20);
        // The group's alpha multiplies the image's own: 1 · 0.25 is recorded as a0.25.
        faded.SceneObject.AddComponent<CanvasGroup>(g => g.Alpha = 0.25f);

        var p = new RecordingPainter();
        f.Canvas.Draw(p);
        Assert.Equal(
        [
            "rect 0,0,10,10 a1",
            "rect 100,50,200,100 a1",
            "clip 100,50,200,100",
            "text inside",
            "unclip",
            "rect 0,700,20,20 a0.25",
        ], p.Calls);

        // Drawing follows sibling order, so moving A to the end makes its rectangle the last call,
        // on top of the rest.
        a.Transform.SetAsLastSibling();
        p.Calls.Clear();
        f.Canvas.Draw(p);
        Assert.Equal("rect 0,0,10,10 a1", p.Calls[^1]);
    }

    /// <summary>
    /// The sweep is FillAmount · 360 degrees, with 0 at the top. A quarter runs from 0 to 90, or
    /// from 270 to 360 when reversed. The outer radius is half of the 100-unit box, and a hole of
    /// 0.5 makes the inner radius 25.
    /// </summary>
    [Theory]
    [InlineData(0.25f, false, 0f, "ring 0-50 0..90")]
    [InlineData(0.25f, true, 0.5f, "ring 25-50 270..360")]
    [InlineData(1f, false, 0f, "ring 0-50 0..360")]
    public void Radial_fill_sweeps_clockwise_from_the_top(float amount, bool reversed, float hole, string expected)
    {
        using var f = new UiFixture();
        var img = Ui.Image(f.Canvas, "Pie", Color.White);
        img.Rect.PlaceTopLeft(0, 0, 100, 100);
        img.Fill = FillMethod.Radial;
        img.FillAmount = amount;
        img.FillReversed = reversed;
        img.RadialHole = hole;
        var p = new RecordingPainter();
        f.Canvas.Draw(p);
        Assert.Equal([expected], p.Calls);
    }

    [Fact]
    public void Horizontal_fill_of_a_texture_shows_the_matching_part_of_the_picture()
    {
        using var f = new UiFixture();
        var img = Ui.Image(f.Canvas, "Bar", Color.White, Texture.Solid(Color.White));
        img.Rect.PlaceTopLeft(0, 0, 200, 20);
        img.Fill = FillMethod.Horizontal;
        img.FillAmount = 0.25f;
        var p = new RecordingPainter();
        f.Canvas.Draw(p);
        // A quarter of the 200-unit width is 50, and the source is cut to the same quarter, so the
        // picture is cropped and not squeezed. The uv part is RectF's printed form, so a change to
        // its public properties alters this text.
        Assert.Equal(["texture 0,0,50,20 uv RectF { X = 0, Y = 0, Width = 0.25, Height = 1, Right = 0.25, Bottom = 1, Position = <0, 0>, Size = <0.25, 1>, Center = <0.125, 0.5> }"], p.Calls);
    }
}
