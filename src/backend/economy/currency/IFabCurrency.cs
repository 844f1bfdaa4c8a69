/*
 * Pairs each currency request with a success and a failure callback; an onChanged reply can still
 * hold an error, so check it first.
 */
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;

namespace Orvik.Fab;

/// <summary>Balances and the currency functions.</summary>
public interface IFabCurrency
{
    void GetCurrencies(Action<GetUserInventoryResult> onGet, Action<BackendError> onFailed);
    void AddCurrency(string currencyCode, int amount, Action<ExecuteFunctionResult> onChanged, Action<BackendError> onFailed);
    void DecreaseCurrency(string currencyCode, int amount, Action<ExecuteFunctionResult> onChanged, Action<BackendError> onFailed);
}
