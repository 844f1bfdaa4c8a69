/*
 * Fills a player's user data up to the entry and size bounds of StrictBackend and checks what
 * happens at the edge. Each refused write is followed by a full read, because the error code alone
 * would not show that nothing was stored. Every test uses a new player, so the counts start from
 * zero.
 */
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;

namespace Sideways.Server.Backend.Tests.Trust;

/// <summary>A player's user data is bounded in entries and in size; a write beyond either changes nothing.</summary>
public sealed class StorageBoundTests(StrictBackend backend) : IClassFixture<StrictBackend>
{
    private static async Task<Dictionary<string, string>> ReadAllAsync(BackendClient c) =>
        (await c.GetUserDataAsync(new GetUserDataRequest())).Require().Data.ToDictionary(kv => kv.Key, kv => kv.Value.Value);

    private static Task<BackendResult<EmptyResult>> WriteAsync(BackendClient c, Dictionary<string, string?> data) =>
        c.UpdateUserDataAsync(new UpdateUserDataRequest { Data = data });

    [Fact]
    public async Task Entries_beyond_the_count_are_refused_and_a_removal_makes_room()
    {
        using var client = await backend.NewPlayerAsync();
        // Fills all eight entries, k0 to k7, so the player sits exactly at the bound.
        var full = Enumerable.Range(0, StrictBackend.MaxEntries).ToDictionary(i => $"k{i}", i => (string?)"v");
        (await WriteAsync(client, full)).Require();

        // A batch that would end one over is refused whole: its in-bounds replacement does not land either.
        var over = await WriteAsync(client, new() { ["k0"] = "changed", ["extra"] = "v" });
        Assert.Equal(BackendErrorCode.InvalidParams, over.Error!.Known);
        Assert.Contains("at most", over.Error.Message, StringComparison.Ordinal);
        var kept = await ReadAllAsync(client);
        Assert.Equal((StrictBackend.MaxEntries, "v", false), (kept.Count, kept["k0"], kept.ContainsKey("extra")));

        (await WriteAsync(client, new() { ["k0"] = "changed" })).Require();
        (await WriteAsync(client, new() { ["k1"] = null, ["extra"] = "v" })).Require();
        // The bound applies to the result of the whole batch: eight entries, less k1, which null
        // removes, plus extra, is eight again.
        Assert.Equal(StrictBackend.MaxEntries, (await ReadAllAsync(client)).Count);
    }

    [Fact]
    public async Task Data_beyond_the_size_is_refused()
    {
        using var client = await backend.NewPlayerAsync();
        // One half is 2000 characters and fits. A second brings the values alone to 4000, exactly
        // MaxSize, and is already refused, whether it arrives under a new key or in the same one.
        var half = new string('x', StrictBackend.MaxSize / 2);
        (await WriteAsync(client, new() { ["a"] = half })).Require();
        Assert.Equal(BackendErrorCode.InvalidParams, (await WriteAsync(client, new() { ["b"] = half })).Error!.Known);
        Assert.Equal(["a"], (await ReadAllAsync(client)).Keys);
        // Growing an entry in place counts the same.
        Assert.Equal(BackendErrorCode.InvalidParams, (await WriteAsync(client, new() { ["a"] = half + half })).Error!.Known);
        // The refused growth must leave the old value whole, neither cut short nor removed.
        Assert.Equal(half, (await ReadAllAsync(client))["a"]);
    }
}
