using System.Globalization;
using System.Text;

namespace Sideways.Engine.UI;

/// <summary>One stretch of text in a single style.</summary>
public readonly record struct TextRun(string Text, bool Bold, Color? Color, float? Size);

/// <summary>
/// The text markup the game's screens use: <c>&lt;b&gt;</c>, <c>&lt;color=name|#hex&gt;</c> and
/// <c>&lt;size=N&gt;</c>, nested, each closed by its end tag. Anything that is not one of these tags
/// (a lone "&lt;", an unknown tag, a bad colour) stays in the text as typed. <c>&lt;lt&gt;</c> is a
/// literal "&lt;": <see cref="Escape"/> writes every "&lt;" of a text that way, so text from other
/// players shows exactly as they typed it and can never open a tag.
/// </summary>
public static class RichText
{
    public static List<TextRun> Parse(string text)
    {
        var runs = new List<TextRun>();
        var sb = new StringBuilder();
        int bold = 0;
        var colors = new Stack<Color>();
        var sizes = new Stack<float>();

        void Flush()
        {
            if (sb.Length == 0) return;
            runs.Add(new TextRun(sb.ToString(), bold > 0, colors.Count > 0 ? colors.Peek() : null, sizes.Count > 0 ? sizes.Peek() : null));
            sb.Clear();
        }

        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            if (ch == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    string tag = text.Substring(i + 1, close - i - 1);
                    if (tag == "lt")
                    {
                        sb.Append('<');
                        i = close + 1;
                        continue;
                    }
                    if (TryTag(tag, out var apply))
                    {
                        Flush();
                        apply(ref bold, colors, sizes);
                        i = close + 1;
                        continue;
                    }
                }
            }
            sb.Append(ch);
            i++;
        }
        Flush();
        return runs;
    }

    /// <summary>The text as rich text that shows exactly these characters: no tag in it can take effect.</summary>
    public static string Escape(string? text) => string.IsNullOrEmpty(text) ? "" : text.Replace("<", "<lt>", StringComparison.Ordinal);

    /// <summary>The text with the markup removed (what a player reads).</summary>
    public static string Strip(string text)
    {
        var sb = new StringBuilder();
        foreach (var r in Parse(text)) sb.Append(r.Text);
        return sb.ToString();
    }

    private delegate void TagAction(ref int bold, Stack<Color> colors, Stack<float> sizes);

    private static bool TryTag(string tag, out TagAction apply)
    {
        apply = null!;
        string lower = tag.ToLowerInvariant();
        switch (lower)
        {
            case "b": apply = (ref int b, Stack<Color> _, Stack<float> _) => b++; return true;
            case "/b": apply = (ref int b, Stack<Color> _, Stack<float> _) => { if (b > 0) b--; }; return true;
            case "/color": apply = (ref int _, Stack<Color> c, Stack<float> _) => { if (c.Count > 0) c.Pop(); }; return true;
            case "/size": apply = (ref int _, Stack<Color> _, Stack<float> s) => { if (s.Count > 0) s.Pop(); }; return true;
        }
        if (lower.StartsWith("color=", StringComparison.Ordinal))
        {
            string v = tag[6..].Trim().Trim('"', '\'');
            if (!Color.TryParse(v, out var color)) return false;
            apply = (ref int _, Stack<Color> c, Stack<float> _) => c.Push(color);
            return true;
        }
        if (lower.StartsWith("size=", StringComparison.Ordinal))
        {
            string v = tag[5..].Trim().Trim('"', '\'');
            if (v.EndsWith("px", StringComparison.Ordinal)) v = v[..^2];
            if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var size) || size <= 0 || size > 1000) return false;
            apply = (ref int _, Stack<Color> _, Stack<float> s) => s.Push(size);
            return true;
        }
        return false;
    }
}
