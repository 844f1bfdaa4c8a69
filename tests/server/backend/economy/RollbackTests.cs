/*
 * Starts its own service on a small seeded catalog and then breaks that catalog, so that buying a
 * pack or opening a box passes its first checks and fails while granting the contents.
 * InitializeAsync writes the seed, starts the host and deletes two catalog rows, in that order.
 * The tests then log in as new players, trigger the failure and confirm that money and items are
 * as they were. The host and its directory belong to one test instance and are removed in
 * DisposeAsync.
 */
using System.Text.Json;
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;
using Sideways.Server.Backend.Hosting;

namespace Sideways.Server.Backend.Tests.Economy;

/// <summary>
/// A change that fails half-way leaves nothing behind: a service seeded with a pack and a box
/// whose contents are missing from the catalog must keep the money and the box.
/// </summary>
public sealed class RollbackTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the random name gives each test
    /// its own directory and service.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sideways-backend-tests", Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Set in InitializeAsync, which xUnit awaits before it runs the test.
    /// </summary>
    private BackendHost _host = null!;

    public async Task InitializeAsync()
    {
        var seed = Path.Combine(_dir, "seed");
        Directory.CreateDirectory(seed);
        // Every entry costs 100 VM; the bundle and container parts stay null for a plain item.
        object Entry(string id, object? bundle = null, object? container = null) => new
        {
            CatalogId = "OrvikItems", ItemId = id, Tags = new[] { "Broken" }, Prices = new Dictionary<string, int> { ["VM"] = 100 },
            Bundle = bundle, Container = container,
        };
        // Both broken entries also list Fine and some currency, which can be granted. That gives
        // the failing operation partial work to undo: 50 VM for the pack and 70 VM for the box.
        await File.WriteAllTextAsync(Path.Combine(seed, "catalog.json"), JsonSerializer.Serialize(new[]
        {
            Entry("Fine"),
            Entry("BrokenPack", bundle: new { BundledItems = new[] { "Fine", "Missing" }, BundledVirtualCurrencies = new Dictionary<string, int> { ["VM"] = 50 } }),
            Entry("BrokenBox", container: new { ItemContents = new[] { "Fine" }, ResultTableContents = new[] { "NoSuchTableOrItem" }, VirtualCurrencyContents = new Dictionary<string, int> { ["VM"] = 70 } }),
            Entry("Missing"),
            Entry("NoSuchTableOrItem"),
        }));
        // With no drop tables at all, NoSuchTableOrItem can only be resolved as an item, and that
        // item is deleted later.
        await File.WriteAllTextAsync(Path.Combine(seed, "drop-tables.json"), "[]");
        // Port 0 lets the system pick a free port, so clients must take the address from the
        // started host.
        var options = await TestStore.UseAsync(new BackendOptions { Urls = "http://127.0.0.1:0", DataDir = _dir, SeedDir = seed, DeveloperMode = true });
        _host = await BackendHost.StartAsync(options);
        // The seed is checked at start, so the broken references are made afterwards, as an operator's
        // careless edit would: the pack and the box now name items nobody sells.
        Assert.Equal(2, await TestStore.ExecuteAsync(options, "DELETE FROM catalog_items WHERE item_id IN ('Missing', 'NoSuchTableOrItem')"));
    }

    public async Task DisposeAsync()
    {
        // The host stops before its data directory is deleted, as it may still hold files open
        // there. An IOException is ignored, so a leftover file does not fail the test.
        await _host.DisposeAsync();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public async Task A_purchase_whose_grant_fails_keeps_the_money_and_grants_nothing()
    {
        using var client = await PlayerAsync();
        await client.FundAsync("VM", 100);
        // The player has exactly the price, so the purchase gets past payment and fails on the
        // missing content.
        var reply = await client.PurchaseItemAsync(new PurchaseItemRequest { ItemId = "BrokenPack", VirtualCurrency = "VM", Price = 100 });
        Assert.Equal(BackendErrorCode.ItemNotFound, reply.Code());
        // 100 means that the debit was undone and that the pack's 50 VM were not kept.
        Assert.Equal(100, (await client.BalancesAsync())["VM"]);
        Assert.Empty(await client.InventoryAsync());
    }

    [Fact]
    public async Task A_container_whose_contents_fail_stays_closed_and_owned()
    {
        using var client = await PlayerAsync();
        var box = (await client.GrantAsync("BrokenBox"))[0].ItemInstanceId;
        // ItemNotFound refers to the missing content; a problem with the box itself would be
        // ItemInstanceNotFound.
        Assert.Equal(BackendErrorCode.ItemNotFound, (await client.UnlockContainerInstanceAsync(box)).Code());
        Assert.Equal([box], (await client.InventoryAsync()).Select(i => i.ItemInstanceId));
        // The box's 70 VM must not stay behind when its items fail.
        Assert.Equal(0, (await client.BalancesAsync())["VM"]);
    }

    private async Task<BackendClient> PlayerAsync()
    {
        // The caller disposes the client. Logging in with a random custom id gives each call a
        // player of its own, with no money or items.
        var client = new BackendClient(new BackendClientOptions { BaseAddress = _host.BaseAddress, Timeout = TimeSpan.FromSeconds(30) });
        (await client.LoginWithCustomIdAsync(new LoginWithCustomIdRequest { CustomId = "rollback-" + Guid.NewGuid() })).Require();
        return client;
    }
}
