using System.Text;
using Sideways.Engine;
using Sideways.Engine.UI;

namespace Orvik;

/// <summary>Text helpers of the chat screens. Everything another player wrote is escaped before it becomes rich text.</summary>
public static class ChatUtils
{
    public const string Ellipsis = "...";

    /// <summary>A sender's name as a label shows it, in bold brackets; markup in the name shows as typed.</summary>
    public static string ConvertNickname(string name) => "[<b>" + RichText.Escape(name) + "</b>]";

    /// <summary>The player's own message, in orange.</summary>
    public static string MarkAsMine(string text) => "<color=orange>" + RichText.Escape(text) + "</color>";

    public static Color GetMineBubbleColor() => new(159 / 255f, 255 / 255f, 150 / 255f, 1f);

    /// <summary>Other players' text made safe for a rich-text label.</summary>
    public static string ForLabel(string? text) => RichText.Escape(text);

    /// <summary>
    /// A message cut to <paramref name="maxLength"/> UTF-16 units with "..." appended when it is
    /// longer. A cut that would split a surrogate pair drops the pair's first half too, so the
    /// text never ends in a lone high surrogate.
    /// </summary>
    public static string CutMessage(string body, int maxLength)
    {
        if (body.Length <= maxLength)
            return body;
        var cut = Math.Max(0, maxLength);
        if (cut > 0 && char.IsHighSurrogate(body[cut - 1]))
            cut--;
        return new StringBuilder(cut + Ellipsis.Length).Append(body, 0, cut).Append(Ellipsis).ToString();
    }
}
