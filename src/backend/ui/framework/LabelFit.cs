using Sideways.Engine.UI;

namespace Orvik.UI;

/// <summary>Fits one line of text into a width: a smaller size first, then a cut with "…".</summary>
public static class LabelFit
{
    public static void Fit(Label label, string text, float width, float size, float minSize)
    {
        label.Text = text;
        label.FontSize = size;
        // A row made this frame has no laid-out rectangle yet: a fixed-width label still knows its width,
        // and fitting to it keeps a long name from spilling over the next row before the first layout.
        if (width <= 0 && label.Rect.AnchorMin.X == label.Rect.AnchorMax.X) width = label.Rect.SizeDelta.X;
        if (width <= 0) return;
        while (label.PreferredWidth > width && label.FontSize > minSize) label.FontSize -= 1;
        if (label.PreferredWidth <= width) return;
        // Cut whole characters; the text may hold an escaped "<", so cut the plain text and escape again.
        var plain = text.Replace("<lt>", "<", StringComparison.Ordinal);
        for (int n = plain.Length - 1; n > 0; n--)
        {
            label.Text = RichText.Escape(plain[..n].TrimEnd()) + "…";
            if (label.PreferredWidth <= width) return;
        }
    }
}
