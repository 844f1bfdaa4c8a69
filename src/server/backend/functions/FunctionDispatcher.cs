/*
 * Takes a function call from request to result. ExecuteAsync times the call and counts its
 * outcome, while RunAsync does the work: it checks the name, looks it up in the registry, decides
 * whether this caller may run it, reads the arguments, and only then runs the function. Refusals
 * thrown along the way, and unexpected exceptions, are turned into an error result by Failed.
 * Cancellation alone passes through as an exception.
 */
using System.Diagnostics;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Sideways.Clients.Backend.Contracts;
using Sideways.Server.Backend.Auth;
using Sideways.Server.Backend.Errors;
using Sideways.Server.Backend.Hosting;
using Sideways.Server.Backend.Operations;

namespace Sideways.Server.Backend.Functions;

/// <summary>
/// Runs a named function for a caller. Every failure becomes an execution error with a message
/// and a short trace "at Name: Reason"; no server stack or path ever leaves the service.
/// </summary>
public sealed class FunctionDispatcher(ServerFunctionRegistry registry, IServiceProvider services, TimeProvider time, BackendOptions options,
    BackendMetrics metrics, ILogger<FunctionDispatcher> log)
{
    public const int MaxNameLength = 64;

    /// <summary>Parameter keys that name the acting player. Compared ignoring case, so no spelling slips past.</summary>
    private static readonly string[] CallerKeys = ["ProfileID", "playerID", "PlayerEntityID"];

    public async Task<ExecuteFunctionResult> ExecuteAsync(Caller caller, bool isTrustedServer, ExecuteFunctionRequest request, CancellationToken ct)
    {
        // A monotonic timestamp, so a change of the system clock does not distort the measured
        // time.
        var started = Stopwatch.GetTimestamp();
        var result = await RunAsync(caller, isTrustedServer, request, ct);
        // Only the reason InternalError counts as an error of the service; other reasons, such as
        // AccessDenied or FunctionNotFound, count as refusals.
        var outcome = result.Error is null ? FunctionOutcome.Ok
            : result.Error.Error == InternalError ? FunctionOutcome.Error
            : FunctionOutcome.Refused;
        var name = request.FunctionName ?? "";
        // Unregistered names share one label, so callers cannot create new metric series by
        // inventing names.
        metrics.FunctionCalled(registry.Find(name) is null ? BackendMetrics.UnknownFunction : name, outcome, Stopwatch.GetElapsedTime(started));
        return result;
    }

    private const string InternalError = "InternalError";

    private async Task<ExecuteFunctionResult> RunAsync(Caller caller, bool isTrustedServer, ExecuteFunctionRequest request, CancellationToken ct)
    {
        var name = request.FunctionName ?? "";
        // Error results and the log use this shortened name, so a name of 10,000 characters is
        // echoed as its first 64.
        var shownName = name.Length <= MaxNameLength ? name : name[..MaxNameLength];
        try
        {
            if (name.Length is 0 or > MaxNameLength)
                throw new FunctionFailure("A function name of 1 to 64 characters is required", "InvalidName");
            var function = registry.Find(name);
            // The reserved names are checked even when nothing is registered under them: a player
            // asking for an unregistered "FindMatch" gets AccessDenied, a trusted server gets
            // FunctionNotFound. That is why this comes before the null check.
            var serverOnly = ServerFunctionRegistry.ServerOnlyNames.Contains(name) || function?.Access == FunctionAccess.ServerOnly;
            if (serverOnly && !isTrustedServer)
                throw new FunctionFailure($"{name} cannot be called by players", "AccessDenied");
            if (function is null)
                throw new FunctionFailure($"There is no server function named {name}", "FunctionNotFound");

            // Developer mode lifts this refusal for players, but RequireCallerOnly below still
            // holds them to their own ids.
            if (function.Access == FunctionAccess.Grant && !isTrustedServer && !options.DeveloperMode)
                throw new FunctionFailure(
                    $"{name} is a developer tool and this service does not allow players to grant themselves anything; rewards come from the game's own functions",
                    "GrantRefused");

            var args = FunctionArgs.From(request.FunctionParameter);
            // This applies to a trusted server as well. PlayerReadsOthers and ServerOnly functions
            // skip it, because their parameters may name other players.
            if (function.Access is FunctionAccess.Player or FunctionAccess.Grant)
                RequireCallerOnly(args, caller);

            var context = new FunctionContext(caller, isTrustedServer, services, time, ct);
            var result = await function.ExecuteAsync(context, args);
            return new ExecuteFunctionResult
            {
                FunctionName = name,
                FunctionResult = result is null ? null : JsonSerializer.SerializeToElement(result, WireJson.Options),
            };
        }
        catch (FunctionFailure f)
        {
            return Failed(shownName, f.Reason, f.Message);
        }
        catch (ApiException a)
        {
            return Failed(shownName, a.Code.ToString(), a.Message);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // The details stay in the server log; the player learns only that it failed.
            log.LogError(e, "Function {Function} failed", shownName);
            return Failed(shownName, InternalError, $"{shownName} failed unexpectedly");
        }
    }

    /// <summary>
    /// Checks the top-level keys only; an id nested inside another value is not looked at.
    /// </summary>
    private static void RequireCallerOnly(FunctionArgs args, Caller caller)
    {
        foreach (var key in args.Keys)
        {
            // The match gives the listed spelling, used to choose the expected id, while the value
            // is read under the key as sent. "profileid" and "ProfileID" in one object are two
            // keys, and both are checked.
            var match = CallerKeys.FirstOrDefault(k => string.Equals(k, key, StringComparison.OrdinalIgnoreCase));
            if (match is null)
                continue;
            // PlayerEntityID carries the entity id; the other two keys carry the player id.
            var expected = match == "PlayerEntityID" ? caller.EntityId : caller.PlayerId;
            var value = args.OptionalString(key, 64);
            // An absent or empty value passes, so a function must not take such a key as proof of
            // who is calling; the context's Caller gives that.
            if (!string.IsNullOrEmpty(value) && value != expected)
                throw new FunctionFailure($"\"{key}\" must name the calling player", "AccessDenied");
        }
    }

    private static ExecuteFunctionResult Failed(string name, string reason, string message) => new()
    {
        FunctionName = name,
        Error = new FunctionExecutionError { Error = reason, Message = message, StackTrace = $"at {name}: {reason}" },
    };
}
