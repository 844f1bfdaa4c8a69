/*
 * Extends BackendClient with the steps that the economy tests repeat, acting through the service
 * as the player whose session the client holds. Funding and granting call server functions by name
 * and unwrap their typed results, while the snapshot and inventory helpers read the state afresh
 * from the server on each call. A refusal test typically takes a snapshot, makes the bad call,
 * reads its code and compares a second snapshot.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;

namespace Sideways.Server.Backend.Tests.Economy;

/// <summary>Small helpers of the economy tests: funding a player, granting, and a snapshot of what a player owns.</summary>
public static class EconomyKit
{
    public static async Task FundAsync(this BackendClient client, string code, int amount)
    {
        var reply = await client.ExecuteFunctionAsync("AddVirtualCurrency", new { Currency = code, Amount = amount });
        reply.Result<ModifyCurrencyResult>();
    }

    /// <summary>
    /// The ids travel as JSON text inside a string field, not as an array: one NitroBoost is sent
    /// as the string ["NitroBoost"].
    /// </summary>
    public static async Task<List<GrantedItemInstance>> GrantAsync(this BackendClient client, params string[] ids) =>
        (await client.ExecuteFunctionAsync("GrandItem", new { items = JsonSerializer.Serialize(ids), catalogID = "OrvikItems" }))
        .Result<GrantItemsToUserResult>().ItemGrantResults;

    /// <summary>Balances and every owned instance with its uses and data, as one comparable text.</summary>
    public static async Task<string> SnapshotAsync(this BackendClient client)
    {
        // Sorting both parts keeps the text independent of the order in which the server lists
        // things. A player with money and no items gives, for example, "GM=50,VM=1000 | ".
        var inv = (await client.GetUserInventoryAsync()).Require();
        var balances = string.Join(",", inv.VirtualCurrency.OrderBy(kv => kv.Key).Select(kv => $"{kv.Key}={kv.Value}"));
        var items = string.Join(",", inv.Inventory.OrderBy(i => i.ItemInstanceId).Select(i =>
            $"{i.ItemInstanceId}:{i.ItemId}:{i.RemainingUses}:{JsonSerializer.Serialize(i.CustomData)}"));
        return balances + " | " + items;
    }

    public static async Task<List<ItemInstance>> InventoryAsync(this BackendClient client) =>
        (await client.GetUserInventoryAsync()).Require().Inventory;

    /// <summary>Posts a raw body to a route as the client's player, for bodies the client would never send.</summary>
    public static async Task<(int Status, ApiErrorBody? Error)> PostRawAsync(this BackendClient client, string route, string body)
    {
        // The leading slash is trimmed below because a rooted route would replace any path in the
        // base address instead of extending it.
        using var http = new HttpClient { BaseAddress = client.Options.BaseAddress };
        using var request = new HttpRequestMessage(HttpMethod.Post, route.TrimStart('/')) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", client.SessionToken);
        using var response = await http.SendAsync(request);
        // Only the error half of the envelope matters here, so the result is read as empty
        // whatever the route returns.
        var envelope = JsonSerializer.Deserialize<ApiEnvelope<EmptyResult>>(await response.Content.ReadAsStringAsync(), WireJson.Options);
        return ((int)response.StatusCode, envelope?.Error);
    }

    /// <summary>
    /// For refusals only: a successful result fails the test here, before its missing error is
    /// read.
    /// </summary>
    public static BackendErrorCode Code<T>(this BackendResult<T> result) where T : class
    {
        Assert.False(result.IsSuccess, "expected a refusal");
        return (BackendErrorCode)result.Error!.Code;
    }
}
