using Sideways.Clients.Backend.Contracts;

namespace Sideways.Server.Backend.Progression;

/// <summary>A player's clan summary for profiles. Clans plug their own in; until then nobody is in a clan.</summary>
public interface IClanSummaryProvider
{
    Task<ClanSummaryData> GetAsync(string playerId);
}

public sealed class NoClans : IClanSummaryProvider
{
    public Task<ClanSummaryData> GetAsync(string playerId) => Task.FromResult(new ClanSummaryData());
}
