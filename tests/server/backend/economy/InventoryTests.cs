/*
 * Covers what a player can do with owned instances: consume uses, open containers, attach data and
 * remove them. Items are first granted through the GrantAsync helper, and the instance id it
 * returns drives the later calls. Direct client methods refuse with numeric codes read by Code(),
 * while server functions refuse with reason strings read from ExecutionError(). Most refusals are
 * followed by a fresh inventory or snapshot read, because a correct error alone does not show that
 * nothing was written. Two tests send calls in parallel to check that one use or one box is not
 * spent twice.
 */
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;

namespace Sideways.Server.Backend.Tests.Economy;

public sealed class InventoryTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    [Fact]
    public async Task Consuming_takes_uses_within_what_is_left_and_a_used_up_item_is_gone()
    {
        using var client = await backend.NewPlayerAsync();
        var nitro = (await client.GrantAsync("NitroBoost"))[0].ItemInstanceId;

        // A granted NitroBoost has five uses, so taking two leaves three.
        var after = (await client.ConsumeItemAsync(nitro, 2)).Require();
        Assert.Equal((nitro, 3), (after.ItemInstanceId, after.RemainingUses));

        var before = await client.SnapshotAsync();
        // Four is one more than the three left: asking for too much is refused outright and not
        // cut down to what remains. Zero and negative counts are refused too, so consuming can't
        // add uses.
        foreach (var count in new[] { 4, 0, -1, 1_000_000, int.MaxValue })
            Assert.Equal(BackendErrorCode.InvalidParams, (await client.ConsumeItemAsync(nitro, count)).Code());
        Assert.Equal(before, await client.SnapshotAsync());

        // Taking exactly what is left succeeds and reports zero, and the instance then disappears.
        // A later consume therefore says that the instance is not found, not that the count is
        // wrong.
        Assert.Equal(0, (await client.ConsumeItemAsync(nitro, 3)).Require().RemainingUses);
        Assert.DoesNotContain(await client.InventoryAsync(), i => i.ItemInstanceId == nitro);
        Assert.Equal(BackendErrorCode.ItemInstanceNotFound, (await client.ConsumeItemAsync(nitro)).Code());
    }

    [Fact]
    public async Task Parallel_consumes_never_take_more_uses_than_there_are()
    {
        using var client = await backend.NewPlayerAsync();
        var nitro = (await client.GrantAsync("NitroBoost"))[0].ItemInstanceId;
        // Twelve single consumes compete for five uses.
        var replies = await Task.WhenAll(Enumerable.Range(0, 12).Select(_ => client.ConsumeItemAsync(nitro)));
        Assert.Equal(5, replies.Count(r => r.IsSuccess));
        // The five winners must report 4, 3, 2, 1 and 0 between them. A repeated number would mean
        // that two calls had spent the same use.
        Assert.Equal([0, 1, 2, 3, 4], replies.Where(r => r.IsSuccess).Select(r => r.Value!.RemainingUses).Order());
    }

    [Fact]
    public async Task An_item_without_uses_cannot_be_consumed()
    {
        using var client = await backend.NewPlayerAsync();
        var part = (await client.GrantAsync("fBump_1_Drifter"))[0].ItemInstanceId;
        // The instance exists and is owned, so the refusal is InvalidParams and not
        // ItemInstanceNotFound.
        Assert.Equal(BackendErrorCode.InvalidParams, (await client.ConsumeItemAsync(part)).Code());
        Assert.Contains(await client.InventoryAsync(), i => i.ItemInstanceId == part);
    }

    [Fact]
    public async Task A_container_opens_once_granting_its_drops_and_currencies()
    {
        using var client = await backend.NewPlayerAsync();
        var box = (await client.GrantAsync("BronzeBox"))[0];
        Assert.Equal("BronzeBox", box.ItemId);

        // Several opens at once: one wins, the rest find the box gone.
        var replies = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => client.UnlockContainerInstanceAsync(box.ItemInstanceId)));
        // Fails both when no open succeeded and when more than one did.
        var opened = Assert.Single(replies, r => r.IsSuccess).Value!;
        Assert.All(replies.Where(r => !r.IsSuccess), r => Assert.Equal(BackendErrorCode.ItemInstanceNotFound, r.Code()));

        Assert.Equal(box.ItemInstanceId, opened.UnlockedItemInstanceId);
        // The reply states what this opening gave. The balance check below compares it with what
        // was actually credited, which works because the player started with nothing.
        Assert.Equal(new Dictionary<string, uint> { ["VM"] = 300 }, opened.VirtualCurrency);
        var drop = Assert.Single(opened.GrantedItems);
        // Which item drops can vary, so the test checks the family of possible ids instead of one
        // fixed id.
        Assert.Matches("^(fBump_1_|bBump_1_).+|^Wheel_1$|^NitroBoost$", drop.ItemId);
        Assert.Equal(300, (await client.BalancesAsync())["VM"]);
        var inventory = await client.InventoryAsync();
        // The drop is the sole thing owned: the box was used up, and the five refused opens
        // granted nothing.
        Assert.Equal([drop.ItemInstanceId], inventory.Select(i => i.ItemInstanceId));
    }

    [Fact]
    public async Task Nested_drop_tables_and_fixed_contents_all_arrive()
    {
        using var client = await backend.NewPlayerAsync();
        var box = (await client.GrantAsync("GoldBox"))[0].ItemInstanceId;
        var opened = (await client.UnlockContainerInstanceAsync(box)).Require();
        // One fixed item, which is listed first, plus three that come from drop tables. The
        // pattern below wants a 2 or 3 between an underscore and either another underscore or the
        // end, so Wheel_2 passes and Wheel_1 does not.
        Assert.Equal(4, opened.GrantedItems.Count);
        Assert.Equal("NitroBoost", opened.GrantedItems[0].ItemId);
        // The epic table has parts of rank 3 and the rare one may reach into it; none names a table.
        Assert.All(opened.GrantedItems.Skip(1), i => Assert.Matches("_(2|3)(_|$)", i.ItemId));
        Assert.Equal(new Dictionary<string, uint> { ["VM"] = 2000, ["GM"] = 5 }, opened.VirtualCurrency);
        Assert.Equal(new Dictionary<string, int> { ["GM"] = 5, ["VM"] = 2000 }, await client.BalancesAsync());
    }

    [Fact]
    public async Task Only_an_owned_container_opens()
    {
        using var owner = await backend.NewPlayerAsync();
        using var other = await backend.NewPlayerAsync();
        var box = (await owner.GrantAsync("BronzeBox"))[0].ItemInstanceId;
        var nitro = (await owner.GrantAsync("NitroBoost"))[0].ItemInstanceId;
        var before = await owner.SnapshotAsync();

        // Someone else's instance gives the same answer as an id that does not exist.
        // InvalidParams is kept for an instance that the caller does own but that is not a
        // container.
        Assert.Equal(BackendErrorCode.ItemInstanceNotFound, (await other.UnlockContainerInstanceAsync(box)).Code());
        Assert.Equal(BackendErrorCode.InvalidParams, (await owner.UnlockContainerInstanceAsync(nitro)).Code());
        Assert.Equal(BackendErrorCode.ItemInstanceNotFound, (await owner.UnlockContainerInstanceAsync("NOPE")).Code());
        Assert.Equal(BackendErrorCode.ItemInstanceNotFound, (await other.ConsumeItemAsync(nitro)).Code());

        Assert.Equal(before, await owner.SnapshotAsync());
        // The refused calls must not have moved anything to the other player.
        Assert.Empty(await other.InventoryAsync());
    }

    [Fact]
    public async Task Item_data_is_written_within_its_limits_and_read_back_by_the_inventory()
    {
        using var client = await backend.NewPlayerAsync();
        var part = (await client.GrantAsync("fBump_1_Drifter"))[0].ItemInstanceId;
        // Builds the arguments for one key of the granted part. The cast gives the null a type,
        // which an anonymous object requires.
        object Set(string key, string? value) => new { item = part, characterID = (string?)null, dataKey = key, dataValue = value };

        (await client.ExecuteFunctionAsync("UpdateInvertoryItemData", Set("IsEqviped", "True"))).Result<object>();
        (await client.ExecuteFunctionAsync("UpdateInvertoryItemData", Set("InventoryBaseData", "{\"Paint\":3}"))).Result<object>();
        // Single holds because the part is the one item this player owns.
        var stored = (await client.InventoryAsync()).Single().CustomData!;
        Assert.Equal(new Dictionary<string, string> { ["IsEqviped"] = "True", ["InventoryBaseData"] = "{\"Paint\":3}" }, stored);

        var before = await client.SnapshotAsync();
        // Covers a key of 65 characters, an empty key, a value of 4097 characters, a characterID
        // that is not null, a key that is a number, and an unknown instance. The last two rows
        // leave characterID out altogether; the final one still gets as far as the instance
        // lookup, so the field is optional.
        var refused = new (object Args, string Reason)[]
        {
            (Set(new string('k', 65), "x"), "InvalidParameter"),
            (Set("", "x"), "InvalidParameter"),
            (Set("Big", new string('v', 4097)), "InvalidParameter"),
            (new { item = part, characterID = "someone", dataKey = "IsEqviped", dataValue = "False" }, "InvalidParameter"),
            (new { item = part, dataKey = 5, dataValue = "False" }, "InvalidParameter"),
            (new { item = "NOPE", dataKey = "IsEqviped", dataValue = "False" }, "ItemInstanceNotFound"),
        };
        foreach (var (args, reason) in refused)
            Assert.Equal(reason, (await client.ExecuteFunctionAsync("UpdateInvertoryItemData", args)).ExecutionError().Error);
        Assert.Equal(before, await client.SnapshotAsync());

        // With the two keys stored above, these fourteen bring the item to sixteen, and all of
        // them must be accepted. The seventeenth is then refused.
        for (var i = 0; i < 14; i++)
            (await client.ExecuteFunctionAsync("UpdateInvertoryItemData", Set($"K{i}", "v"))).Result<object>();
        // The snapshot is taken again because the loop has changed the item since the earlier one.
        before = await client.SnapshotAsync();
        (await client.ExecuteFunctionAsync("UpdateInvertoryItemData", Set("OneTooMany", "v"))).ExecutionError();
        Assert.Equal(before, await client.SnapshotAsync());

        // A null value takes the key away.
        (await client.ExecuteFunctionAsync("UpdateInvertoryItemData", Set("IsEqviped", null))).Result<object>();
        // The key must be absent, not present with an empty value.
        Assert.False((await client.InventoryAsync()).Single().CustomData!.ContainsKey("IsEqviped"));
    }

    [Fact]
    public async Task Another_players_item_can_be_neither_changed_nor_removed()
    {
        using var owner = await backend.NewPlayerAsync();
        using var other = await backend.NewPlayerAsync();
        var part = (await owner.GrantAsync("Wheel_2"))[0].ItemInstanceId;
        var before = await owner.SnapshotAsync();

        // The other player's write and removal are both refused as if the instance did not exist,
        // and the owner's snapshot must stay the same after the two attempts.
        var update = (await other.ExecuteFunctionAsync("UpdateInvertoryItemData", new { item = part, dataKey = "IsInTrading", dataValue = "True" })).ExecutionError();
        Assert.Equal("ItemInstanceNotFound", update.Error);
        Assert.Equal("ItemInstanceNotFound", (await other.ExecuteFunctionAsync("RemoveInvertoryItem", new { item = part })).ExecutionError().Error);
        Assert.Equal(before, await owner.SnapshotAsync());

        (await owner.ExecuteFunctionAsync("RemoveInvertoryItem", new { item = part })).Result<object>();
        Assert.Empty(await owner.InventoryAsync());
        // Removing is not repeatable: a second call for the same instance is an error, not a
        // silent success.
        Assert.Equal("ItemInstanceNotFound", (await owner.ExecuteFunctionAsync("RemoveInvertoryItem", new { item = part })).ExecutionError().Error);
    }
}
