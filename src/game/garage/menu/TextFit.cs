using Sideways.Engine.UI;

namespace Sideways.Game.Garage;

/// <summary>Makes a one-line label fit its width: a smaller font first, then the end cut off with "…".</summary>
public static class TextFit
{
    public static void Fit(Label label, string text, float width, float maxSize, float minSize)
    {
        label.Text = text;
        label.FontSize = maxSize;
        while (label.PreferredWidth > width && label.FontSize > minSize) label.FontSize = MathF.Max(minSize, label.FontSize - 1f);
        if (label.PreferredWidth <= width) return;
        // Cut by whole text elements so a letter made of two code units is never split.
        var elements = System.Globalization.StringInfo.ParseCombiningCharacters(text);
        for (int keep = elements.Length - 1; keep > 0; keep--)
        {
            label.Text = text[..elements[keep]].TrimEnd() + "…";
            if (label.PreferredWidth <= width) return;
        }
    }
}
