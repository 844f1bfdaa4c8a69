using System.Text.Json.Nodes;

namespace Sideways.Server.Backend.Functions;

/// <summary>Who may call a function.</summary>
public enum FunctionAccess
{
    /// <summary>Players call it for themselves: every parameter naming a player must name the caller.</summary>
    Player,

    /// <summary>Players call it, and it may name other players (reading public data only).</summary>
    PlayerReadsOthers,

    /// <summary>Only a trusted server with the master key may call it.</summary>
    ServerOnly,

    /// <summary>
    /// Grants the caller something for nothing (currency, items, experience). A trusted server may
    /// always call it; a player only on a service run with the developer setting, and then only for
    /// itself. Rewards a player earns come from the functions that check the claim instead.
    /// </summary>
    Grant,
}

/// <summary>One named server function. Later features add theirs to <see cref="ServerFunctionRegistry"/>.</summary>
public interface IServerFunction
{
    string Name { get; }
    FunctionAccess Access { get; }

    /// <summary>Runs the function; returns its JSON result (null for none). Throws <see cref="FunctionFailure"/> to refuse.</summary>
    Task<JsonNode?> ExecuteAsync(FunctionContext context, FunctionArgs args);
}
