/*
 * Runs EconomyStore directly against a migrated test database, without the HTTP service, to check
 * debits that race and debits that are refused. A test opens a store, inserts a player, and then
 * debits inside write transactions begun with that player's key. The withRow flag decides whether
 * a balance row exists before the first debit, which selects the path under test. Results are read
 * back with plain SQL on a separate connection, so a starting balance that is still implied shows
 * up as no row at all. The test owns the opened store and disposes it.
 */
using Dapper;
using Sideways.Clients.Backend;
using Sideways.Server.Backend.Errors;
using Sideways.Server.Backend.Storage;

namespace Sideways.Server.Backend.Tests.Economy;

/// <summary>
/// The debit at the store, on the database this run is on: its one-statement path (the player
/// has a balance row) and its slower one (the starting balance is still implied) must both
/// spend exactly once under a race and leave everything as it was when refused.
/// </summary>
public sealed class DebitTests
{
    private const string Code = "TC";
    /// <summary>
    /// Pays for exactly five debits of 100, and makes 501 the smallest amount that must be refused.
    /// </summary>
    private const long Start = 500;

    private static async Task<(MigratedStore Store, EconomyStore Economy, AccountStore Accounts)> OpenAsync()
    {
        var store = await TestStore.OpenMigratedAsync();
        var economy = new EconomyStore(store.Database);
        await using (var w = await store.Database.BeginWriteAsync())
        {
            // A starting balance above zero, so a player without a row still has money to race for.
            await economy.UpsertCurrencyAsync(w, Code, "Test coins", Start, 10_000);
            await w.CommitAsync();
        }
        return (store, economy, new AccountStore(store.Database));
    }

    private static async Task<string> NewPlayerAsync(MigratedStore store, AccountStore accounts, bool withRow, EconomyStore economy)
    {
        var id = Ids.NewPlayerId();
        await using var w = await store.Database.BeginWriteAsync();
        await accounts.InsertPlayerAsync(w, new PlayerRow(id, Ids.NewEntityId(), null, null, 1, 1));
        // A credit of zero leaves the balance at Start but makes the row exist, so both variants
        // of a test begin with the same money.
        if (withRow)
            await economy.CreditAsync(w, id, Code, 0, 1);
        await w.CommitAsync();
        return id;
    }

    /// <summary>
    /// The tuples compare by value, so a before and after check also covers updated_at: a write
    /// that touches the row without changing the balance still fails the test. An empty list means
    /// the player has no row yet.
    /// </summary>
    private static async Task<List<(string Code, long Balance, long UpdatedAt)>> RowsAsync(MigratedStore store, string playerId)
    {
        await using var c = await store.Database.OpenAsync();
        return (await c.QueryAsync<(string, long, long)>(
            "SELECT code, balance, updated_at FROM currency_balances WHERE player_id = @playerId ORDER BY code", new { playerId })).ToList();
    }

    /// <summary>
    /// Commits only when the store's debit returns. If it throws, the commit is skipped and the
    /// write is disposed uncommitted on the way out to the test.
    /// </summary>
    private static async Task<int> DebitAsync(MigratedStore store, EconomyStore economy, string playerId, long amount)
    {
        await using var w = await store.Database.BeginWriteAsync(WriteKeys.Player(playerId));
        var left = await economy.DebitAsync(w, playerId, Code, amount, 2);
        await w.CommitAsync();
        return left;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Twenty_racing_debits_against_money_for_five_pass_five_times_and_each_sees_its_own_balance(bool withRow)
    {
        var (store, economy, accounts) = await OpenAsync();
        await using var _ = store;
        var player = await NewPlayerAsync(store, accounts, withRow, economy);

        // Task.Run puts the debits on pool threads, so they can overlap even where a database call
        // completes synchronously. Together they ask for 2000 against 500. Only InsufficientFunds
        // becomes null; another error comes out of WhenAll and fails the test.
        var outcomes = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => Task.Run(async () =>
        {
            try { return (int?)await DebitAsync(store, economy, player, 100); }
            catch (ApiException e) when (e.Code == BackendErrorCode.InsufficientFunds) { return null; }
        })));

        // Each passing debit saw the balance its own step left: 400, 300, 200, 100, 0, no repeats.
        Assert.Equal([0, 100, 200, 300, 400], outcomes.OfType<int>().Order());
        // Also requires exactly one row, which in the variant without a row has to have been
        // created by the racing debits.
        Assert.Equal(0, Assert.Single(await RowsAsync(store, player)).Balance);
    }

    /// <summary>
    /// 501 is one more than the balance, and long.MaxValue probes the extreme end of the range,
    /// where careless arithmetic would overflow.
    /// </summary>
    [Theory]
    [InlineData(true, 501)]
    [InlineData(false, 501)]
    [InlineData(true, long.MaxValue)]
    public async Task A_refused_debit_changes_nothing(bool withRow, long amount)
    {
        var (store, economy, accounts) = await OpenAsync();
        await using var _ = store;
        var player = await NewPlayerAsync(store, accounts, withRow, economy);
        var before = await RowsAsync(store, player);

        var refused = await Assert.ThrowsAsync<ApiException>(() => DebitAsync(store, economy, player, amount));

        Assert.Equal(BackendErrorCode.InsufficientFunds, refused.Code);
        // Without a row both lists must be empty, so a refusal may not leave behind a row holding
        // the starting balance.
        Assert.Equal(before, await RowsAsync(store, player));
        // What was refused is still there to spend.
        Assert.Equal((int)(Start - 1), await DebitAsync(store, economy, player, 1));
    }

    [Fact]
    public async Task A_debit_in_an_unknown_currency_is_refused_and_writes_nothing()
    {
        var (store, economy, accounts) = await OpenAsync();
        await using var _ = store;
        var player = await NewPlayerAsync(store, accounts, withRow: false, economy);

        // The block ends the write before RowsAsync opens its own connection.
        await using (var w = await store.Database.BeginWriteAsync(WriteKeys.Player(player)))
        {
            var refused = await Assert.ThrowsAsync<ApiException>(() => economy.DebitAsync(w, player, "XX", 1, 2));
            Assert.Equal(BackendErrorCode.InvalidParams, refused.Code);
        }
        Assert.Empty(await RowsAsync(store, player));
    }
}
