/*
 * Runs a backend host without the developer setting and checks that the grants it refuses reach
 * the client modules as failures, raise no event and leave the caches alone. The fixture keeps one
 * host and one data directory for the class. xUnit builds the test class anew for each test, so
 * its constructor points a fresh TestWorld at that host and logs in a new player. Dispose ends the
 * world, while the host runs on until the fixture is disposed.
 */
using Sideways.Server.Backend.Hosting;

namespace Orvik.Tests.Economy;

/// <summary>A service run as players meet it, without the developer setting.</summary>
public sealed class PlayerServiceFixture : IAsyncLifetime
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sideways-orvik-economy", Guid.NewGuid().ToString("N"));

    public BackendHost Host { get; private set; } = null!;

    /// <summary>
    /// Port 0 lets the system pick a free port, so the address is known only after the start and
    /// has to be read from Host.BaseAddress.
    /// </summary>
    public async Task InitializeAsync() =>
        Host = await BackendHost.StartAsync(new BackendOptions { Urls = "http://127.0.0.1:0", DataDir = _dir, LoginFailureLimitPerClient = 10_000 });

    public async Task DisposeAsync()
    {
        // The host stops first, because its data files may still be open in the directory. An
        // IOException from the delete is swallowed, so a leftover directory fails no test.
        await Host.DisposeAsync();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}

/// <summary>
/// When the service refuses a grant the player asked for itself (a currency pack, an item,
/// currency, experience), the modules report a failure and announce nothing: no screen shows a
/// success the backend did not give.
/// </summary>
[Collection(BackendModulesCollection.Name)]
public sealed class GrantRefusalTests : IClassFixture<PlayerServiceFixture>, IDisposable
{
    private readonly TestWorld _world;

    public GrantRefusalTests(BackendServiceFixture service, PlayerServiceFixture players)
    {
        _world = new TestWorld(service, baseAddress: players.Host.BaseAddress);
        var login = _world.Await<OrvikLoginResult>(r => OrvikModule.Get<OrvikAuth>().LoginWithCustomID("refused-" + Guid.NewGuid(), r));
        Assert.True(login.IsSuccess, login.Error.ToString());
    }

    public void Dispose() => _world.Dispose();

    private static OrvikCurrency Currency => OrvikModule.Get<OrvikCurrency>();

    [Fact]
    public void A_refused_currency_pack_is_a_failure_with_no_announcement()
    {
        var events = new List<string>();
        // A missing currency code is recorded as an empty string, so even such an event would make
        // the list non-empty and fail the test.
        Currency.OnCurrencyUpdated += r => events.Add(r.CurrencyCode ?? "");
        var itemEvents = 0;
        OrvikModule.Get<OrvikItems>().OnPackGranted += _ => itemEvents++;

        var pack = _world.Await<OrvikGrandPackResult>(r => Currency.GrantPack("VM_Vault", r));
        var itemsPack = _world.Await<GrandPackResult>(r => OrvikModule.Get<OrvikItems>().GrantPack("RacerPack", r));

        Assert.False(pack.IsSuccess);
        Assert.Equal(1210, pack.Error.ErrorCode);
        Assert.Contains("developer", pack.Error.Message, StringComparison.Ordinal);
        Assert.Null(pack.packID);
        Assert.False(itemsPack.IsSuccess);
        // The events are checked after Settle, since an announcement that follows the callback
        // would otherwise go unnoticed.
        _world.Settle();
        Assert.Empty(events);
        Assert.Equal(0, itemEvents);
        Assert.Equal(500, Currency.GetFromCache("VM"));
    }

    [Fact]
    public void Refused_currency_item_and_experience_grants_report_1210_and_change_no_cache()
    {
        var currency = _world.Await<OrvikUpdateCurrencyResult>(r => Currency.AddUserCurrency(1_000_000, "VM", r));
        var item = _world.Await<GrantItemResult>(r => OrvikModule.Get<OrvikItems>().GrantItem("Vortex", r));
        var level = _world.Await<OrvikUpdateLevelDataResult>(r => OrvikModule.Get<OrvikProfile>().AddPlayerExp(100_000, r));

        // Comparing tuples checks both parts at once, so a failing run prints the success flag
        // together with the code.
        Assert.Equal((false, 1210), (currency.IsSuccess, currency.Error.ErrorCode));
        Assert.Equal((false, 1210), (item.IsSuccess, item.Error.ErrorCode));
        Assert.Equal((false, 1210), (level.IsSuccess, level.Error.ErrorCode));
        Assert.Equal(500, Currency.GetFromCache("VM"));
        Assert.DoesNotContain(OrvikModule.Get<OrvikInventory>().CacheInventory, i => i.ID == "Vortex");
        Assert.Equal(0, OrvikModule.Get<OrvikProfile>().CacheLevelInfo.CurrentExp);
    }
}
