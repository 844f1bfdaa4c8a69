/*
 * Feeds the boards with friends and clans from the social features' own data. AddCompetition
 * registers both sources under the interfaces that LeaderboardFunctions looks up, in place of its
 * empty fallbacks. Nothing is cached here, so each call reads the current state.
 */
using System.Text.Json;
using Dapper;
using Microsoft.Extensions.DependencyInjection;
using Sideways.Server.Backend.Groups;
using Sideways.Server.Backend.Social;
using Sideways.Server.Backend.Storage;

namespace Sideways.Server.Backend.Competition;

/// <summary>The friends board's players: the accepted entries of the player's friend list.</summary>
public sealed class SocialFriendSource(IBackendDatabase db) : IFriendSource
{
    public async Task<IReadOnlyList<string>> FriendsOfAsync(string playerId)
    {
        await using var c = await db.OpenAsync();
        var rows = await c.QueryAsync<(string FriendId, string? TagsJson)>(
            "SELECT friend_id, tags_json FROM friends WHERE player_id = @playerId", new { playerId });
        return rows.Where(r => Accepted(r.TagsJson)).Select(r => r.FriendId).ToList();
    }

    /// <summary>
    /// An entry counts only if its JSON list holds the accept tag in exact case. Missing, null or
    /// malformed tags mean not accepted, so one bad row cannot fail the whole board.
    /// </summary>
    private static bool Accepted(string? tags)
    {
        if (string.IsNullOrEmpty(tags))
            return false;
        try
        {
            return JsonSerializer.Deserialize<List<string>>(tags)?.Contains(FriendFunctions.AcceptTag, StringComparer.Ordinal) == true;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}

/// <summary>Clans as the social features keep them: a player's clan through his entity's membership.</summary>
public sealed class SocialClanDirectory(GroupStore groups, AccountStore accounts) : IClanDirectory
{
    public bool Available => true;

    /// <summary>
    /// Two lookups in turn, player to entity and entity to membership; null from either means no
    /// clan.
    /// </summary>
    public async Task<string?> ClanOfAsync(string playerId) =>
        await accounts.GetPlayerAsync(playerId) is { } p && await groups.MembershipOfAsync(p.EntityId) is { } m ? m.GroupId : null;

    public async Task<IReadOnlyDictionary<string, string>> NamesAsync(IReadOnlyCollection<string> clanIds)
    {
        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        // Looks up one group per id. A missing group gets no key, which is how GetClansAsync knows
        // to drop it.
        foreach (var id in clanIds)
            if (await groups.GetAsync(id) is { } g)
                names[id] = g.Name;
        return names;
    }
}

public static class CompetitionServices
{
    /// <summary>Ranks the social features' friends and clans.</summary>
    public static IServiceCollection AddCompetition(this IServiceCollection services) => services
        .AddSingleton<IFriendSource, SocialFriendSource>()
        .AddSingleton<IClanDirectory, SocialClanDirectory>();
}
