/*
 * Runs the roulette through a real backend and its weighted draw on its own. The first test spins
 * 25 times over the function API and, around each spin, compares balances and inventory with the
 * prize the reply names, so reply, payment and grant must agree. The second calls ItemGranter.Draw
 * directly with a hand-made list, where the odds are known.
 */
using Sideways.Clients.Backend.Contracts;
using Sideways.Server.Backend.Economy;

namespace Sideways.Server.Backend.Tests.Economy;

public sealed class RouletteTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    /// <summary>The seed's price of a spin after the day's free one, in VM.</summary>
    public const int SpinPrice = 400;

    /// <summary>
    /// Funding covers exactly 24 paid spins, 24 * 400 = 9600 VM, because the first of the 25 is
    /// free.
    /// </summary>
    [Fact]
    public async Task Every_spin_grants_exactly_the_prize_of_the_position_it_reports()
    {
        using var client = await backend.NewPlayerAsync();
        var table = (await client.ExecuteFunctionAsync("GetRouletteTable", new { ProfileID = client.PlayerId })).Result<RouletteTable>();
        var ids = table.Positions.Select(p => p.ID).ToHashSet();
        await client.FundAsync("VM", 24 * SpinPrice);

        for (var spin = 0; spin < 25; spin++)
        {
            var balances = await client.BalancesAsync();
            var owned = (await client.InventoryAsync()).Count;
            var won = (await client.ExecuteFunctionAsync("SpinRoulette", new { ProfileID = client.PlayerId })).Result<RoulettePosition>();

            Assert.Contains(won.ID, ids);
            Assert.Equal(table.Positions.Single(p => p.ID == won.ID).Weight, won.Weight);
            var after = await client.BalancesAsync();
            // The day's first spin is free; each one after it costs the price.
            var paid = spin > 0 ? SpinPrice : 0;
            // Walks each currency the player holds afterwards, so a prize paid in the wrong
            // currency fails too.
            foreach (var code in after.Keys)
                Assert.Equal(balances[code] + (int)(won.Prize?.BundledVirtualCurrencies?.GetValueOrDefault(code) ?? 0) - (code == "VM" ? paid : 0), after[code]);
            Assert.Equal(owned + (won.Prize?.BundledItems?.Count ?? 0) + (won.Prize?.Lootboxes?.Count ?? 0), (await client.InventoryAsync()).Count);
        }
    }

    private sealed record Slot(string Id, int Weight);

    [Fact]
    public void The_draw_follows_the_weights_and_a_weight_of_zero_never_wins()
    {
        var slots = new List<Slot> { new("never", 0), new("often", 3), new("rarely", 1), new("negative", -5) };
        // Grouping creates a key just for ids that were drawn, so a missing key means zero wins.
        // The share expected for "often" is 3 / (3 + 1) = 0.75; a total that included the -5 would
        // be -1.
        var counts = Enumerable.Range(0, 8000).Select(_ => ItemGranter.Draw(slots, s => s.Weight)!.Id).GroupBy(x => x).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(["often", "rarely"], counts.Keys.Order());
        Assert.InRange(counts["often"] / 8000.0, 0.70, 0.80);
        Assert.Null(ItemGranter.Draw(new List<Slot> { new("none", 0) }, s => s.Weight));
    }
}
