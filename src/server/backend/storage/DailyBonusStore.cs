using Dapper;

namespace Sideways.Server.Backend.Storage;

/// <summary>A player's place in the daily calendar; see the daily_bonus_state table.</summary>
public sealed record DailyBonusState(long NextIndex, long? LastDay, long? LastIndex, long Streak)
{
    public static readonly DailyBonusState Fresh = new(0, null, null, 0);
}

public sealed class DailyBonusStore(IBackendDatabase db)
{
    private const string Select =
        "SELECT next_index AS NextIndex, last_day AS LastDay, last_index AS LastIndex, streak AS Streak FROM daily_bonus_state WHERE player_id = @playerId";

    public async Task<DailyBonusState> GetAsync(string playerId)
    {
        await using var c = await db.OpenAsync();
        return await c.QuerySingleOrDefaultAsync<DailyBonusState>(Select, new { playerId }) ?? DailyBonusState.Fresh;
    }

    public async Task<DailyBonusState> GetAsync(WriteScope w, string playerId) =>
        await w.Connection.QuerySingleOrDefaultAsync<DailyBonusState>(Select, new { playerId }, w.Transaction) ?? DailyBonusState.Fresh;

    public Task SetAsync(WriteScope w, string playerId, DailyBonusState s, long now) =>
        w.Connection.ExecuteAsync(
            "INSERT INTO daily_bonus_state (player_id, next_index, last_day, last_index, streak, updated_at) " +
            "VALUES (@playerId, @NextIndex, @LastDay, @LastIndex, @Streak, @now) " +
            "ON CONFLICT (player_id) DO UPDATE SET next_index = excluded.next_index, last_day = excluded.last_day, " +
            "last_index = excluded.last_index, streak = excluded.streak, updated_at = excluded.updated_at",
            new { playerId, s.NextIndex, s.LastDay, s.LastIndex, s.Streak, now }, w.Transaction);
}
