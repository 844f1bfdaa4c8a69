using Sideways.Clients.Backend.Contracts;
using Sideways.Server.Backend.Storage;

namespace Sideways.Server.Backend.Economy;

/// <summary>Grants a reward bundle inside the caller's transaction: currencies credited, items and loot boxes created.</summary>
public sealed class PrizeGranter(EconomyStore economy)
{
    public const string ItemsCatalogId = "OrvikItems";

    public async Task GrantAsync(WriteScope w, string playerId, PrizeData? prize, long now, GrantResultData into)
    {
        if (prize is null)
            return;
        foreach (var (code, amount) in prize.BundledVirtualCurrencies ?? [])
        {
            if (amount == 0)
                continue;
            await economy.CreditAsync(w, playerId, code, amount, now);
            into.GrantedCurrencies[code] = into.GrantedCurrencies.GetValueOrDefault(code) + (int)Math.Min(amount, int.MaxValue);
        }
        foreach (var id in (prize.BundledItems ?? []).Concat(prize.Lootboxes ?? []))
            into.ItemGrantResults.Add(await economy.GrantItemAsync(w, playerId, ItemsCatalogId, id, now));
    }
}
