/*
 * Unwraps function replies for the tests: a call either yields its typed result or its execution
 * error, and a reply of the other kind fails the test on the spot with the server's own text. The
 * remaining helpers read balances and build the arguments for an experience grant.
 */
using System.Text.Json;
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;

namespace Sideways.Server.Backend.Tests;

/// <summary>Small readers of replies shared by the tests.</summary>
public static class Wire
{
    public static T Result<T>(this BackendResult<ExecuteFunctionResult> reply)
    {
        // Two layers can fail: the call itself, then the function inside a successful call. Both
        // are checked before ResultText is parsed, so the failure message names the real cause.
        Assert.True(reply.IsSuccess, reply.Error?.ToString());
        var value = reply.Value!;
        Assert.True(value.Error is null, $"{value.Error?.Message} / {value.Error?.StackTrace}");
        return JsonSerializer.Deserialize<T>(value.ResultText, WireJson.Options)!;
    }

    public static FunctionExecutionError ExecutionError(this BackendResult<ExecuteFunctionResult> reply)
    {
        Assert.True(reply.IsSuccess, reply.Error?.ToString());
        return reply.Value!.Error ?? throw new Xunit.Sdk.XunitException("expected an execution error, got " + reply.Value.ResultText);
    }

    public static async Task<Dictionary<string, int>> BalancesAsync(this BackendClient client) =>
        (await client.GetUserInventoryAsync()).Require().VirtualCurrency;

    public static object AddExp(int amount) => new { expValue = amount, experienceKey = "PlayerExp", levelGroupId = "OrvikLevelTable" };
}
