namespace Sideways.Server.Backend.Economy;

/// <summary>What one grant created: instances in grant order and the currency amounts credited.</summary>
public sealed class GrantOutcome
{
    public List<Sideways.Clients.Backend.Contracts.ItemInstance> Items { get; } = new();
    public Dictionary<string, uint> Currencies { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// A reward (prize, loot-box drop) leaves out an item the player may own only once and owns
    /// already; a purchase or a grant asked for by name is refused instead.
    /// </summary>
    public bool SkipOwnedOnce { get; init; }
}
