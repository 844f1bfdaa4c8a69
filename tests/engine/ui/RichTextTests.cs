/*
 * Pins down how RichText reads markup: Parse yields runs carrying bold, colour and size, Strip
 * yields the visible text alone, and Escape makes typed text pass through Parse unchanged.
 */
using Sideways.Engine.UI;

namespace Sideways.Engine.Tests.UI;

public class RichTextTests
{
    [Fact]
    public void Tags_nest_and_close_and_unknown_markup_stays_as_text()
    {
        // The size tag sits inside the colour tag, so "km/h" carries both; the final "<b" has no
        // ">" and stays text.
        var runs = RichText.Parse("[<b>Макс</b>] <color=orange>hi <size=15>km/h</size></color> a<b");
        Assert.Equal(
        [
            new TextRun("[", false, null, null),
            new TextRun("Макс", true, null, null),
            new TextRun("] ", false, null, null),
            new TextRun("hi ", false, new Color(1, 0.647f, 0), null),
            new TextRun("km/h", false, new Color(1, 0.647f, 0), 15),
            new TextRun(" a<b", false, null, null),
        ], runs);
    }

    /// <summary>
    /// An opening tag with a bad value stays visible, yet its closing tag is still dropped, as are
    /// closing tags that match nothing.
    /// </summary>
    [Theory]
    [InlineData("<color=#FF000080>x</color>", "x")]
    [InlineData("<color=nosuch>x</color>", "<color=nosuch>x")]
    [InlineData("<size=-3>x</size>", "<size=-3>x")]
    [InlineData("12\n <size=15>km/h</size>", "12\n km/h")]
    [InlineData("</b></color>plain", "plain")]
    [InlineData("a < b > c", "a < b > c")]
    public void Strip_leaves_what_the_player_reads(string markup, string shown) => Assert.Equal(shown, RichText.Strip(markup));

    [Fact]
    public void Hex_colours_keep_their_alpha()
    {
        var run = Assert.Single(RichText.Parse("<color=#FF000080>x</color>"));
        Assert.Equal(1f, run.Color!.Value.R);
        // Hex 80 is 128, so alpha is 128/255, about 0.502.
        Assert.Equal(128 / 255f, run.Color!.Value.A, 3);
    }

    [Theory]
    [InlineData("<color=red>Evil</color>")]
    [InlineData("<b>bold</b> and <size=90>big</size>")]
    [InlineData("<lt>")]
    [InlineData("a < b <<b>>")]
    [InlineData("plain")]
    public void Escaped_text_shows_exactly_as_typed_in_one_plain_run(string typed)
    {
        // The outer bold tag proves that typed markup can neither close it nor split the run.
        var runs = RichText.Parse("<b>" + RichText.Escape(typed) + "</b>");
        Assert.Equal([new TextRun(typed, true, null, null)], runs);
    }
}
