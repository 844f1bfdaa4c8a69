/*
 * Sends currency requests to the backend: balances come with the player's inventory, while adding
 * and decreasing run cloud functions. A function's own error arrives inside the reply given to
 * onChanged, so callers must check reply.Error there as well as handle onFailed.
 */
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;

namespace Orvik.Fab;

public sealed class FabCurrency : FabExecuter, IFabCurrency
{
    public void GetCurrencies(Action<GetUserInventoryResult> onGet, Action<BackendError> onFailed) =>
        Call<GetUserInventoryResult>((c, r) => c.GetUserInventoryAsync(r), onGet, onFailed);

    public void AddCurrency(string currencyCode, int amount, Action<ExecuteFunctionResult> onChanged, Action<BackendError> onFailed) =>
        ExecuteFunction(CloudFunctions.AddCurrencyMethod, new CurrencyParameters { Currency = currencyCode, Amount = amount }, onChanged, onFailed);

    /// <summary>
    /// The amount goes out as given, with no sign change; the direction comes from the function
    /// that is called.
    /// </summary>
    public void DecreaseCurrency(string currencyCode, int amount, Action<ExecuteFunctionResult> onChanged, Action<BackendError> onFailed) =>
        ExecuteFunction(CloudFunctions.DecreaseCurrencyMethod, new CurrencyParameters { Currency = currencyCode, Amount = amount }, onChanged, onFailed);

    // The members are the JSON keys, in this order.
    private sealed class CurrencyParameters
    {
        public string Currency { get; init; } = "";
        public int Amount { get; init; }
    }
}
