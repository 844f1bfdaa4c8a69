using System.Numerics;

namespace Sideways.Engine.UI;

/// <summary>A piece of one laid-out line: text in one font, size and colour, at an offset from the line start.</summary>
public readonly record struct TextPiece(string Text, Font Font, float Size, Color Color, float X, float Width);

/// <summary>One laid-out line of text.</summary>
public sealed class TextLine
{
    public readonly List<TextPiece> Pieces = new();
    public float Width;
    public float Height;
    public float MaxSize;
}

/// <summary>Breaks styled runs into lines: at newlines, and at spaces (or inside a too-long word) when wrapping.</summary>
public static class TextLayout
{
    public static List<TextLine> Layout(IReadOnlyList<TextRun> runs, Font regular, Font bold, float size, Color color, float maxWidth, bool wrap, float lineSpacing = 1f)
    {
        var lines = new List<TextLine>();
        var line = new TextLine();
        lines.Add(line);
        float x = 0;

        void NewLine()
        {
            Finish(line, size, regular, lineSpacing);
            line = new TextLine();
            lines.Add(line);
            x = 0;
        }

        void Add(string s, Font f, float sz, Color c)
        {
            if (s.Length == 0) return;
            float w = f.MeasureWidth(s, sz);
            line.Pieces.Add(new TextPiece(s, f, sz, c, x, w));
            x += w;
            line.Width = x;
            // Spaces take the size of the run they are in but do not make the line taller.
            if (s.Trim().Length > 0) line.MaxSize = MathF.Max(line.MaxSize, sz);
        }

        foreach (var run in runs)
        {
            var font = run.Bold ? bold : regular;
            float sz = run.Size ?? size;
            var c = run.Color ?? color;
            var text = run.Text;
            int i = 0;
            while (i < text.Length)
            {
                if (text[i] == '\n') { NewLine(); i++; continue; }
                if (text[i] == '\r') { i++; continue; }
                // The next word, with the spaces that follow it.
                int j = i;
                while (j < text.Length && text[j] != ' ' && text[j] != '\n') j++;
                int k = j;
                while (k < text.Length && text[k] == ' ') k++;
                string word = text.Substring(i, j - i);
                string spaces = text.Substring(j, k - j);
                float ww = font.MeasureWidth(word, sz);
                if (wrap && maxWidth > 0 && x > 0 && x + ww > maxWidth + 0.01f) NewLine();
                if (wrap && maxWidth > 0 && ww > maxWidth + 0.01f)
                {
                    // A word wider than the box is broken where it must be.
                    int start = 0;
                    for (int n = 1; n <= word.Length; n++)
                    {
                        if (n < word.Length && char.IsLowSurrogate(word[n])) continue;
                        if (x + font.MeasureWidth(word[start..n], sz) > maxWidth + 0.01f && n - 1 > start)
                        {
                            int cut = char.IsLowSurrogate(word[n - 1]) ? n - 2 : n - 1;
                            if (cut <= start) cut = n - 1;
                            Add(word[start..cut], font, sz, c);
                            NewLine();
                            start = cut;
                        }
                    }
                    Add(word[start..], font, sz, c);
                }
                else Add(word, font, sz, c);
                Add(spaces, font, sz, c);
                i = k;
            }
        }
        Finish(line, size, regular, lineSpacing);
        return lines;
    }

    private static void Finish(TextLine line, float size, Font font, float spacing)
    {
        if (line.MaxSize <= 0) line.MaxSize = size;
        // Trailing spaces do not count towards the width used for alignment.
        while (line.Pieces.Count > 0 && line.Pieces[^1].Text.Trim().Length == 0) line.Pieces.RemoveAt(line.Pieces.Count - 1);
        line.Width = line.Pieces.Count > 0 ? line.Pieces[^1].X + line.Pieces[^1].Width : 0;
        line.Height = line.MaxSize * font.LineHeight * spacing;
    }

    public static Vector2 Measure(List<TextLine> lines)
    {
        float w = 0, h = 0;
        foreach (var l in lines) { w = MathF.Max(w, l.Width); h += l.Height; }
        return new Vector2(w, h);
    }
}
