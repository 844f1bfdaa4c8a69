/*
 * Runs the battle pass module against a service with two active passes, checking experience,
 * claims, premium access and the events each raises. Experience decides the level, the level
 * decides which rewards can be claimed, and premium access is a further condition for premium
 * rewards. Claims that pay currency refresh the balance, while item claims do not, which a
 * counting wrapper around the currency calls shows. Two further tests need no service data and
 * check the time label and the level layout on objects built by hand.
 */
using Orvik.Fab;
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;

namespace Orvik.Tests.Progression;

[Collection(BackendModulesCollection.Name)]
public sealed class BattlePassModuleTests : IClassFixture<BattlePassServiceFixture>, IDisposable
{
    private readonly TestWorld _world;

    /// <summary>
    /// xUnit builds the class anew for each test, so each one logs in under a fresh random ID and
    /// starts without experience or claims. The passes fixture is shared, which is why the player
    /// has to be new.
    /// </summary>
    public BattlePassModuleTests(BackendServiceFixture service, BattlePassServiceFixture passes)
    {
        _world = new TestWorld(service, baseAddress: passes.Host.BaseAddress);
        var login = _world.Await<OrvikLoginResult>(r => OrvikModule.Get<OrvikAuth>().LoginWithCustomID("pass-" + Guid.NewGuid(), r));
        Assert.True(login.IsSuccess, login.Error.ToString());
    }

    public void Dispose() => _world.Dispose();

    private static OrvikBattlePass Pass => OrvikModule.Get<OrvikBattlePass>();

    private GetBattlePassFullInformationResult Full(string id = "Season") =>
        _world.Await<GetBattlePassFullInformationResult>(r => Pass.GetBattlePassFullInformation(id, r));

    [Fact]
    public void Experience_claims_and_premium_announce_themselves_and_the_tree_shows_what_was_collected()
    {
        var events = new List<string>();
        Pass.OnExpirienceAdded += (id, exp) => events.Add($"exp {id}={exp}");
        // Currencies and items may both be null, so each falls back to an empty list; a currency
        // reward shows its codes and an item reward its item IDs.
        Pass.OnRewardRecived += prize => events.Add("reward " + string.Join(",", (IEnumerable<string>?)prize.BundledVirtualCurrencies?.Keys ?? []) + string.Join(",", prize.BundledItems ?? []));
        Pass.OnPremiumAccessGranted += id => events.Add("premium " + id);
        OrvikModule.Get<OrvikCurrency>().OnCurrencyUpdated += c => events.Add($"{c.CurrencyCode}={c.CurrentValue}");

        // The 120 goes to both passes and the next 5 to Season alone, giving 125 there and leaving
        // Sprint at 120.
        var all = _world.Await<AddExpirienceToAllInstancesResult>(r => Pass.AddExpirienceToAllActiveInstances(120, r));
        var one = _world.Await<AddExpirienceToInstanceResult>(r => Pass.AddExpirienceToInstance("Season", 5, r));
        Assert.True(all.IsSuccess, all.Error.ToString());
        Assert.Equal(new Dictionary<string, int> { ["Season"] = 120, ["Sprint"] = 120 }, all.NewExpTable);
        Assert.Equal(("Season", 125), (one.InstanceID, one.NewExp));

        var vm = _world.Wait(_world.Client.GetUserInventoryAsync()).Require().VirtualCurrency["VM"];
        var claimed = _world.Await<GrandAwardToPlayerResult>(r => Pass.GrantAwardToPlayer("Season", 0, false, r));
        // The balance refresh follows the claim on its own. Settling here lets its event land
        // before premium is granted; without it the order of the event list would not be fixed.
        _world.Settle(30);
        var premium = _world.Await<GrantPremiumAccessResult>(r => Pass.GrantPremiumAccessToPlayer("Season", r));
        var tree = Full().GetLevelTreeDetailList();

        Assert.Equal((true, 40u), (claimed.IsSuccess, claimed.RecivedReward!.BundledVirtualCurrencies!["VM"]));
        Assert.Equal(("Season", true), (premium.InstanceID, premium.IsSuccess));
        Assert.Equal(["exp Season=120", "exp Sprint=120", "exp Season=125", "reward VM", $"VM={vm + 40}", "premium Season"], events);
        // Premium access marks both levels as premium but collects nothing: only the default
        // reward of level 0 has been claimed.
        Assert.Equal([(0, true, false, true, false), (1, false, false, true, true)],
            tree.Select(l => (l.LevelIndex, l.IsDefaultRewardCollected, l.IsPremiumRewardCollected, l.IsPremium, l.IsLast)));
        // With 100 experience per level, 125 makes level 1 with 25 towards the next. These values
        // describe the player, so they are the same on both entries.
        Assert.All(tree, l => Assert.Equal(("Season", 1, 25, 100, true), (l.battlePassID, l.PlayerLevel, l.ExpOfCurrentLevel, l.ExpStep, l.IsPassActive)));
        Assert.Equal("winter", Full().Instance!.GetCustomData<OrvikBattlePassCustomData>()!.Tag);
    }

    [Fact]
    public void An_item_reward_refreshes_no_currency_and_a_refused_claim_raises_nothing()
    {
        var refreshes = 0;
        var rewards = 0;
        Pass.OnRewardRecived += _ => rewards++;
        var realCurrency = OrvikModule.Get<OrvikCurrency>().FubCurrency;
        // Wraps the real calls instead of replacing them, so a refresh would still work and also
        // be counted.
        OrvikModule.Get<OrvikCurrency>().FubCurrency = new CountingCurrency(realCurrency, () => refreshes++);

        // The same claim is made twice: refused at 0 experience, then granted after 100 brings the
        // player to level 1. The third claim is refused although the level is reached, because
        // this player has no premium access.
        var early = _world.Await<GrandAwardToPlayerResult>(r => Pass.GrantAwardToPlayer("Season", 1, false, r));
        _world.Await<AddExpirienceToInstanceResult>(r => Pass.AddExpirienceToInstance("Season", 100, r));
        var item = _world.Await<GrandAwardToPlayerResult>(r => Pass.GrantAwardToPlayer("Season", 1, false, r));
        var paid = _world.Await<GrandAwardToPlayerResult>(r => Pass.GrantAwardToPlayer("Season", 1, true, r));
        // An unwanted refresh could arrive late, so time must pass before the zero is checked.
        _world.Settle(30);

        Assert.Equal((false, 1210), (early.IsSuccess, early.Error.ErrorCode));
        Assert.Null(early.RecivedReward);
        Assert.Equal(["NitroBoost"], item.RecivedReward!.BundledItems);
        Assert.Equal((false, 1210), (paid.IsSuccess, paid.Error.ErrorCode));
        Assert.Equal((1, 0), (rewards, refreshes));
    }

    /// <summary>
    /// Parts that are zero are left out, so five hours give only "5 hs". In the first row "4 ms"
    /// stands for the four minutes of the time span. A pass that is neither active nor waiting to
    /// start gets no text.
    /// </summary>
    public static TheoryData<bool, long, long, string> Labels => new()
    {
        { true, 0, (long)new TimeSpan(2, 3, 4, 0).TotalMilliseconds, "End in 2 days, 3 hs, 4 ms" },
        { false, (long)TimeSpan.FromHours(5).TotalMilliseconds, 0, "Start in 5 hs" },
        { false, 0, 0, "" },
    };

    [Theory]
    [MemberData(nameof(Labels))]
    public void The_time_label_says_when_a_pass_ends_or_starts(bool active, long toStart, long toEnd, string label) =>
        Assert.Equal(label, BattlePassUtils.GetFrameTimeLabel(new BattlePassUserInfo { IsActive = active, MilisecondsToStart = toStart, MilisecondsToEnd = toEnd }));

    [Fact]
    public void A_pass_without_levels_lays_out_empty_and_one_level_is_the_last()
    {
        var state = new BattlePassUserInfo { BattlePassID = "x" };
        Assert.Empty(new GetBattlePassFullInformationResult { PlayerState = state, Instance = new BattlePassInstance() }.GetLevelTreeDetailList());
        // Here Instance is not set at all, which must give an empty list just like an instance
        // without levels.
        Assert.Empty(new GetBattlePassFullInformationResult { PlayerState = state }.GetLevelTreeDetailList());
        var one = new GetBattlePassFullInformationResult { PlayerState = state, Instance = new BattlePassInstance { LevelTree = [new BattlePassLevel()] } }.GetLevelTreeDetailList();
        Assert.Equal([(0, true, false, false)], one.Select(l => (l.LevelIndex, l.IsLast, l.IsDefaultRewardCollected, l.IsPremiumRewardCollected)));
    }

    /// <summary>
    /// Counts balance reads and passes all calls on unchanged. The count goes up before forwarding,
    /// so a read that fails is counted too, while adding or decreasing currency is not.
    /// </summary>
    private sealed class CountingCurrency(IFabCurrency real, Action onRead) : IFabCurrency
    {
        public void GetCurrencies(Action<GetUserInventoryResult> onGet, Action<BackendError> onFailed)
        {
            onRead();
            real.GetCurrencies(onGet, onFailed);
        }

        public void AddCurrency(string currencyCode, int amount, Action<ExecuteFunctionResult> onChanged, Action<BackendError> onFailed) =>
            real.AddCurrency(currencyCode, amount, onChanged, onFailed);

        public void DecreaseCurrency(string currencyCode, int amount, Action<ExecuteFunctionResult> onChanged, Action<BackendError> onFailed) =>
            real.DecreaseCurrency(currencyCode, amount, onChanged, onFailed);
    }
}
