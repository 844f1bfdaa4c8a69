using System.Globalization;
using System.Text;

namespace Sideways.Clients.Backend;

/// <summary>
/// What makes a display name acceptable, shared by the backend (which decides) and the game (which says
/// what is wrong while the player types): printable letters, digits, punctuation, symbols and inner
/// spaces, checked code point by code point (a character beyond U+FFFF is one code point, not two
/// halves). Control, format (tags, direction controls), private-use, unassigned and invisible filler
/// characters are refused, and so is a name that would render blank; the name is kept in its composed
/// form (NFC), so one name typed two ways is one name.
/// </summary>
public static class DisplayNameRule
{
    public const int MinLength = 3;
    public const int MaxLength = 40;

    public static readonly string LengthProblem = $"The display name must have {MinLength} to {MaxLength} characters";
    public const string CharacterProblem = "The display name contains a character that is not allowed";
    public const string SpaceProblem = "The display name cannot start or end with a space";
    public const string BlankProblem = "The display name must show at least one character";

    /// <summary>Why <paramref name="name"/> is refused, or null; <paramref name="normalised"/> is the form kept.</summary>
    public static string? Problem(string? name, out string normalised)
    {
        var raw = name ?? "";
        normalised = raw;
        if (raw.Length > MaxLength * 4)
            return LengthProblem;
        if (!IsWellFormed(raw))
            return CharacterProblem;
        var n = raw.Normalize(NormalizationForm.FormC);
        normalised = n;
        if (n.Length < MinLength || n.Length > MaxLength)
            return LengthProblem;
        if (n.Trim().Length != n.Length)
            return SpaceProblem;
        var visible = 0;
        var first = true;
        foreach (var rune in n.EnumerateRunes())
        {
            var cat = Rune.GetUnicodeCategory(rune);
            var isSpace = rune.Value == ' ';
            var isMark = cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark;
            if (!isSpace && (!AllowedInName(cat) || IsFiller(rune) || (first && isMark)))
                return CharacterProblem;
            if (!isSpace && !isMark)
                visible++;
            first = false;
        }
        return visible == 0 ? BlankProblem : null;
    }

    private static bool AllowedInName(UnicodeCategory cat) => cat is
        UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
        or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter
        or UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark
        or UnicodeCategory.DecimalDigitNumber or UnicodeCategory.LetterNumber or UnicodeCategory.OtherNumber
        or UnicodeCategory.ConnectorPunctuation or UnicodeCategory.DashPunctuation or UnicodeCategory.OpenPunctuation
        or UnicodeCategory.ClosePunctuation or UnicodeCategory.InitialQuotePunctuation or UnicodeCategory.FinalQuotePunctuation
        or UnicodeCategory.OtherPunctuation
        or UnicodeCategory.MathSymbol or UnicodeCategory.CurrencySymbol or UnicodeCategory.ModifierSymbol or UnicodeCategory.OtherSymbol;

    /// <summary>
    /// Letters, symbols and marks that draw nothing: the Hangul fillers, the blank Braille pattern
    /// and kin. (Variation selectors stay allowed after a character: emoji need them.)
    /// </summary>
    private static bool IsFiller(Rune r) => r.Value is 0x115F or 0x1160 or 0x3164 or 0xFFA0 or 0x2800 or 0x180E or 0x17B4 or 0x17B5
        or 0x1D159 or (>= 0x1D173 and <= 0x1D17A) or 0x034F;

    private static bool IsWellFormed(string s)
    {
        for (var i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
                i++;
            else if (char.IsSurrogate(s[i]))
                return false;
        }
        return true;
    }
}
