using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;
using Sideways.Tests.Support;

namespace Orvik.Tests.Economy;

/// <summary>
/// A freshly registered player, logged in through the real login (so the economy modules are
/// bound and the catalog preloaded) against the economy's own service. The player starts with
/// the registration prize: 500 "VM", 5 "GM", the welcome badge and the first car.
/// </summary>
public abstract class EconomyTest : IDisposable
{
    protected EconomyTest(BackendServiceFixture service, EconomyServiceFixture economy)
    {
        Economy = economy;
        World = new TestWorld(service, baseAddress: economy.Host.BaseAddress);
        Login = World.Await<OrvikLoginResult>(r => OrvikModule.Get<OrvikAuth>().LoginWithCustomID("economy-" + Guid.NewGuid(), r));
        Assert.True(Login.IsSuccess, Login.Error.ToString());
    }

    protected EconomyServiceFixture Economy { get; }
    protected TestWorld World { get; }
    protected OrvikLoginResult Login { get; }

    protected static OrvikCurrency Currency => OrvikModule.Get<OrvikCurrency>();
    protected static OrvikItems Items => OrvikModule.Get<OrvikItems>();
    protected static OrvikInventory Inventory => OrvikModule.Get<OrvikInventory>();

    public void Dispose() => World.Dispose();

    /// <summary>What the backend holds, read past the modules.</summary>
    protected GetUserInventoryResult Backend() => World.Wait(World.Client.GetUserInventoryAsync()).Require();

    protected int Balance(string code) => Backend().VirtualCurrency.GetValueOrDefault(code);

    /// <summary>Credits the player on the backend behind the modules' back.</summary>
    protected void Give(string code, int amount)
    {
        var reply = World.Wait(World.Client.ExecuteFunctionAsync(CloudFunctions.AddCurrencyMethod, new { Currency = code, Amount = amount })).Require();
        Assert.Null(reply.Error);
    }

    /// <summary>Records every currency announcement as "CODE=value" into <paramref name="into"/>.</summary>
    protected static void RecordCurrencyEvents(List<string> into) =>
        Currency.OnCurrencyUpdated += r => into.Add($"{r.CurrencyCode}={r.CurrentValue}");

    /// <summary>Steps the engine until <paramref name="done"/> holds (replies that follow a callback need a few frames).</summary>
    protected void StepUntil(Func<bool> done) =>
        Poll.Until(done, "the expected change", () => World.Engine.Step(1f / 60f));

    protected OrvikInventoryItem GrantOne(string itemID)
    {
        var granted = World.Await<GrantItemResult>(r => Items.GrantItem(itemID, r));
        Assert.True(granted.IsSuccess, granted.Error.ToString());
        return granted.GrantItem!;
    }
}
