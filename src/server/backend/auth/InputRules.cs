using System.Globalization;
using System.Net.Mail;
using Sideways.Clients.Backend;
using Sideways.Server.Backend.Errors;

namespace Sideways.Server.Backend.Auth;

/// <summary>Bounds and checks of what players type in. Every text has a length bound.</summary>
public static class InputRules
{
    public const int MaxEmail = 254;
    public const int MinPassword = 6;
    public const int MaxPassword = 128;
    public const int MinDisplayName = 3;
    public const int MaxDisplayName = 40;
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
        if (e.Length is 0 or > MaxEmail || !MailAddress.TryCreate(e, out var parsed) || parsed.Address != e || !e.Contains('@', StringComparison.Ordinal))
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

    /// <summary>
    /// Display names: printable letters, digits, punctuation, symbols and inner spaces. Control and
    /// invisible format characters are refused, so two names that look alike stay told apart.
    /// </summary>
    public static string DisplayName(string? name)
    {
        var n = name ?? "";
        if (n.Length < MinDisplayName || n.Length > MaxDisplayName)
            throw new ApiException(BackendErrorCode.InvalidDisplayName, $"The display name must have {MinDisplayName} to {MaxDisplayName} characters");
        if (n.Trim().Length != n.Length)
            throw new ApiException(BackendErrorCode.InvalidDisplayName, "The display name cannot start or end with a space");
        foreach (var ch in n)
        {
            var cat = char.GetUnicodeCategory(ch);
            var ok = ch == ' ' || cat is not (UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
                or UnicodeCategory.ParagraphSeparator or UnicodeCategory.SpaceSeparator or UnicodeCategory.PrivateUse
                or UnicodeCategory.OtherNotAssigned);
            if (!ok && !char.IsSurrogate(ch))
                throw new ApiException(BackendErrorCode.InvalidDisplayName, "The display name contains a character that is not allowed");
        }
        return n;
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
