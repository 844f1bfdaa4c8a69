using System.Numerics;

namespace Sideways.Engine.UI;

/// <summary>
/// Text in a rectangle, with the rich-text tags, alignment and word wrapping. Its preferred width is the
/// widest line without wrapping; its preferred height is that of the wrapped text at the width it has.
/// </summary>
public sealed class Label : Widget, ISizedContent
{
    private string _text = "";
    private List<TextLine>? _lines;
    private (string text, float width, float size, bool wrap, bool rich, bool bold, Color color, Font? font, float spacing) _key;

    public string Text { get => _text; set => _text = value ?? ""; }
    public Font? Font { get; set; }
    public bool Bold { get; set; }
    public float FontSize { get; set; } = Theme.FontSize;
    public Color Color { get; set; } = Theme.Text;
    public Alignment Alignment { get; set; } = Alignment.MiddleLeft;
    public bool Wrap { get; set; }
    public bool RichText { get; set; } = true;
    public float LineSpacing { get; set; } = 1f;
    /// <summary>Labels let the pointer through unless asked (a clickable name in a chat row).</summary>
    public bool RaycastTarget { get; set; }
    public Color? Shadow { get; set; }

    public override bool BlocksPointer => RaycastTarget;

    private Font RegularFont => Font ?? (Bold ? Theme.BoldFont : Theme.Font);

    /// <summary>The lines as they are drawn at <paramref name="width"/>.</summary>
    public List<TextLine> LinesFor(float width)
    {
        var key = (_text, Wrap ? width : -1f, FontSize, Wrap, RichText, Bold, Color, Font, LineSpacing);
        if (_lines is not null && key == _key) return _lines;
        _key = key;
        var runs = RichText ? UI.RichText.Parse(_text) : [new TextRun(_text, false, null, null)];
        return _lines = TextLayout.Layout(runs, RegularFont, Font ?? Theme.BoldFont, FontSize, Color, width, Wrap, LineSpacing);
    }

    public float PreferredWidth => TextLayout.Measure(NoWrapLines()).X;
    public float PreferredHeight => TextLayout.Measure(LinesFor(Rect.Rect.Width)).Y;

    private List<TextLine>? _noWrap;
    private (string text, float size, bool rich, bool bold, Color color, Font? font, float spacing) _noWrapKey;

    private List<TextLine> NoWrapLines()
    {
        if (!Wrap) return LinesFor(0);
        var key = (_text, FontSize, RichText, Bold, Color, Font, LineSpacing);
        if (_noWrap is not null && key == _noWrapKey) return _noWrap;
        _noWrapKey = key;
        var runs = RichText ? UI.RichText.Parse(_text) : [new TextRun(_text, false, null, null)];
        return _noWrap = TextLayout.Layout(runs, RegularFont, Font ?? Theme.BoldFont, FontSize, Color, 0, false, LineSpacing);
    }

    public Vector2 PreferredContentSize(float width)
    {
        var lines = LinesFor(width);
        var size = TextLayout.Measure(lines);
        if (Wrap) size.X = MathF.Min(PreferredWidth, width > 0 ? MathF.Max(width, 1) : float.MaxValue);
        return size;
    }

    protected internal override void Draw(UiDrawContext ctx)
    {
        if (_text.Length == 0) return;
        var box = Rect.Rect;
        var lines = LinesFor(box.Width);
        var size = TextLayout.Measure(lines);
        float ax = Alignment.Horizontal(), ay = Alignment.VerticalDown();
        // Top of the text block, measured down from the top of the box, in canvas units.
        float top = (box.Height - size.Y) * ay;
        var p = ctx.Painter;
        float s = ctx.Scale;
        float y = top;
        foreach (var line in lines)
        {
            float lx = (box.Width - line.Width) * ax;
            foreach (var piece in line.Pieces)
            {
                // Smaller pieces sit on the line's baseline rather than its top.
                float drop = (line.MaxSize - piece.Size) * 0.8f;
                var pos = ctx.ToScreen(new Vector2(box.X + lx + piece.X, box.Y + box.Height - (y + drop + (line.Height - line.MaxSize * piece.Font.LineHeight) / 2f)));
                if (Shadow is { } sh) p.DrawText(piece.Font, piece.Text, pos + new Vector2(1.5f, 1.5f) * s, piece.Size * s, ctx.Fade(sh));
                p.DrawText(piece.Font, piece.Text, pos, piece.Size * s, ctx.Fade(piece.Color));
            }
            y += line.Height;
        }
    }
}
