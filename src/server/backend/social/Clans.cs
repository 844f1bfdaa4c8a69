/*
 * Holds the limits, role ids and checks for clan operations. The Require methods complete quietly,
 * or return the clan, when their rule holds, and throw a FunctionFailure with an error code when
 * it does not, so they belong before a write. The member count and title data are read through the
 * caller's write scope, in the same transaction as the change they guard. Name and ImageUrl return
 * the text to store, which can differ from the input.
 */
using System.Globalization;
using Sideways.Server.Backend.Functions;
using Sideways.Server.Backend.Groups;
using Sideways.Server.Backend.Storage;

namespace Sideways.Server.Backend.Social;

/// <summary>The rules every clan operation shares: its bounds, roles, limits and lookups.</summary>
public static class Clans
{
    public const string DirectoryTable = "orvikclans";
    public const string MaxMembersKey = "OrvikMaxClanMembers";
    public const int DefaultMaxMembers = 50;
    public const string AdminRoleId = "admins";
    public const string MemberRoleId = "members";
    public const string AdminRoleName = "Administrators";
    public const string MemberRoleName = "Members";
    public const string DescriptionKey = "Description";
    public const string ImageUrlKey = "ImageURL";
    public const int MaxNameLength = 32;
    public const int MaxDescriptionLength = 512;
    public const int MaxImageUrlLength = 1024;

    /// <summary>How long an application or an invitation stays open.</summary>
    public static readonly TimeSpan OpportunityLifetime = TimeSpan.FromDays(30);

    public static string RoleName(string roleId) => roleId == AdminRoleId ? AdminRoleName : MemberRoleName;

    /// <summary>
    /// Gives the UTC day, so 86400000 becomes "1970-01-02". The invariant culture keeps the digits
    /// and calendar independent of the server's locale.
    /// </summary>
    public static string Created(long ms) =>
        DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>
    /// Only converts the moment given and adds no lifetime, so the argument must be the expiry
    /// itself and not the creation time.
    /// </summary>
    public static DateTime ExpiryOf(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcDateTime;

    /// <summary>The member limit from the server's title data; a missing or unreadable entry means the default.</summary>
    public static async Task<int> MaxMembersAsync(PlayerDataStore data, WriteScope w) =>
        int.TryParse(await data.GetTitleValueAsync(MaxMembersKey, w), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n
            : DefaultMaxMembers;

    /// <summary>
    /// Tests the shape of the id first, so null or a malformed id fails with the same "NotFound" as
    /// an unknown clan, without a query.
    /// </summary>
    public static async Task<GroupRow> RequireAsync(GroupStore groups, string? clanId, WriteScope? w = null)
    {
        if (!SocialPlayers.LooksLikeId(clanId) || await groups.GetAsync(clanId!, w) is not { } clan)
            throw new FunctionFailure("There is no clan with this ClanID", "NotFound");
        return clan;
    }

    /// <summary>
    /// Compares with the one administrator stored on the clan row; it expects an entity id, not a
    /// player id.
    /// </summary>
    public static void RequireAdmin(GroupRow clan, string entityId)
    {
        if (!string.Equals(clan.AdminEntityId, entityId, StringComparison.Ordinal))
            throw new FunctionFailure("Only the clan's administrator may do this", "AccessDenied");
    }

    public static async Task RequireRoomAsync(PlayerDataStore data, WriteScope w, GroupRow clan)
    {
        // The limit is the highest count allowed: with 50, a clan of 49 passes and a clan of 50 is
        // refused.
        if (await GroupStore.MemberCountAsync(w, clan.GroupId) >= await MaxMembersAsync(data, w))
            throw new FunctionFailure("The clan is full", "ClanFull");
    }

    /// <summary>A clan name: trimmed, 1 to 32 characters, printable.</summary>
    public static string Name(string? name)
    {
        var n = (name ?? "").Trim();
        if (n.Length is 0 or > MaxNameLength)
            throw new FunctionFailure($"The clan name must have 1 to {MaxNameLength} characters", "InvalidParameter");
        // IsControl does not cover invisible characters such as the zero-width space U+200B, which
        // could make two different names look alike, so these categories are tested as well.
        if (n.Any(ch => char.IsControl(ch) || char.GetUnicodeCategory(ch) is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator))
            throw new FunctionFailure("The clan name contains a character that is not allowed", "InvalidParameter");
        return n;
    }

    /// <summary>An image address: empty, or an absolute http or https address.</summary>
    public static string ImageUrl(string? url)
    {
        var u = url ?? "";
        if (u.Length > MaxImageUrlLength)
            throw new FunctionFailure($"The image address is longer than {MaxImageUrlLength} characters", "InvalidParameter");
        if (u.Length > 0 && (!Uri.TryCreate(u, UriKind.Absolute, out var parsed) || parsed.Scheme is not ("http" or "https")))
            throw new FunctionFailure("The image address must be an http or https address", "InvalidParameter");
        return u;
    }
}
