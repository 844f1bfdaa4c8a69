/*
 * Checks how the currency module's cached balances follow the backend, and when listeners hear of
 * it. Every test starts from a new login with 500 VM and 5 GM and records announcements as
 * "CODE=value", in order of arrival. GetFromCache shows what the module believes and Balance what
 * the backend holds; Give makes the two differ on purpose. Where announcements follow the
 * callback, the test steps the engine until they have come.
 */
using Orvik.Fab;
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;

namespace Orvik.Tests.Economy;

/// <summary>The currency module against the real service: changes, refreshes, announcements and pack grants.</summary>
[Collection(BackendModulesCollection.Name)]
public sealed class CurrencyTests(BackendServiceFixture service, EconomyServiceFixture economy)
    : EconomyTest(service, economy), IClassFixture<EconomyServiceFixture>
{
    [Fact]
    public void The_login_fills_the_balances_and_a_change_is_announced_before_the_callback()
    {
        Assert.Equal(500, Currency.GetFromCache("VM"));
        Assert.Equal(5, Currency.GetFromCache("GM"));
        var order = new List<string>();
        RecordCurrencyEvents(order);

        var added = World.Await<OrvikUpdateCurrencyResult>(r => Currency.AddUserCurrency(250, "VM", x => { order.Add("callback"); r(x); }));

        Assert.True(added.IsSuccess, added.Error.ToString());
        Assert.Equal(("VM", 750), (added.CurrencyCode, added.CurrentValue));
        // 500 + 250 gives 750. For a direct change listeners hear first, so the callback already
        // finds them up to date.
        Assert.Equal(["VM=750", "callback"], order);
        Assert.Equal(750, Balance("VM"));
    }

    /// <summary>
    /// The second case asks for one GM more than the 5 the player owns, the smallest amount that
    /// must be refused.
    /// </summary>
    [Theory]
    [InlineData("XX", 5, false)]   // a code the backend does not know
    [InlineData("GM", 6, true)]    // more than the player has
    public void A_refused_change_reports_1210_after_the_refresh_and_announces_nothing(string code, int amount, bool decrease)
    {
        // Changed behind the module's back: only a refresh before the report can show 900.
        Give("VM", 400);
        var events = new List<string>();
        RecordCurrencyEvents(events);

        var result = World.Await<OrvikUpdateCurrencyResult>(r =>
        {
            if (decrease) Currency.DecreaseUserCurrency(amount, code, r);
            else Currency.AddUserCurrency(amount, code, r);
        });

        Assert.False(result.IsSuccess);
        Assert.Equal(1210, result.Error.ErrorCode);
        Assert.NotEqual("", result.Error.Message);
        Assert.Null(result.CurrencyCode);
        // 500 + 400 credited directly. The refresh after a refusal updates the cache silently: VM
        // moved from 500 to 900, yet no event is expected below.
        Assert.Equal(900, Currency.GetFromCache("VM"));
        Assert.Equal(5, Balance("GM"));
        World.Settle();
        Assert.Empty(events);
    }

    [Fact]
    public void A_pack_of_two_currencies_is_reported_first_and_then_announced_once_per_currency()
    {
        var order = new List<string>();
        RecordCurrencyEvents(order);

        var granted = World.Await<OrvikGrandPackResult>(r => Currency.GrantPack("Combo", x => { order.Add("callback " + x.packID); r(x); }));
        // Here the callback comes first and the announcements need a re-read of the balances, the
        // reverse of AddUserCurrency.
        StepUntil(() => order.Count == 3);

        Assert.True(granted.IsSuccess, granted.Error.ToString());
        // The pack adds 20000 VM and 200 GM to the starting 500 and 5.
        Assert.Equal(["callback Combo", "VM=20500", "GM=205"], order);
    }

    [Fact]
    public void A_grant_whose_pack_list_fails_still_succeeds_and_announces_every_cached_code()
    {
        // Replaces just the adapter used to read the pack list, so the grant still reaches the
        // backend and only finding out what the pack contained fails.
        Currency.FabProducts = new CatalogFails(FabExecuter.Get<FabItems>());
        var order = new List<string>();
        RecordCurrencyEvents(order);

        var granted = World.Await<OrvikGrandPackResult>(r => Currency.GrantPack("GM_Pouch", x => { order.Add("callback"); r(x); }));
        StepUntil(() => order.Count == 3);

        Assert.True(granted.IsSuccess, granted.Error.ToString());
        Assert.Equal("GM_Pouch", granted.packID);
        Assert.Equal("callback", order[0]);
        // Without the pack's contents the module cannot tell which balances changed, so it
        // announces all cached ones: GM 5 + 100, and VM although it is still 500. Sorted, because
        // the order between codes is not part of the check.
        Assert.Equal(["GM=105", "VM=500"], order.Skip(1).Order());
    }

    [Fact]
    public void A_grant_of_something_that_is_no_currency_pack_is_refused_and_changes_nothing()
    {
        var events = new List<string>();
        RecordCurrencyEvents(events);

        var refused = World.Await<OrvikGrandPackResult>(r => Currency.GrantPack("NoSuchPack", r));

        Assert.False(refused.IsSuccess);
        Assert.Equal(1210, refused.Error.ErrorCode);
        Assert.Null(refused.packID);
        World.Settle();
        Assert.Empty(events);
        Assert.Equal((500, 5), (Balance("VM"), Balance("GM")));
    }

    /// <summary>
    /// A failed refresh falls back on the cached balances. If there are none, it must stay silent
    /// rather than announce zeros.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_change_request_whose_refresh_fails_announces_the_old_balances_only_when_there_are_any(bool cached)
    {
        if (!cached)
            Currency.OnLogout();
        var events = new List<string>();
        RecordCurrencyEvents(events);
        // Drops the client's credentials without telling the modules, so the refresh fails while
        // the cached balances remain.
        World.Client.ForgetAllCredentials();

        Currency.ChangeRequest(["VM", "GM"]);
        World.Settle(20);
        // ChangeRequest takes no callback, so progress is seen through events alone. Without a
        // cache this condition holds at once, and the frames stepped before and after it are what
        // would let a wrong announcement show.
        StepUntil(() => !cached || events.Count == 2);
        World.Settle(20);

        Assert.Equal(cached ? ["VM=500", "GM=5"] : [], events);
    }

    [Fact]
    public void Packs_are_listed_in_catalog_order_and_filtered_by_their_first_tag()
    {
        var all = World.Await<OrvikGetPacksResult>(r => Currency.GetPacks(r));
        var hard = World.Await<OrvikGetPacksResult>(r => Currency.GetPacksByTag("Hard", r));
        // The tag comparison is case-sensitive: "hard" matches nothing, which is a success with an
        // empty list.
        var none = World.Await<OrvikGetPacksResult>(r => Currency.GetPacksByTag("hard", r));

        Assert.True(all.IsSuccess, all.Error.ToString());
        Assert.Equal(["VM_Handful", "VM_Stack", "VM_Vault", "GM_Pouch", "GM_Chest", "Combo"], all.Packs!.Select(p => p.PackID));
        var combo = all.Packs!.Last();
        Assert.Equal(("6.99 $", "Combo"), (combo.PriceTitle, combo.Tag));
        Assert.Equal(new Dictionary<string, uint> { ["VM"] = 20000, ["GM"] = 200 }, combo.Currencies);
        Assert.Equal(["GM_Pouch", "GM_Chest"], hard.Packs!.Select(p => p.PackID));
        Assert.True(none.IsSuccess);
        Assert.Empty(none.Packs!);
    }

    [Fact]
    public void A_level_prize_is_announced_through_the_built_in_wiring()
    {
        var events = new List<string>();
        RecordCurrencyEvents(events);

        // Nothing here calls the currency module. The prize is credited by the level change, and
        // the events prove that the profile module's result leads to a currency refresh.
        var level = World.Await<OrvikUpdateLevelDataResult>(r => OrvikModule.Get<OrvikProfile>().AddPlayerExp(100, r));
        StepUntil(() => events.Count == 2);

        Assert.True(level.LevelInfo!.NewLevelReached);
        // The level prize is 1 GM and 100 VM on top of 5 and 500.
        Assert.Equal(["GM=6", "VM=600"], events.Order());
    }

    [Fact]
    public void Logout_forgets_the_balances()
    {
        OrvikModule.Get<OrvikAuth>().Logout(null);

        Assert.Null(Currency.CacheCurrencies);
        // With no cache the lookup gives 0 instead of throwing, so a 0 alone does not tell an
        // empty balance from a missing one.
        Assert.Equal(0, Currency.GetFromCache("VM"));
    }

    /// <summary>The real adapter, except that the catalog cannot be read.</summary>
    private sealed class CatalogFails(IFabItems real) : IFabItems
    {
        /// <summary>
        /// The failure goes through BackendContext.Post rather than being called inline, so it
        /// arrives like a reply and not inside the request.
        /// </summary>
        public void GetCatalogItems(string catalogID, Action<GetCatalogItemsResult> onGet, Action<BackendError> onFailed) =>
            BackendContext.Post(() => onFailed(BackendError.Of(BackendErrorCode.ServiceUnavailable, "catalog down")));
        /// <summary>
        /// Purchases and grants are forwarded unchanged, so the backend really applies them and the
        /// catalog read is the sole failure.
        /// </summary>
        public void PurchaseItem(OrvikPurchaseRequest request, Action<PurchaseItemResult> onPurchase, Action<BackendError> onFailed) => real.PurchaseItem(request, onPurchase, onFailed);
        public void GrantItems(List<string> itemsID, string catalogID, Action<ExecuteFunctionResult> onGrant, Action<BackendError> onFailed) => real.GrantItems(itemsID, catalogID, onGrant, onFailed);
        public void GrantBundle(string itemID, string catalogID, Action<ExecuteFunctionResult> onGrant, Action<BackendError> onFailed) => real.GrantBundle(itemID, catalogID, onGrant, onFailed);
        public void GrandRegistrationPrize(string playerID, Action<ExecuteFunctionResult> onGrant, Action<BackendError> onFailed) => real.GrandRegistrationPrize(playerID, onGrant, onFailed);
    }
}
