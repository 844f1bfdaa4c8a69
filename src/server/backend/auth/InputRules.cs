using System.Globalization;
using System.Net.Mail;
using System.Text;
using Sideways.Clients.Backend;
using Sideways.Server.Backend.Errors;

namespace Sideways.Server.Backend.Auth;

/// <summary>Bounds and checks of what players type in. Every text has a length bound.</summary>
public static class InputRules
{
    public const int MaxEmail = 254;
    public const int MinPassword = 6;
    public const int MaxPassword = 128;
    public const int MinDisplayName = DisplayNameRule.MinLength;
    public const int MaxDisplayName = DisplayNameRule.MaxLength;
    public const int MaxCustomId = 128;
    public const int MaxProviderToken = 8192;
    public const int MaxAvatarUrl = 1024;
    public const int MaxDataKey = 128;
    public const int MaxDataValue = 16_384;
    public const int MaxDataEntries = 64;
    public const int MaxKeysPerRead = 128;

    public static string Email(string? email)
    {
        var e = (email ?? "").Trim();
        // Direction controls (U+202E and the like) and other invisible characters would let an
        // address read as another one in a mail client or a support tool.
        if (e.Length is 0 or > MaxEmail || !IsPlainText(e) || !MailAddress.TryCreate(e, out var parsed) || parsed.Address != e || !e.Contains('@', StringComparison.Ordinal))
            throw new ApiException(BackendErrorCode.InvalidEmailAddress, "Invalid e-mail address");
        return e;
    }

    /// <summary>The address as a lookup key: the same mailbox whatever case it was typed in.</summary>
    public static string EmailKey(string email) => email.ToLowerInvariant();

    public static string Password(string? password)
    {
        var p = password ?? "";
        if (p.Length < MinPassword || p.Length > MaxPassword)
            throw new ApiException(BackendErrorCode.InvalidPassword, $"The password must have {MinPassword} to {MaxPassword} characters");
        return p;
    }

    /// <summary>Display names, by the rule the game shares (<see cref="DisplayNameRule"/>); the composed form is kept.</summary>
    public static string DisplayName(string? name) =>
        DisplayNameRule.Problem(name, out var normalised) is { } problem
            ? throw new ApiException(BackendErrorCode.InvalidDisplayName, problem)
            : normalised;

    /// <summary>
    /// The form two display names are compared in: compatibility-normalised (NFKC) and case-folded,
    /// so "Zoë" typed composed or decomposed, "ＺＯＥ" in full width and "zoe" in any case are one key.
    /// Upper case after lower case folds the pairs a single mapping misses (ß and ẞ, ſ and s).
    /// </summary>
    public static string DisplayNameKey(string name) =>
        name.Normalize(NormalizationForm.FormKC).ToLowerInvariant().ToUpperInvariant().Normalize(NormalizationForm.FormKC);

    /// <summary>No control, format, private-use, unassigned, separator (but the plain space) or broken surrogate.</summary>
    private static bool IsPlainText(string s)
    {
        if (!IsWellFormed(s))
            return false;
        foreach (var rune in s.EnumerateRunes())
        {
            var cat = Rune.GetUnicodeCategory(rune);
            if (cat is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned
                or UnicodeCategory.Surrogate or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
                || (cat == UnicodeCategory.SpaceSeparator && rune.Value != ' '))
                return false;
        }
        return true;
    }

    /// <summary>Every surrogate stands in a pair.</summary>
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

    public static string Bounded(string? value, string what, int max, int min = 1)
    {
        var v = value ?? "";
        if (v.Length < min || v.Length > max)
            throw ApiException.InvalidParams($"{what} must have {min} to {max} characters");
        return v;
    }

    public static string AvatarUrl(string? url)
    {
        var u = Bounded(url, "The avatar address", MaxAvatarUrl, 0);
        if (u.Length > 0 && (!Uri.TryCreate(u, UriKind.Absolute, out var parsed) || parsed.Scheme is not ("http" or "https")))
            throw ApiException.InvalidParams("The avatar address must be an http or https address");
        return u;
    }
}
