using Dapper;

namespace Sideways.Server.Backend.Storage;

/// <summary>
/// A player's place in the daily calendar; see the daily_bonus_state table. <see cref="ZoneOffsetMs"/>
/// is the time zone fixed at the first collection, <see cref="ZoneSetAt"/> when it was last set, and
/// <see cref="LastCollectedAt"/> the UTC time of the last collection.
/// </summary>
public sealed record DailyBonusState(long NextIndex, long? LastDay, long? LastIndex, long Streak,
    long? ZoneOffsetMs = null, long? ZoneSetAt = null, long? LastCollectedAt = null)
{
    public static readonly DailyBonusState Fresh = new(0, null, null, 0);
}

public sealed class DailyBonusStore(IBackendDatabase db)
{
    private const string Select =
        "SELECT next_index AS NextIndex, last_day AS LastDay, last_index AS LastIndex, streak AS Streak, zone_offset_ms AS ZoneOffsetMs, " +
        "zone_set_at AS ZoneSetAt, last_collected_at AS LastCollectedAt FROM daily_bonus_state WHERE player_id = @playerId";

    public async Task<DailyBonusState> GetAsync(string playerId)
    {
        await using var c = await db.OpenAsync();
        return await c.QuerySingleOrDefaultAsync<DailyBonusState>(Select, new { playerId }) ?? DailyBonusState.Fresh;
    }

    public async Task<DailyBonusState> GetAsync(WriteScope w, string playerId) =>
        await w.Connection.QuerySingleOrDefaultAsync<DailyBonusState>(Select, new { playerId }, w.Transaction) ?? DailyBonusState.Fresh;

    public Task SetAsync(WriteScope w, string playerId, DailyBonusState s, long now) =>
        w.Connection.ExecuteAsync(
            "INSERT INTO daily_bonus_state (player_id, next_index, last_day, last_index, streak, zone_offset_ms, zone_set_at, last_collected_at, updated_at) " +
            "VALUES (@playerId, @NextIndex, @LastDay, @LastIndex, @Streak, @ZoneOffsetMs, @ZoneSetAt, @LastCollectedAt, @now) " +
            "ON CONFLICT (player_id) DO UPDATE SET next_index = excluded.next_index, last_day = excluded.last_day, " +
            "last_index = excluded.last_index, streak = excluded.streak, zone_offset_ms = excluded.zone_offset_ms, " +
            "zone_set_at = excluded.zone_set_at, last_collected_at = excluded.last_collected_at, updated_at = excluded.updated_at",
            new { playerId, s.NextIndex, s.LastDay, s.LastIndex, s.Streak, s.ZoneOffsetMs, s.ZoneSetAt, s.LastCollectedAt, now }, w.Transaction);
}
