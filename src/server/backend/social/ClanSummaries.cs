/*
 * Resolves a player id to an entity id, then to that entity's membership and the group's row, and
 * answers an empty summary instead of an error when any of these steps finds nothing.
 */
using Sideways.Clients.Backend.Contracts;
using Sideways.Server.Backend.Groups;
using Sideways.Server.Backend.Progression;
using Sideways.Server.Backend.Storage;

namespace Sideways.Server.Backend.Social;

/// <summary>A player's clan for profiles and for "GetUserClan".</summary>
public sealed class ClanSummaries(GroupStore groups, AccountStore accounts) : IClanSummaryProvider
{
    public async Task<ClanSummaryData> GetAsync(string playerId) =>
        await accounts.GetPlayerAsync(playerId) is { } p ? await OfEntityAsync(groups, p.EntityId) : new ClanSummaryData();

    /// <summary>
    /// Takes the entity id directly, so a caller that already holds it skips the account lookup.
    /// </summary>
    public static async Task<ClanSummaryData> OfEntityAsync(GroupStore groups, string entityId)
    {
        if (await groups.MembershipOfAsync(entityId) is not { } m || await groups.GetAsync(m.GroupId) is not { } clan)
            return new ClanSummaryData();
        return new ClanSummaryData { ExistInClan = true, ClanID = clan.GroupId, ClanName = clan.Name };
    }
}
