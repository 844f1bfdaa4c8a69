/*
 * Collects daily prizes and spins the roulette through the client modules, then checks the
 * calendar, the balances and the order of callbacks and events. Tests reach a given bonus day by
 * collecting and then calling NextDay, in that order, once for each day. The clock belongs to the
 * class fixture and moves forward only, so tests must rely on steps between days and not on a
 * fixed date. Where the number of balance reads matters, CountingCurrency is put in front of the
 * real adapter.
 */
using Orvik.Fab;
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;

namespace Orvik.Tests.Economy;

/// <summary>The daily bonus and the roulette against the real service, whose clock the tests move a day at a time.</summary>
[Collection(BackendModulesCollection.Name)]
public sealed class RewardTests(BackendServiceFixture service, EconomyServiceFixture economy)
    : EconomyTest(service, economy), IClassFixture<EconomyServiceFixture>
{
    private static OrvikDailyBonus Daily => OrvikModule.Get<OrvikDailyBonus>();
    private static OrvikRoulette Roulette => OrvikModule.Get<OrvikRoulette>();

    private CollectDailyBonusResult Collect() => World.Await<CollectDailyBonusResult>(r => Daily.CollectDailyBonus(r));

    [Fact]
    public void The_calendar_marks_the_days_before_today_picked_and_today_once_it_is_collected()
    {
        // Day 1 to 3 collected on three days in a row: day 4 is today.
        for (var day = 0; day < 3; day++)
        {
            // The collection has to come before the clock moves, since a second one on the same
            // day is refused.
            Assert.True(Collect().IsSuccess);
            Economy.Clock.NextDay();
        }

        var open = World.Await<GetDailyBonusResult>(r => Daily.GetDailyBonus(r));
        Assert.True(Collect().IsSuccess);
        var picked = World.Await<GetDailyBonusResult>(r => Daily.GetDailyBonus(r));

        Assert.True(open.IsSuccess, open.Error.ToString());
        // CurrentDailyIndex counts from 0 while DayNumber counts from 1: three collected days give
        // index 3, which is day 4.
        Assert.Equal((3, false), (open.CurrentDailyIndex, open.Picked));
        Assert.Equal([1, 2, 3, 4, 5, 6, 7], open.DaliyPrizes!.Select(d => d.DayNumber));
        Assert.Equal([true, true, true, false, false, false, false], open.DaliyPrizes!.Select(d => d.IsPicked));
        Assert.Equal([false, false, false, true, false, false, false], open.DaliyPrizes!.Select(d => d.IsCurrent));
        Assert.Equal(2u, open.DaliyPrizes![3].Prize!.BundledVirtualCurrencies!["GM"]);
        Assert.Equal([true, true, true, true, false, false, false], picked.DaliyPrizes!.Select(d => d.IsPicked));
        // Collecting marks today as picked but leaves the index where it is; it moves on with the
        // next day.
        Assert.Equal(3, picked.CurrentDailyIndex);
    }

    [Fact]
    public void A_collection_refreshes_the_prize_currencies_reports_then_announces_and_a_second_one_the_same_day_is_refused()
    {
        var order = new List<string>();
        Daily.OnRewardCollected += r => order.Add("collected " + r.Prize!.BundledVirtualCurrencies!["VM"]);
        RecordCurrencyEvents(order);

        var first = World.Await<CollectDailyBonusResult>(r => Daily.CollectDailyBonus(x => { order.Add("callback"); r(x); }));
        // The callback is the first of three entries, so the engine is stepped until the
        // announcement and the refreshed balance have followed.
        StepUntil(() => order.Count == 3);
        var second = Collect();
        // Settling gives a late event from the refused attempt time to arrive before the entries
        // are counted again.
        World.Settle();

        Assert.True(first.IsSuccess, first.Error.ToString());
        // Day 1 pays 200 VM, which takes the balance from 500 to 700.
        Assert.Equal(["callback", "collected 200", "VM=700"], order);
        Assert.False(second.IsSuccess);
        Assert.Equal(1210, second.Error.ErrorCode);
        Assert.Null(second.Prize);
        Assert.Equal(3, order.Count);
        Assert.Equal(700, Balance("VM"));
    }

    [Fact]
    public void A_prize_without_currencies_refreshes_nothing_but_is_still_announced()
    {
        // The counter is installed after the login, so it misses the balance reads made there. It
        // passes each call on, and the module goes on working with real data.
        var refreshes = new CountingCurrency(FabExecuter.Get<FabCurrency>());
        Currency.FubCurrency = refreshes;
        Assert.True(Collect().IsSuccess);
        Economy.Clock.NextDay();
        Assert.True(Collect().IsSuccess);
        Economy.Clock.NextDay();
        var collected = 0;
        Daily.OnRewardCollected += _ => collected++;
        // Day 1 pays a currency and so causes reads of its own. Only the difference from this
        // point on belongs to day 3.
        var before = refreshes.Count;

        var nitro = Collect();   // day 3: a nitro boost
        World.Settle();

        Assert.Equal(["NitroBoost"], nitro.Prize!.BundledItems);
        Assert.Equal(1, collected);
        Assert.Equal(before, refreshes.Count);
    }

    [Fact]
    public void A_reset_returns_to_day_one_without_reopening_today()
    {
        Assert.True(Collect().IsSuccess);
        Economy.Clock.NextDay();
        Assert.True(Collect().IsSuccess);

        var reset = World.Await<ResetDailyBonusResult>(r => Daily.ResetDailyBonus(r));
        var today = World.Await<GetDailyBonusResult>(r => Daily.GetDailyBonus(r));
        var again = Collect();
        Economy.Clock.NextDay();
        var tomorrow = World.Await<GetDailyBonusResult>(r => Daily.GetDailyBonus(r));

        Assert.True(reset.IsSuccess, reset.Error.ToString());
        // The reset does not clear today's mark, so nobody can collect twice in a day by
        // resetting.
        Assert.True(today.Picked);
        Assert.False(again.IsSuccess);
        // Two collected days would lead to index 2 on the next day. After the reset it is 0 and
        // open again.
        Assert.Equal((0, false), (tomorrow.CurrentDailyIndex, tomorrow.Picked));
    }

    [Fact]
    public void A_spin_of_two_currencies_asks_for_one_refresh_of_both_before_the_callback()
    {
        var refreshes = new CountingCurrency(FabExecuter.Get<FabCurrency>());
        Currency.FubCurrency = refreshes;
        var order = new List<string>();
        // This notes the moment the balances are asked for, not when they arrive. That is why
        // "refresh" can precede the callback while the new balances come after it.
        refreshes.OnRequest = () => order.Add("refresh");
        RecordCurrencyEvents(order);

        var spin = World.Await<SpinRouletteResult>(r => Roulette.Spin(x => { order.Add("callback " + x.Position?.ID); r(x); }));
        StepUntil(() => order.Count == 4);

        Assert.True(spin.IsSuccess, spin.Error.ToString());
        Assert.Equal(EconomyServiceFixture.TwoCurrencyPosition, spin.Position!.ID);
        Assert.Equal(["refresh", "callback " + EconomyServiceFixture.TwoCurrencyPosition, "VM=800", "GM=8"], order);
        // One read returns all balances, so a prize of two currencies must not ask twice.
        Assert.Equal(1, refreshes.Count);
        Assert.Equal((800, 8), (Balance("VM"), Balance("GM")));
    }

    [Fact]
    public void The_roulette_table_lists_every_position_with_its_weight_and_prize()
    {
        var table = World.Await<GetRouletteTableResult>(r => Roulette.GetRouletteTable(r));

        Assert.True(table.IsSuccess, table.Error.ToString());
        Assert.Equal([EconomyServiceFixture.TwoCurrencyPosition, "Never"], table.Table!.Positions.Select(p => p.ID));
        // With weights 1 and 0 the draw has a single possible outcome. The spin test depends on
        // this to know its position in advance.
        Assert.Equal([1, 0], table.Table.Positions.Select(p => p.Weight));
        Assert.Equal(["NitroBoost"], table.Table.Positions[1].Prize!.BundledItems);
    }

    /// <summary>The real currency adapter, counting the balance reads.</summary>
    private sealed class CountingCurrency(IFabCurrency real) : IFabCurrency
    {
        public int Count { get; private set; }
        public Action? OnRequest { get; set; }

        public void GetCurrencies(Action<GetUserInventoryResult> onGet, Action<BackendError> onFailed)
        {
            // The read is counted and noted before it is passed on, so it counts even if the
            // backend later reports a failure.
            Count++;
            OnRequest?.Invoke();
            real.GetCurrencies(onGet, onFailed);
        }

        public void AddCurrency(string currencyCode, int amount, Action<ExecuteFunctionResult> onChanged, Action<BackendError> onFailed) =>
            real.AddCurrency(currencyCode, amount, onChanged, onFailed);

        public void DecreaseCurrency(string currencyCode, int amount, Action<ExecuteFunctionResult> onChanged, Action<BackendError> onFailed) =>
            real.DecreaseCurrency(currencyCode, amount, onChanged, onFailed);
    }
}
