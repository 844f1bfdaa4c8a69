/*
 * Lets callers read and change balances and list or grant currency packs, with outcomes delivered
 * to callbacks that may be null.
 */
namespace Orvik;

/// <summary>The player's virtual-currency balances, always re-read from the backend after a change.</summary>
public interface ICurrency
{
    event Action<OrvikUpdateCurrencyResult>? OnCurrencyUpdated;

    /// <summary>
    /// Null means that no balances are known, which differs from an empty map.
    /// </summary>
    IReadOnlyDictionary<string, int>? CacheCurrencies { get; }

    void GetCurrencies(Action<OrvikGetCurrenciesResult>? result);
    void AddUserCurrency(int amount, string currencyCode, Action<OrvikUpdateCurrencyResult>? result);
    void DecreaseUserCurrency(int amount, string currency, Action<OrvikUpdateCurrencyResult>? result);
    void GetPacks(Action<OrvikGetPacksResult>? result);
    void GetPacksByTag(string tag, Action<OrvikGetPacksResult>? result);
    void GrantPack(string packID, Action<OrvikGrandPackResult>? result);
}
