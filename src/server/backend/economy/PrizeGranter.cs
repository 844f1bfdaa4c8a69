using Sideways.Clients.Backend.Contracts;
using Sideways.Server.Backend.Storage;

namespace Sideways.Server.Backend.Economy;

/// <summary>Grants a reward bundle inside the caller's transaction: currencies credited, items and loot boxes created.</summary>
public sealed class PrizeGranter(ItemGranter items)
{
    public const string ItemsCatalogId = Catalogs.Items;

    public async Task GrantAsync(WriteScope w, string playerId, PrizeData? prize, long now, GrantResultData into)
    {
        if (prize is null)
            return;
        var outcome = new GrantOutcome { SkipOwnedOnce = true };
        foreach (var (code, amount) in prize.BundledVirtualCurrencies ?? [])
            await items.CreditAsync(w, playerId, code, amount, now, outcome);
        // A bundle among the prizes brings its contents too, as it does when bought.
        foreach (var id in (prize.BundledItems ?? []).Concat(prize.Lootboxes ?? []))
            await items.GrantAsync(w, playerId, ItemsCatalogId, id, now, outcome);
        foreach (var (code, amount) in outcome.Currencies)
            into.GrantedCurrencies[code] = (int)Math.Min((long)into.GrantedCurrencies.GetValueOrDefault(code) + amount, int.MaxValue);
        into.ItemGrantResults.AddRange(outcome.Items);
    }
}
