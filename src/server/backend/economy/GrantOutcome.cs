namespace Sideways.Server.Backend.Economy;

/// <summary>What one grant created: instances in grant order and the currency amounts credited.</summary>
public sealed class GrantOutcome
{
    public List<Sideways.Clients.Backend.Contracts.ItemInstance> Items { get; } = new();
    public Dictionary<string, uint> Currencies { get; } = new(StringComparer.Ordinal);
}
