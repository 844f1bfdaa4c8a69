using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;

namespace Orvik.Fab;

/// <summary>
/// Base of the backend adapters: stateless objects that turn a module's request into a call of
/// the backend client. One instance per concrete class, in creation order, like the modules.
/// Every operation returns at once and reports exactly once, through its success or its
/// failure handler, on the engine's main thread.
/// </summary>
public class FabExecuter
{
    private static readonly ModuleRegistry<FabExecuter> Registry = new();

    public FabExecuter()
    {
        Init();
    }

    public static IReadOnlyList<FabExecuter> Modules => Registry.Instances;

    public static T Get<T>() where T : FabExecuter, new() => Registry.Get<T>();

    public virtual void Init() { }

    public static void ResetForTests() => Registry.Clear();

    /// <summary>Runs a named server function as the logged-in player.</summary>
    protected static void ExecuteFunction(string functionName, object? parameters, Action<ExecuteFunctionResult> onSuccess, Action<BackendError> onFailed) =>
        Call<ExecuteFunctionResult>((client, reply) => client.ExecuteFunctionAsync(functionName, parameters, reply), onSuccess, onFailed);

    /// <summary>
    /// Sends one call of the backend client and routes its reply to one of the two handlers.
    /// A handler that throws is logged and does not reach the network thread or the caller.
    /// </summary>
    protected static void Call<T>(Func<BackendClient, Action<BackendResult<T>>, Task> send, Action<T> onSuccess, Action<BackendError> onFailed) where T : class
    {
        var client = BackendContext.Client;
        if (client is null)
        {
            BackendContext.Post(() => onFailed(BackendError.Of(BackendErrorCode.ConnectionError, "The backend is not set up")));
            return;
        }
        _ = send(client, result =>
        {
            try
            {
                if (result.Value is { } value)
                    onSuccess(value);
                else
                    onFailed(result.Error ?? BackendError.Of(BackendErrorCode.MalformedReply, "The backend's reply was empty"));
            }
            catch (Exception e)
            {
                Sideways.Engine.Log.Error($"A backend reply handler failed: {e}");
            }
        });
    }
}
