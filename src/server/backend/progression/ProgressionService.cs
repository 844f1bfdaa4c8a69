using Sideways.Clients.Backend.Contracts;
using Sideways.Server.Backend.Economy;
using Sideways.Server.Backend.Storage;

namespace Sideways.Server.Backend.Progression;

/// <summary>
/// Experience and level prizes, for the server's own code. A function that has checked what a
/// player earned (a drift run the server saw, a task done) adds the experience here inside the
/// transaction of its claim, so the experience, every level crossed and each level's prize land
/// together or not at all.
/// </summary>
public sealed class ProgressionService(LevelTables levels, PlayerDataStore data, EconomyStore economy, PrizeGranter prizes)
{
    /// <summary>Most experience one grant may add; the game's own gains are far smaller.</summary>
    public const int MaxExperiencePerGrant = 1_000_000;

    /// <summary>
    /// Adds <paramref name="amount"/> experience in <paramref name="w"/> and grants the prize of
    /// every level crossed, each once per player. The reply's prize is their sum, so the game
    /// refreshes every currency paid.
    /// </summary>
    public async Task<LevelInfoData> AddExperienceAsync(WriteScope w, string playerId, int amount, long now, string group = LevelTables.LevelTableKey)
    {
        if (amount < 0 || amount > MaxExperiencePerGrant)
            throw new ArgumentOutOfRangeException(nameof(amount), amount, $"Experience is granted 0 to {MaxExperiencePerGrant} at a time");
        var table = await levels.LoadAsync(group, w);
        var before = await data.GetStatisticAsync(w, playerId, LevelTables.ExperienceStatistic);
        var after = Math.Min(before + amount, int.MaxValue);
        await data.SetStatisticAsync(w, playerId, LevelTables.ExperienceStatistic, after, now);

        var oldLevel = LevelTables.LevelOf(table, before);
        var info = LevelTables.Compute(table, after);
        if (info.CurrentLevel <= oldLevel)
            return info;

        var granted = new GrantResultData();
        var prize = new PrizeData { BundledItems = [], Lootboxes = [], BundledVirtualCurrencies = new() };
        for (var level = oldLevel + 1; level <= info.CurrentLevel; level++)
        {
            var levelPrize = table.Table[level - 1].Prizes;
            if (levelPrize is null || levelPrize.IsEmpty || !await economy.TryClaimOnceAsync(w, playerId, $"level:{group}:{level}", now))
                continue;
            await prizes.GrantAsync(w, playerId, levelPrize, now, granted);
            prize.BundledItems.AddRange(levelPrize.BundledItems ?? []);
            prize.Lootboxes.AddRange(levelPrize.Lootboxes ?? []);
            foreach (var (code, n) in levelPrize.BundledVirtualCurrencies ?? [])
                prize.BundledVirtualCurrencies[code] = prize.BundledVirtualCurrencies.GetValueOrDefault(code) + n;
        }
        info.NewLevelReached = true;
        info.NewLevelPrize = prize;
        return info;
    }
}
