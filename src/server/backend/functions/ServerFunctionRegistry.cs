using System.Text.Json.Nodes;

namespace Sideways.Server.Backend.Functions;

/// <summary>The functions the service knows, by exact name.</summary>
public sealed class ServerFunctionRegistry
{
    /// <summary>
    /// Names the game defines but never calls from a player's session; kept server-side even
    /// before they are implemented, so a player asking for one is told it is not theirs to run.
    /// </summary>
    public static readonly IReadOnlySet<string> ServerOnlyNames = new HashSet<string>(StringComparer.Ordinal)
    {
        "UpdateMatchmakingQueue", "RemoveMatchmakingQueue", "FindMatch", "CloseRoomVisibility",
        "GetTables", "UpdateTableData", "DeleteTableData",
    };

    private readonly Dictionary<string, IServerFunction> _functions = new(StringComparer.Ordinal);

    public ServerFunctionRegistry Register(IServerFunction function)
    {
        if (ServerOnlyNames.Contains(function.Name) && function.Access != FunctionAccess.ServerOnly)
            throw new InvalidOperationException($"{function.Name} must be server-only");
        if (!_functions.TryAdd(function.Name, function))
            throw new InvalidOperationException($"Function {function.Name} is registered twice");
        return this;
    }

    /// <summary>Registers a function given as a delegate.</summary>
    public ServerFunctionRegistry Register(string name, FunctionAccess access, Func<FunctionContext, FunctionArgs, Task<JsonNode?>> run) =>
        Register(new DelegateFunction(name, access, run));

    public IServerFunction? Find(string name) => _functions.GetValueOrDefault(name);

    public IReadOnlyCollection<string> Names => _functions.Keys;

    private sealed class DelegateFunction(string name, FunctionAccess access, Func<FunctionContext, FunctionArgs, Task<JsonNode?>> run) : IServerFunction
    {
        public string Name { get; } = name;
        public FunctionAccess Access { get; } = access;
        public Task<JsonNode?> ExecuteAsync(FunctionContext context, FunctionArgs args) => run(context, args);
    }
}
