/*
 * Edits a single line of text held as a string plus two UTF-16 indexes, the caret and the
 * selection anchor, which are equal when nothing is selected. Keyboard and pointer handlers move
 * those indexes or go through Insert and DeleteSelection, which change the text, collapse the
 * selection and raise ValueChanged. Measuring works on the shown string, which differs from the
 * text in password mode, so indexes pass through ShownIndex first. Draw also settles the
 * horizontal scroll, which IndexAt then uses to turn a pointer position into an index.
 */
using System.Numerics;
using System.Text;

namespace Sideways.Engine.UI;

/// <summary>
/// A one-line text field. A click focuses it and places the caret; while focused it takes the keyboard:
/// typed text of any script (UTF-16, surrogate pairs kept whole), Backspace and Delete, the arrows with
/// Shift to select, Home and End, Ctrl+A, copy, cut and paste through the clipboard, Enter to submit and
/// Escape to stop editing. <see cref="CharacterLimit"/> caps the length in UTF-16 units without splitting
/// a character; password mode shows dots and never copies the secret to the clipboard.
/// </summary>
public sealed class TextInput : Selectable
{
    private string _text = "";
    /// <summary>
    /// Seconds since the last input. Handlers reset it to 0 so that the caret shows at once after a
    /// key or click.
    /// </summary>
    private float _blink;
    private float _scroll; // horizontal scroll of the text inside the field, canvas units

    public UiEvent<string> ValueChanged { get; } = new();
    /// <summary>Enter was pressed.</summary>
    public UiEvent<string> Submitted { get; } = new();
    /// <summary>Editing ended: Enter, Escape, Tab away, or a click elsewhere.</summary>
    public UiEvent<string> EditEnded { get; } = new();

    public string Placeholder { get; set; } = "";
    /// <summary>Most UTF-16 units the text may hold; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }
    public bool Password { get; set; }
    public char PasswordChar { get; set; } = '•';
    public float FontSize { get; set; } = Theme.FontSize;
    public Font? Font { get; set; }
    public float TextPadding { get; set; } = 14f;

    public int Caret { get; private set; }
    /// <summary>
    /// The end of the selection that stays put while Shift or a drag moves Caret; it may lie on
    /// either side of it.
    /// </summary>
    public int SelectionAnchor { get; private set; }
    public bool HasSelection => Caret != SelectionAnchor;
    /// <summary>
    /// The canvas test comes first, so SetText can run on a field that is not on a canvas yet
    /// without asking the router.
    /// </summary>
    public bool IsFocused => Canvas is { } && UiRouter.For(Engine).Focused == this;

    public TextInput()
    {
        // Normal, hover and pressed share one fill, so those states show through the outline
        // chosen in Draw.
        Looks = new SelectableLooks(Theme.Field, Theme.Field, Theme.Field, Theme.Field.WithAlpha(0.45f));
        CornerRadius = 8f;
    }

    internal override bool WantsFocus => true;
    internal override bool WantsDrag => true;

    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>
    /// Null becomes empty, and the change test runs on the cleaned and cut text, so input that
    /// reduces to the current text raises nothing. While focused, the caret and anchor stay where
    /// they are unless the text became shorter; otherwise both go to the end.
    /// </summary>
    private void SetText(string? value, bool notify)
    {
        value = Clean(value ?? "");
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = Cut(value, CharacterLimit);
        bool changed = value != _text;
        _text = value;
        Caret = Math.Min(Caret, _text.Length);
        SelectionAnchor = Math.Min(SelectionAnchor, _text.Length);
        if (!IsFocused) Caret = SelectionAnchor = _text.Length;
        if (changed && notify) ValueChanged.Invoke(_text);
    }

    /// <summary>Gives this field the keyboard.</summary>
    public void Focus() => UiRouter.For(Engine).SetFocus(this);

    /// <summary>Selects the text from <paramref name="anchor"/> to <paramref name="caret"/>.</summary>
    public void Select(int anchor, int caret)
    {
        SelectionAnchor = Snap(Math.Clamp(anchor, 0, _text.Length));
        Caret = Snap(Math.Clamp(caret, 0, _text.Length));
    }

    // A one-line field keeps no line breaks or other control characters.
    private static string Clean(string s)
    {
        bool ok = true;
        foreach (var ch in s) if (char.IsControl(ch)) { ok = false; break; }
        if (ok) return s;
        var sb = new StringBuilder(s.Length);
        // Line feeds and tabs become spaces and other control characters vanish, so "a\r\nb" turns
        // into "a b" with one space.
        foreach (var ch in s) if (!char.IsControl(ch)) sb.Append(ch); else if (ch == '\n' || ch == '\t') sb.Append(' ');
        return sb.ToString();
    }

    private static string Cut(string s, int max)
    {
        if (s.Length <= max) return s;
        // If the last unit kept would be the first half of a surrogate pair, it goes too: a limit
        // of 5 with a pair at indexes 4 and 5 keeps 4 units.
        if (max > 0 && char.IsHighSurrogate(s[max - 1])) max--;
        return s[..max];
    }

    // Never leave the caret between the two halves of a surrogate pair.
    private int Snap(int i) => i > 0 && i < _text.Length && char.IsLowSurrogate(_text[i]) && char.IsHighSurrogate(_text[i - 1]) ? i - 1 : i;
    /// <summary>
    /// Prev and Next step over a surrogate pair as one character and stop at the ends of the text,
    /// so callers need no range check.
    /// </summary>
    private int Prev(int i) => i <= 0 ? 0 : i >= 2 && char.IsLowSurrogate(_text[i - 1]) && char.IsHighSurrogate(_text[i - 2]) ? i - 2 : i - 1;
    private int Next(int i) => i >= _text.Length ? _text.Length : i + 1 < _text.Length && char.IsHighSurrogate(_text[i]) && char.IsLowSurrogate(_text[i + 1]) ? i + 2 : i + 1;

    private (int start, int end) Selection => (Math.Min(Caret, SelectionAnchor), Math.Max(Caret, SelectionAnchor));
    public string SelectedText { get { var (a, b) = Selection; return _text[a..b]; } }

    /// <summary>Replaces the selection with <paramref name="s"/> as if typed (the limit applies).</summary>
    public void Insert(string s)
    {
        s = Clean(s);
        var (a, b) = Selection;
        string rest = _text[..a] + _text[b..];
        // The limit counts what remains once the selection is gone: with a limit of 10 and 8 units
        // left, pasting "abcd" inserts "ab".
        if (CharacterLimit > 0) s = Cut(s, Math.Max(0, CharacterLimit - rest.Length));
        // Empty input still goes on when there is a selection, because replacing it with nothing
        // deletes it.
        if (s.Length == 0 && a == b) return;
        _text = rest[..a] + s + rest[a..];
        Caret = SelectionAnchor = a + s.Length;
        ValueChanged.Invoke(_text);
    }

    private void DeleteSelection()
    {
        var (a, b) = Selection;
        if (a == b) return;
        _text = _text[..a] + _text[b..];
        Caret = SelectionAnchor = a;
        ValueChanged.Invoke(_text);
    }

    protected internal override void OnFocus()
    {
        _blink = 0;
        // Focus gained without a press selects everything; during a press the pointer decides
        // where the caret goes.
        if (!Pressed) Select(0, _text.Length);
    }

    protected internal override void OnBlur()
    {
        // Collapses the selection onto the caret, so none is left over when the field is focused
        // again.
        SelectionAnchor = Caret;
        EditEnded.Invoke(_text);
    }

    protected internal override void OnPointerDown(PointerInfo p)
    {
        int i = IndexAt(p.Position.X);
        bool shift = Engine.Input.RawKey(Key.LeftShift) || Engine.Input.RawKey(Key.RightShift);
        Caret = i;
        if (!shift) SelectionAnchor = i;
        _blink = 0;
    }

    /// <summary>
    /// Only the caret moves, so the selection stretches from the anchor set on the press.
    /// </summary>
    protected internal override void OnDrag(PointerInfo p) { Caret = IndexAt(p.Position.X); _blink = 0; }

    private string Shown => Password ? new string(PasswordChar, CountChars(_text)) : _text;
    /// <summary>
    /// Skipping low surrogates counts a pair once: "a" followed by one emoji is 3 units but 2
    /// characters, and so 2 dots.
    /// </summary>
    private static int CountChars(string s) { int n = 0; for (int i = 0; i < s.Length; i++) { if (!char.IsLowSurrogate(s[i])) n++; } return n; }
    // Index in the shown string for an index in the text (they differ in password mode with surrogates).
    private int ShownIndex(int i) => Password ? CountChars(_text[..i]) : i;
    private Font TextFont => Font ?? Theme.Font;

    private float XOf(int index) => TextFont.MeasureWidth(Shown[..ShownIndex(index)], FontSize);

    private int IndexAt(float canvasX)
    {
        // Converts to a distance from the start of the text: with the field at 100, padding 14 and
        // scroll 30, a pointer at 150 gives 66.
        float x = canvasX - Rect.Rect.X - TextPadding + _scroll;
        int best = 0;
        float bestD = float.MaxValue;
        for (int i = 0; i <= _text.Length; i = Next(i))
        {
            float d = MathF.Abs(XOf(i) - x);
            if (d < bestD) { bestD = d; best = i; }
            // Next returns the length again at the end, so without this break the loop would never
            // finish.
            if (i == _text.Length) break;
        }
        return best;
    }

    protected internal override void OnKeyboard(Input input)
    {
        bool ctrl = input.RawKey(Key.LeftControl) || input.RawKey(Key.RightControl) || input.RawKey(Key.LeftSuper) || input.RawKey(Key.RightSuper);
        bool shift = input.RawKey(Key.LeftShift) || input.RawKey(Key.RightShift);
        var typed = input.TypedText;
        // Text typed with Ctrl or Super held is dropped, so shortcuts such as Ctrl+A leave no
        // letter behind. Typed text goes in before this frame's keys are handled.
        if (typed.Length > 0 && !ctrl) { Insert(typed); _blink = 0; }

        foreach (var key in input.KeysPressedThisFrame)
        {
            _blink = 0;
            switch (key)
            {
                case Key.Backspace:
                    // With no selection, the neighbouring character is selected first, so both
                    // cases share one deletion path and a surrogate pair goes as a whole.
                    if (HasSelection) DeleteSelection();
                    else if (Caret > 0) { SelectionAnchor = Prev(Caret); DeleteSelection(); }
                    break;
                case Key.Delete:
                    if (HasSelection) DeleteSelection();
                    else if (Caret < _text.Length) { SelectionAnchor = Next(Caret); DeleteSelection(); }
                    break;
                case Key.Left:
                    // Without Shift, a selection collapses to its near edge and the caret steps no
                    // further: with 2 to 5 selected, Left gives 2 and Right gives 5.
                    if (HasSelection && !shift) Caret = SelectionAnchor = Selection.start;
                    else { Caret = Prev(Caret); if (!shift) SelectionAnchor = Caret; }
                    break;
                case Key.Right:
                    if (HasSelection && !shift) Caret = SelectionAnchor = Selection.end;
                    else { Caret = Next(Caret); if (!shift) SelectionAnchor = Caret; }
                    break;
                case Key.Home:
                    Caret = 0; if (!shift) SelectionAnchor = 0;
                    break;
                case Key.End:
                    Caret = _text.Length; if (!shift) SelectionAnchor = Caret;
                    break;
                case Key.A when ctrl:
                    Select(0, _text.Length);
                    break;
                case Key.C when ctrl:
                    if (HasSelection && !Password) input.Clipboard = SelectedText;
                    break;
                case Key.X when ctrl:
                    if (HasSelection && !Password) { input.Clipboard = SelectedText; DeleteSelection(); }
                    break;
                case Key.V when ctrl:
                    Insert(input.Clipboard ?? "");
                    break;
                case Key.Enter:
                case Key.KeypadEnter:
                    // Submitted is raised before focus is given up, and the return skips any keys
                    // left in this frame.
                    Submitted.Invoke(_text);
                    UiRouter.For(Engine).SetFocus(null);
                    return;
                case Key.Escape:
                    UiRouter.For(Engine).SetFocus(null);
                    return;
            }
        }
    }

    protected internal override void Tick(float dt) => _blink += dt;

    protected internal override void Draw(UiDrawContext ctx)
    {
        var box = Rect.Rect;
        var r = ctx.ToScreen(box);
        var p = ctx.Painter;
        float s = ctx.Scale;
        bool focused = IsFocused;
        DrawPanel(ctx, r, CurrentColor);
        var stroke = State == SelectableState.Disabled ? Theme.Panel : focused ? Theme.Accent : Hovered ? Theme.TextDim : Theme.Stroke;
        p.StrokeRoundedRect(r, CornerRadius * s, (focused ? 2f : 1.5f) * s, ctx.Fade(stroke));

        float innerW = MathF.Max(1, box.Width - 2 * TextPadding);
        float caretX = XOf(Caret);
        // These steps run in order. The first two scroll just enough to show the caret: with 100
        // units of room and the caret at 130, the scroll becomes 30. The last closes the gap when
        // text no longer fills the field: 110 units scrolled by 40 go back to 10. It cannot hide
        // the caret, which never lies beyond the end of the text.
        if (caretX - _scroll > innerW) _scroll = caretX - innerW;
        if (caretX - _scroll < 0) _scroll = caretX;
        float full = TextFont.MeasureWidth(Shown, FontSize);
        if (full - _scroll < innerW) _scroll = MathF.Max(0, full - innerW);

        var inner = new RectF(r.X + TextPadding * s, r.Y, innerW * s, r.Height);
        p.PushClip(inner);
        float textTop = r.Y + (r.Height - FontSize * TextFont.LineHeight * s) / 2f;
        float x0 = inner.X - _scroll * s;
        if (_text.Length == 0)
        {
            if (Placeholder.Length > 0) p.DrawText(TextFont, Placeholder, new Vector2(inner.X, textTop), FontSize * s, ctx.Fade(Theme.TextDim));
        }
        else
        {
            if (focused && HasSelection)
            {
                var (a, b) = Selection;
                float xa = XOf(a), xb = XOf(b);
                p.FillRect(new RectF(x0 + xa * s, textTop, (xb - xa) * s, FontSize * TextFont.LineHeight * s), ctx.Fade(Theme.Selection));
            }
            var color = State == SelectableState.Disabled ? Theme.TextDisabled : Theme.Text;
            p.DrawText(TextFont, Shown, new Vector2(x0, textTop), FontSize * s, ctx.Fade(color));
        }
        // The caret shows for the first half of each 1.06 second cycle, as a bar 2 units wide
        // centred on its position.
        if (focused && (_blink % 1.06f) < 0.53f)
            p.FillRect(new RectF(x0 + caretX * s - s, textTop, 2 * s, FontSize * TextFont.LineHeight * s), ctx.Fade(Theme.Accent));
        p.PopClip();
    }
}
