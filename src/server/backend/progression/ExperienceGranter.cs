using Sideways.Clients.Backend.Contracts;
using Sideways.Server.Backend.Economy;
using Sideways.Server.Backend.Storage;

namespace Sideways.Server.Backend.Progression;

/// <summary>
/// Adds experience inside the caller's transaction and grants the prize of every level it crosses.
/// The server's own grants (a run's reward) come through here; no player decides the amount.
/// </summary>
public sealed class ExperienceGranter(LevelTables tables, PlayerDataStore data, EconomyStore economy, PrizeGranter granter)
{
    public async Task<LevelInfoData> AddAsync(WriteScope w, string player, string group, int amount, long now)
    {
        var key = LevelTables.ExperienceStatistic;
        var table = await tables.LoadAsync(group, w);
        var before = await data.GetStatisticAsync(w, player, key);
        var after = Math.Min(before + Math.Max(0, amount), int.MaxValue);
        await data.SetStatisticAsync(w, player, key, after, now);

        var oldLevel = LevelTables.LevelOf(table, before);
        var info = LevelTables.Compute(table, after);
        if (info.CurrentLevel > oldLevel)
        {
            // Every level crossed grants its prize once; a jump over several levels grants them
            // all, and the reply's prize is their sum, so the game refreshes every currency paid.
            var granted = new GrantResultData();
            var prize = new PrizeData { BundledItems = [], Lootboxes = [], BundledVirtualCurrencies = new() };
            for (var level = oldLevel + 1; level <= info.CurrentLevel; level++)
            {
                var levelPrize = table.Table[level - 1].Prizes;
                if (levelPrize is null || levelPrize.IsEmpty || !await economy.TryClaimOnceAsync(w, player, $"level:{group}:{level}", now))
                    continue;
                await granter.GrantAsync(w, player, levelPrize, now, granted);
                prize.BundledItems.AddRange(levelPrize.BundledItems ?? []);
                prize.Lootboxes.AddRange(levelPrize.Lootboxes ?? []);
                foreach (var (code, n) in levelPrize.BundledVirtualCurrencies ?? [])
                    prize.BundledVirtualCurrencies[code] = prize.BundledVirtualCurrencies.GetValueOrDefault(code) + n;
            }
            info.NewLevelReached = true;
            info.NewLevelPrize = prize;
        }
        return info;
    }
}
