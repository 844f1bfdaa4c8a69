using Orvik.Fab;
using Orvik.Scriptable;
using Sideways.Clients.Backend.Contracts;
using Sideways.Engine;

namespace Orvik;

/// <summary>
/// The player's currency balances. Balances are never computed here: after every change the
/// whole map is re-read from the backend and each changed code is announced through
/// <see cref="OnCurrencyUpdated"/> with the fresh value.
/// </summary>
public sealed class OrvikCurrency : OrvikModule, ICurrency
{
    public IAuth Auth { get; private set; } = null!;
    public IFabCurrency FubCurrency { get; internal set; } = null!;
    public IFabItems FabProducts { get; internal set; } = null!;
    public AuthData AuthData { get; private set; } = null!;

    public string CatalogID => OrvikConstants.CurrencyCatalogID;

    /// <summary>Balances by currency code; null until the first fill and again after logout.</summary>
    public IReadOnlyDictionary<string, int>? CacheCurrencies { get; private set; }

    public event Action<OrvikUpdateCurrencyResult>? OnCurrencyUpdated;

    public override void Init()
    {
        var auth = Get<OrvikAuth>();
        Auth = auth;
        FubCurrency = FabExecuter.Get<FabCurrency>();
        FabProducts = FabExecuter.Get<FabItems>();
        AuthData = OrvikScriptable.Get<AuthData>();
        auth.OnLoginEvent += OnLogin;
    }

    public override void OnLogout() => CacheCurrencies = null;

    private void OnLogin(OrvikLoginResult login)
    {
        if (login.IsSuccess && AuthData.PreloadCurrency && login.Result?.InfoResultPayload?.UserVirtualCurrency is { } balances)
            ParseCurrency(balances);
    }

    public void ParseCurrency(IReadOnlyDictionary<string, int> currencyList) =>
        CacheCurrencies = new Dictionary<string, int>(currencyList, StringComparer.Ordinal);

    /// <summary>The cached balance; 0 when the code is not cached or nothing is.</summary>
    public int GetFromCache(string code) => CacheCurrencies?.GetValueOrDefault(code) ?? 0;

    public void GetCurrencies(Action<OrvikGetCurrenciesResult>? result) =>
        FubCurrency.GetCurrencies(reply =>
        {
            ParseCurrency(reply.VirtualCurrency ?? new());
            result?.Invoke(new OrvikGetCurrenciesResult
            {
                IsSuccess = true,
                Result = reply,
                Currencies = new Dictionary<string, int>(CacheCurrencies!, StringComparer.Ordinal),
            });
        }, error => result?.Invoke(new OrvikGetCurrenciesResult { IsSuccess = false, Error = SimpleError.FromTemplate(error) }));

    // ---- changes ----------------------------------------------------------------------

    public void AddUserCurrency(int amount, string currencyCode, Action<OrvikUpdateCurrencyResult>? result) =>
        FubCurrency.AddCurrency(currencyCode, amount, reply => AfterChange(reply, currencyCode, result),
            error => result?.Invoke(new OrvikUpdateCurrencyResult { IsSuccess = false, Error = SimpleError.FromTemplate(error) }));

    public void DecreaseUserCurrency(int amount, string currency, Action<OrvikUpdateCurrencyResult>? result) =>
        FubCurrency.DecreaseCurrency(currency, amount, reply => AfterChange(reply, currency, result),
            error => result?.Invoke(new OrvikUpdateCurrencyResult { IsSuccess = false, Error = SimpleError.FromTemplate(error) }));

    /// <summary>Refreshes even after a refusal, so the cache shows what the backend really holds.</summary>
    private void AfterChange(ExecuteFunctionResult reply, string code, Action<OrvikUpdateCurrencyResult>? result) =>
        GetCurrencies(refresh =>
        {
            if (!refresh.IsSuccess)
            {
                result?.Invoke(new OrvikUpdateCurrencyResult { IsSuccess = false, Error = refresh.Error });
                return;
            }
            if (reply.Error is { } execution)
            {
                result?.Invoke(new OrvikUpdateCurrencyResult { IsSuccess = false, Error = SimpleError.FromTemplate(execution) });
                return;
            }
            var done = Updated(code);
            SafeEvents.Raise(OnCurrencyUpdated, done);
            result?.Invoke(done);
        });

    public void ChangeRequest(string code) => ChangeRequest([code]);

    /// <summary>
    /// Re-reads the balances and announces each code, in order. A refresh that fails announces
    /// the balances cached before; with nothing cached at all it announces nothing, since a 0
    /// made up here would be taken for the player's real balance.
    /// </summary>
    public void ChangeRequest(IReadOnlyList<string> codes) =>
        GetCurrencies(refresh => Announce(refresh, codes));

    private void Announce(OrvikGetCurrenciesResult refresh, IEnumerable<string> codes)
    {
        if (!refresh.IsSuccess && CacheCurrencies is null)
        {
            Log.Warning($"Balances could not be refreshed and none are known: {refresh.Error}");
            return;
        }
        foreach (var code in codes.ToList())
            SafeEvents.Raise(OnCurrencyUpdated, Updated(code));
    }

    private OrvikUpdateCurrencyResult Updated(string code) =>
        new() { IsSuccess = true, CurrencyCode = code, CurrentValue = GetFromCache(code) };

    // ---- currency packs ---------------------------------------------------------------

    public void GetPacks(Action<OrvikGetPacksResult>? result) => GetPacksWhere(_ => true, result);

    public void GetPacksByTag(string tag, Action<OrvikGetPacksResult>? result) => GetPacksWhere(p => p.Tag == tag, result);

    private void GetPacksWhere(Func<CurrencyPack, bool> keep, Action<OrvikGetPacksResult>? result) =>
        FabProducts.GetCatalogItems(CatalogID,
            reply => result?.Invoke(new OrvikGetPacksResult { IsSuccess = true, Packs = reply.Catalog.Select(i => new CurrencyPack(i)).Where(keep).ToList() }),
            error => result?.Invoke(new OrvikGetPacksResult { IsSuccess = false, Error = SimpleError.FromTemplate(error) }));

    /// <summary>
    /// Grants a currency pack. The caller hears of the grant first; the balances follow. The pack
    /// list is read only to learn which codes to announce: when it cannot be read the grant still
    /// stands, and every cached code is announced instead.
    /// </summary>
    public void GrantPack(string packID, Action<OrvikGrandPackResult>? result) =>
        FabProducts.GrantBundle(packID, CatalogID, reply =>
        {
            if (!FabUtils.TryReadResult(reply, out GrantItemsToUserResult granted, out var error))
            {
                result?.Invoke(new OrvikGrandPackResult { IsSuccess = false, Error = error });
                return;
            }
            if (granted.ItemGrantResults is not { Count: > 0 } results || !results[0].Result)
            {
                result?.Invoke(new OrvikGrandPackResult { IsSuccess = false, Error = SimpleError.FailedToGrandPack() });
                return;
            }
            GetPacks(packs =>
            {
                GetCurrencies(refresh =>
                {
                    if (!packs.IsSuccess)
                    {
                        Log.Warning($"Pack {packID} was granted but the pack list could not be read: {packs.Error}");
                        Announce(refresh, CacheCurrencies?.Keys ?? Enumerable.Empty<string>());
                    }
                    else if (packs.Packs!.FirstOrDefault(p => p.PackID == packID) is { } pack)
                    {
                        Announce(refresh, pack.Currencies.Keys);
                    }
                });
                result?.Invoke(new OrvikGrandPackResult { IsSuccess = true, packID = packID });
            });
        }, error => result?.Invoke(new OrvikGrandPackResult { IsSuccess = false, Error = SimpleError.FromTemplate(error) }));
}
