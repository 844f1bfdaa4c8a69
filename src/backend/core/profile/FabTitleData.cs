/*
 * Fetches title data by key, turning a null Data in the reply into an empty dictionary so that
 * callers can look keys up without a null check.
 */
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;

namespace Orvik.Fab;

public sealed class FabTitleData : FabExecuter, IFabTitle
{
    public void GetTitleData(List<string> keys, Action<Dictionary<string, string>> onGet, Action<BackendError> onFailed) =>
        Call<GetTitleDataResult>((c, r) => c.GetTitleDataAsync(keys, r), reply => onGet(reply.Data ?? new()), onFailed);

    public void GetTitleData(string key, Action<Dictionary<string, string>> onGet, Action<BackendError> onFailed) =>
        GetTitleData([key], onGet, onFailed);
}
