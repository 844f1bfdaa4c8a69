using Sideways.Clients.Backend;

namespace Orvik.Fab;

/// <summary>Title data: configuration the backend serves to players, by key.</summary>
public interface IFabTitle
{
    void GetTitleData(List<string> keys, Action<Dictionary<string, string>> onGet, Action<BackendError> onFailed);
    void GetTitleData(string key, Action<Dictionary<string, string>> onGet, Action<BackendError> onFailed);
}
