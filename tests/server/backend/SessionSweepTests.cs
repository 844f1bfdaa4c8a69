/*
 * Checks SessionService.SweepAsync against a real migrated database, without a host around it.
 * Three players each get a full batch of expired sessions, inserted directly, and one live session
 * made by the service. The sweep must remove the former and keep the latter; then the clock moves
 * on and the live ones must go as well.
 */
using Dapper;
using Sideways.Server.Backend.Auth;
using Sideways.Server.Backend.Errors;
using Sideways.Server.Backend.Storage;

namespace Sideways.Server.Backend.Tests;

/// <summary>Logins no longer clean up after themselves: the sweep must remove every dead session, and only those.</summary>
public sealed class SessionSweepTests
{
    /// <summary>
    /// The clock moves only when the test sets Now, so expiry can be tested to the millisecond.
    /// </summary>
    private sealed class StillTime : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = new(2026, 3, 10, 12, 0, 0, TimeSpan.Zero);
        public override DateTimeOffset GetUtcNow() => Now;
    }

    [Fact]
    public async Task The_sweep_deletes_dead_sessions_of_every_player_in_batches_and_keeps_live_ones()
    {
        await using var store = await TestStore.OpenMigratedAsync();
        var accounts = new AccountStore(store.Database);
        var time = new StillTime();
        using var sessions = new SessionService(accounts, time, TimeSpan.FromHours(1));

        var live = new List<string>();
        await using (var w = await store.Database.BeginWriteAsync())
        {
            for (var p = 0; p < 3; p++)
            {
                var player = Ids.NewPlayerId();
                await accounts.InsertPlayerAsync(w, new PlayerRow(player, Ids.NewEntityId(), null, null, 1, 1));
                // More dead sessions than one batch holds, spread over the players.
                for (var s = 0; s < SessionService.SweepBatch; s++)
                    await accounts.InsertSessionAsync(w, new SessionRow(Guid.NewGuid().ToString("N"), player, 1, time.Now.ToUnixTimeMilliseconds() - 1 - s));
                // Created at 12:00 with a lifetime of one hour, so it ends at 13:00; the rows
                // above ended at least 1 ms before 12:00.
                live.Add((await sessions.CreateAsync(w, player)).Token);
            }
            await w.CommitAsync();
        }

        // A single call must work through all batches and return their total, not stop after the
        // first.
        Assert.Equal(3 * SessionService.SweepBatch, await sessions.SweepAsync());

        await using (var c = await store.Database.OpenAsync())
            Assert.Equal(3L, await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM sessions"));
        foreach (var token in live)
            await sessions.AuthenticateAsync("Bearer " + token);

        // An hour on, the live ones are dead too: refused, then swept.
        time.Now += TimeSpan.FromHours(1);
        // The clock now stands exactly at 13:00, so a session counts as dead from the very moment
        // it expires.
        await Assert.ThrowsAsync<ApiException>(() => sessions.AuthenticateAsync("Bearer " + live[0]));
        // Two, not three: the refused login attempt with live[0] is expected to have removed that
        // session already.
        Assert.Equal(2, await sessions.SweepAsync());
        Assert.Equal(0, await sessions.SweepAsync());
    }
}
