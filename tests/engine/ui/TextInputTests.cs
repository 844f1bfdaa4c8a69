/*
 * Exercises a text field through scripted keys, typed text, clipboard and pointer. Field makes one
 * focused field in a UiFixture, which the caller disposes; typed text and taps are queued on the
 * fixture's input and reach the field at the next Step. The tests then check text, caret and
 * selection, the submit and end events, and whether the keyboard belongs to the field or to the
 * game. Lengths and caret positions count UTF-16 units, which is why emoji get cases of their own.
 */
using System.Numerics;
using Sideways.Engine.UI;

namespace Sideways.Engine.Tests.UI;

public class TextInputTests
{
    /// <summary>
    /// A limit of 0 means no limit: the ten characters typed in the first test all fit. The field
    /// covers x 100 to 400 and canvas y 576 to 620, so the click at (250, 598) lands in its middle
    /// and gives it the focus.
    /// </summary>
    private static (UiFixture f, TextInput input) Field(int limit = 0, bool password = false)
    {
        var f = new UiFixture();
        var t = Ui.TextInput(f.Canvas, "Nickname", password, limit);
        t.Rect.PlaceTopLeft(100, 100, 300, 44);
        f.Step();
        f.Click(new Vector2(250, 598)); // focus it
        return (f, t);
    }

    [Fact]
    public void Typing_Cyrillic_editing_and_the_caret()
    {
        var (f, t) = Field();
        using var _ = f;
        Assert.True(t.IsFocused);
        Assert.True(f.Engine.Input.KeyboardTakenByUI);

        f.Input.Type("Привет мир");
        f.Step();
        Assert.Equal("Привет мир", t.Text);
        Assert.Equal(10, t.Caret);

        // Two taps queued before one step both count, removing "ир".
        f.Input.Tap(Key.Backspace);
        f.Input.Tap(Key.Backspace);
        f.Step();
        Assert.Equal("Привет м", t.Text);

        // Home must take effect before Delete within the same step; otherwise the caret would
        // still be at the end with nothing after it to delete.
        f.Input.Tap(Key.Home);
        f.Input.Tap(Key.Delete);
        f.Step();
        Assert.Equal("ривет м", t.Text);

        // Moves the caret from 0 to 1, so the next letter goes in after "р".
        f.Input.Tap(Key.Right);
        f.Step();
        f.Input.Type("Ё");
        f.Step();
        Assert.Equal("рЁивет м", t.Text);

        // Shift+End selects the rest; typing replaces the selection.
        f.Input.Press(Key.LeftShift);
        // Shift has to stay down until the step has handled End. The caret was at 2, after "рЁ",
        // so the selection runs from there.
        f.Input.Tap(Key.End);
        f.Step();
        f.Input.Release(Key.LeftShift);
        Assert.Equal("ивет м", t.SelectedText);
        f.Input.Type("ок");
        f.Step();
        Assert.Equal("рЁок", t.Text);
    }

    [Fact]
    public void The_limit_holds_for_typing_and_pasting_without_splitting_a_character()
    {
        var (f, t) = Field(limit: 6);
        using var _ = f;
        f.Input.Type("Дрифт-король");
        f.Step();
        Assert.Equal("Дрифт-", t.Text);

        t.Text = "";
        // "ab", the emoji and "cd" use up the six units before the line break, so the result does
        // not depend on how a break is treated.
        f.Input.SetClipboard("ab😀cd\nef");
        f.Input.Press(Key.LeftControl);
        f.Input.Tap(Key.V);
        f.Step();
        f.Input.Release(Key.LeftControl);
        Assert.Equal("ab😀cd", t.Text); // the emoji is two UTF-16 units and fits whole

        t.Text = "abcd";
        // Puts the caret at the end explicitly, leaving room for two units: "x" takes one and the
        // emoji needs two.
        t.Select(4, 4);
        f.Input.SetClipboard("x😀");
        f.Input.Press(Key.LeftControl);
        f.Input.Tap(Key.V);
        f.Step();
        f.Input.Release(Key.LeftControl);
        Assert.Equal("abcdx", t.Text); // one unit left after "x": half a surrogate pair is dropped

        // Backspace takes the whole emoji.
        t.Text = "a😀";
        // "a" is one unit and the emoji two, so the end of the text is index 3.
        t.Select(3, 3);
        f.Input.Tap(Key.Backspace);
        f.Step();
        Assert.Equal("a", t.Text);
    }

    [Fact]
    public void Password_mode_never_copies_the_secret()
    {
        var (f, t) = Field(password: true);
        using var _ = f;
        f.Input.Type("секрет");
        f.Step();
        // A marker value: if copy or cut wrote anything, even an empty string, the clipboard would
        // no longer hold it. Cut must also leave the text in place.
        f.Input.SetClipboard("untouched");
        f.Input.Press(Key.LeftControl);
        f.Input.Tap(Key.A);
        f.Input.Tap(Key.C);
        f.Step();
        f.Input.Tap(Key.X);
        f.Step();
        f.Input.Release(Key.LeftControl);
        Assert.Equal("untouched", f.Input.GetClipboard());
        Assert.Equal("секрет", t.Text);
    }

    [Fact]
    public void Enter_submits_and_ends_editing_a_click_elsewhere_ends_it_too_and_keys_return_to_the_game()
    {
        var (f, t) = Field();
        using var _ = f;
        var submitted = new List<string>();
        var ended = new List<string>();
        t.Submitted.AddListener(submitted.Add);
        t.EditEnded.AddListener(ended.Add);

        f.Input.Type("Racer");
        // W is pressed and held, not tapped, so the same press can be checked both while the field
        // has the focus and after it is gone.
        f.Input.Press(Key.W);
        f.Step();
        Assert.False(f.Engine.Input.GetKey(Key.W)); // typing does not drive the car

        f.Input.Tap(Key.Enter);
        f.Step();
        Assert.Equal(["Racer"], submitted);
        Assert.Equal(["Racer"], ended);
        Assert.False(t.IsFocused);
        // Runs one more frame before asking whether the game has the keyboard back; W then reads
        // as down without a new press.
        f.Step();
        Assert.False(f.Engine.Input.KeyboardTakenByUI);
        Assert.True(f.Engine.Input.GetKey(Key.W));
        f.Input.Release(Key.W);

        f.Click(new Vector2(250, 598));
        Assert.True(t.IsFocused);
        // This point is outside the field. Losing focus this way raises EditEnded a second time
        // but not Submitted, hence two ends and one submission.
        f.Click(new Vector2(900, 100));
        Assert.False(t.IsFocused);
        Assert.Equal(2, ended.Count);
        Assert.Single(submitted);
    }

    [Fact]
    public void Tab_moves_the_focus_to_the_next_field_and_shift_tab_back()
    {
        using var f = new UiFixture();
        var a = Ui.TextInput(f.Canvas, name: "A");
        a.Rect.PlaceTopLeft(100, 100, 300, 44);
        var b = Ui.TextInput(f.Canvas, name: "B");
        b.Rect.PlaceTopLeft(100, 160, 300, 44);
        var disabled = Ui.TextInput(f.Canvas, name: "C");
        disabled.Rect.PlaceTopLeft(100, 220, 300, 44);
        disabled.Interactable = false;
        f.Step();
        a.Focus();
        f.Input.Tap(Key.Tab);
        f.Step();
        Assert.True(b.IsFocused);
        f.Input.Tap(Key.Tab);
        f.Step();
        Assert.True(a.IsFocused); // the disabled one is skipped
        // Going back from the first field wraps round to the last enabled one, again passing over
        // the disabled field.
        f.Input.Press(Key.LeftShift);
        f.Input.Tap(Key.Tab);
        f.Step();
        Assert.True(b.IsFocused);
    }

    [Fact]
    public void A_click_places_the_caret_a_drag_selects_and_escape_ends_without_submitting()
    {
        var (f, t) = Field();
        using var _ = f;
        var submitted = 0;
        t.Submitted.AddListener(_ => submitted++);
        t.Text = "Дрифт";
        float left = t.Rect.Rect.X + t.TextPadding;
        // Measures where the gap after the second letter falls, so the test holds for other fonts
        // and sizes. One unit to the right of it, the nearest caret position is 2.
        float afterTwo = left + Theme.Font.MeasureWidth("Др", t.FontSize);
        f.Click(new Vector2(afterTwo + 1, 598));
        Assert.Equal(2, t.Caret);
        Assert.False(t.HasSelection);

        // Starts just inside the first letter, at caret 0, and ends at caret 2.
        f.Drag(new Vector2(left + 1, 598), new Vector2(afterTwo + 1, 598), steps: 4);
        Assert.Equal("Др", t.SelectedText);

        f.Input.Tap(Key.Escape);
        f.Step();
        Assert.False(t.IsFocused);
        Assert.Equal(0, submitted);
        Assert.Equal("Дрифт", t.Text);
    }
}
