/*
 * Draws flat shapes, pictures and text on the screen by converting rectangles and colours to
 * raylib's types and calling raylib. Textures and fonts come from the owning renderer, which
 * uploads them on first use and keeps them. Clip rectangles sit on a stack whose top entry is
 * already cut by those beneath it, so the top alone is the area in force. Each push needs its own
 * pop, and the renderer empties the stack once its overlays have drawn.
 */
using System.Numerics;
using Raylib_cs;

namespace Sideways.Engine.Rendering;

internal sealed class Painter2D(RaylibRenderer owner) : IPainter2D
{
    private readonly Stack<RectF> _clips = new();

    public float ScreenWidth => owner.Width;
    public float ScreenHeight => owner.Height;

    private static Rectangle R(RectF r) => new(r.X, r.Y, r.Width, r.Height);
    private static Raylib_cs.Color C(Color c) => RaylibRenderer.ToRl(c);

    public void FillRect(RectF r, Color c) { if (c.A > 0) Raylib.DrawRectangleRec(R(r), C(c)); }

    public void FillGradientV(RectF r, Color top, Color bottom) =>
        Raylib.DrawRectangleGradientV((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height), C(top), C(bottom));

    public void FillRoundedRect(RectF r, float radius, Color c)
    {
        if (c.A <= 0 || r.Width <= 0 || r.Height <= 0) return;
        float min = MathF.Min(r.Width, r.Height);
        if (radius <= 0.5f || min <= 1f) { FillRect(r, c); return; }
        // Raylib takes roundness as a fraction of half the shorter side, not as a radius: radius
        // 10 on a 100 by 40 box gives 20 / 40 = 0.5, and radius 30 gives 1.5, held to 1.
        Raylib.DrawRectangleRounded(R(r), Math.Clamp(radius * 2f / min, 0f, 1f), 8, C(c));
    }

    public void StrokeRect(RectF r, float thickness, Color c) => Raylib.DrawRectangleLinesEx(R(r), thickness, C(c));

    public void StrokeRoundedRect(RectF r, float radius, float thickness, Color c)
    {
        float min = MathF.Min(r.Width, r.Height);
        if (min <= 1f) return;
        Raylib.DrawRectangleRoundedLinesEx(R(r), Math.Clamp(radius * 2f / min, 0f, 1f), 8, thickness, C(c));
    }

    public void DrawTexture(Texture texture, RectF dest, Color tint, RectF? sourceUV = null)
    {
        var tex = owner.UploadTexture(texture);
        var uv = sourceUV ?? new RectF(0, 0, 1, 1);
        // The source rectangle arrives as fractions of the texture and raylib wants pixels: (0.5,
        // 0, 0.5, 1) on a 128 by 64 texture becomes (64, 0, 64, 64).
        var src = new Rectangle(uv.X * texture.Width, uv.Y * texture.Height, uv.Width * texture.Width, uv.Height * texture.Height);
        Raylib.DrawTexturePro(tex, src, R(dest), Vector2.Zero, 0f, C(tint));
    }

    public void DrawNineSlice(Texture texture, RectF dest, Vector4 b, Color tint, float borderScale = 1f)
    {
        var tex = owner.UploadTexture(texture);
        // Draw the nine parts by hand so the borders can be scaled with the canvas.
        float l = b.X, t = b.Y, rgt = b.Z, btm = b.W;
        float dl = l * borderScale, dt = t * borderScale, dr = rgt * borderScale, db = btm * borderScale;
        // Borders too wide for the target shrink together: two of 32 in a width of 40 give 40 / 64
        // = 0.625, so each becomes 20 and the middle vanishes. The small floor keeps borderless
        // slices from dividing by zero.
        float sx = Math.Min(1f, dest.Width / MathF.Max(1e-3f, dl + dr)), sy = Math.Min(1f, dest.Height / MathF.Max(1e-3f, dt + db));
        dl *= sx; dr *= sx; dt *= sy; db *= sy;
        float[] srcX = [0, l, texture.Width - rgt, texture.Width];
        float[] srcY = [0, t, texture.Height - btm, texture.Height];
        float[] dstX = [dest.X, dest.X + dl, dest.Right - dr, dest.Right];
        float[] dstY = [dest.Y, dest.Y + dt, dest.Bottom - db, dest.Bottom];
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 3; x++)
            {
                var s = new Rectangle(srcX[x], srcY[y], srcX[x + 1] - srcX[x], srcY[y + 1] - srcY[y]);
                var d = new Rectangle(dstX[x], dstY[y], dstX[x + 1] - dstX[x], dstY[y + 1] - dstY[y]);
                if (s.Width <= 0 || s.Height <= 0 || d.Width <= 0 || d.Height <= 0) continue;
                Raylib.DrawTexturePro(tex, s, d, Vector2.Zero, 0f, C(tint));
            }
    }

    public void DrawText(Font font, string text, Vector2 position, float size, Color color)
    {
        if (string.IsNullOrEmpty(text) || color.A <= 0) return;
        var rf = owner.FontFor(font);
        var c = C(color);
        float x = position.X;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length) { cp = char.ConvertToUtf32(text[i], text[i + 1]); i++; }
            // Glyphs land on whole pixels while x keeps its fraction, so rounding does not add up:
            // advances of 7.4 draw at 0, 7 and 15.
            if (cp != ' ' && cp != '\t') Raylib.DrawTextCodepoint(rf, cp, new Vector2(MathF.Round(x), MathF.Round(position.Y)), size, c);
            x += font.Advance(cp, size);
        }
    }

    public Vector2 MeasureText(Font font, string text, float size) => new(font.MeasureWidth(text, size), size * font.LineHeight);

    public void Line(Vector2 a, Vector2 b, float thickness, Color c) => Raylib.DrawLineEx(a, b, thickness, C(c));

    public void FillCircle(Vector2 centre, float radius, Color c) => Raylib.DrawCircleV(centre, radius, C(c));

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        // The window layer wants counter-clockwise corners on screen.
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        // With y pointing down, (0,0), (10,0), (0,10) gives a cross of 100 and runs clockwise, so
        // two corners change places.
        if (cross > 0) (b, c) = (c, b);
        Raylib.DrawTriangle(a, b, c, C(color));
    }

    public void FillRing(Vector2 centre, float innerRadius, float outerRadius, float startDeg, float endDeg, Color c)
    {
        if (endDeg <= startDeg) return;
        // One segment per 4 degrees, at least 4: a full ring gets 90. Taking 90 off the angles
        // below puts zero at the top instead of at the right.
        int segments = Math.Max(4, (int)((endDeg - startDeg) / 4f));
        Raylib.DrawRing(centre, innerRadius, outerRadius, startDeg - 90f, endDeg - 90f, segments, C(c));
    }

    public void PushClip(RectF r)
    {
        // Intersecting with the current top means a nested clip can narrow the area but never
        // widen it.
        var clip = _clips.Count > 0 ? _clips.Peek().Intersect(r) : r;
        _clips.Push(clip);
        Apply();
    }

    public void PopClip()
    {
        if (_clips.Count > 0) _clips.Pop();
        Apply();
    }

    internal void ResetClip()
    {
        if (_clips.Count == 0) return;
        _clips.Clear();
        Raylib.EndScissorMode();
    }

    private void Apply()
    {
        // Ending scissor mode also flushes what is batched, so shapes already queued are still cut
        // by the old rectangle.
        Raylib.EndScissorMode();
        if (_clips.Count == 0) return;
        var c = _clips.Peek();
        Raylib.BeginScissorMode((int)MathF.Floor(c.X), (int)MathF.Floor(c.Y), (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
    }
}
