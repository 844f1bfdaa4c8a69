/*
 * Sets up a clan with an admin, a plain member and an outsider, lets one of them make a call in
 * another's name, and checks that it fails and that the clan and the outsider look as before. A
 * second test covers the permitted case, a player writing his own objects, and the limits on their
 * size and number. The backend is shared between the tests, so each one creates its own players
 * and clan.
 */
using System.Text.Json;
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;

namespace Sideways.Server.Backend.Tests.Social;

/// <summary>The group and entity-object calls refuse keys that are not the caller's to use, whatever the client sends.</summary>
public sealed class GroupCallTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    private static EntityKey Player(BackendClient c) => c.Entity!;

    private static EntityKey Group(string id) => new() { Id = id, Type = "group" };

    /// <summary>
    /// The admin creates the clan and the second player stays outside it; a test that needs a
    /// member must still apply and accept. The returned clan id also serves as the group's entity
    /// id.
    /// </summary>
    private async Task<(BackendClient Admin, BackendClient Other, string ClanId)> ClanAsync()
    {
        var admin = await backend.NewPlayerAsync();
        var other = await backend.NewPlayerAsync();
        var created = await admin.ExecuteFunctionAsync("CreateClan", new { Name = "Keys " + Guid.NewGuid().ToString("N")[..8], EntityID = admin.Entity!.Id });
        return (admin, other, created.Result<string>());
    }

    /// <summary>
    /// Each label selects an arm of the switch in the test below. The last one is handled by the
    /// default arm, so a new label needs an arm of its own or it would run the clan creation
    /// instead.
    /// </summary>
    public static TheoryData<string> Forged() => new()
    {
        "apply for another", "list another's invitations", "set another player's objects", "set a group's objects as a member",
        "invite as a non-admin", "remove the admin", "objects of nothing", "create for another entity",
    };

    [Theory]
    [MemberData(nameof(Forged))]
    public async Task A_call_naming_someone_else_is_refused_and_changes_nothing(string kind)
    {
        var (admin, other, clanId) = await ClanAsync();
        var third = await backend.NewPlayerAsync();
        // The application has to exist before the admin can accept it. From here on the other
        // player is a member without admin rights, and the third belongs to no clan.
        Assert.True((await other.ApplyToGroupAsync(new ApplyToGroupRequest { Group = Group(clanId) })).IsSuccess);
        Assert.True((await admin.ExecuteFunctionAsync("AcceptGroupApplication", new { ClanID = clanId, EntityID = other.Entity!.Id })).Value!.Error is null);

        // Each arm yields the error of its call, or null if the call went through. Clan creation
        // runs as a server function, whose error sits inside the reply, so the default arm wraps
        // it to let one null check serve all cases.
        BackendError? error = kind switch
        {
            "apply for another" => (await other.ApplyToGroupAsync(new ApplyToGroupRequest { Group = Group(clanId), Entity = Player(third) })).Error,
            "list another's invitations" => (await other.ListMembershipOpportunitiesAsync(new ListMembershipOpportunitiesRequest { Entity = Player(third) })).Error,
            "set another player's objects" => (await other.SetEntityObjectsAsync(Set(Player(third)))).Error,
            "set a group's objects as a member" => (await other.SetEntityObjectsAsync(Set(Group(clanId)))).Error,
            "invite as a non-admin" => (await other.InviteToGroupAsync(new InviteToGroupRequest { Group = Group(clanId), Entity = Player(third) })).Error,
            "remove the admin" => (await other.RemoveMembersAsync(new RemoveMembersRequest { Group = Group(clanId), Members = [Player(admin)] })).Error,
            "objects of nothing" => (await other.GetEntityObjectsAsync(new GetEntityObjectsRequest { Entity = Group("0123456789ABCDEF") })).Error,
            _ => ((await third.ExecuteFunctionAsync("CreateClan", new { Name = "Stolen " + Guid.NewGuid().ToString("N")[..8], EntityID = other.Entity!.Id })).Value!.Error is { } e
                ? BackendError.Of(BackendErrorCode.FunctionExecutionError, e.Message) : null),
        };

        Assert.NotNull(error);
        var members = await admin.ExecuteFunctionAsync("GetClanMemberships", new { ClanID = clanId });
        // The admin and the accepted member: a removal that got through would leave one, and an
        // added outsider would make three.
        Assert.Equal(2, JsonDocument.Parse(members.Value!.ResultText).RootElement.GetProperty("Profiles").GetArrayLength());
        // The outsider asks about himself here, so an application filed in his name would show up.
        Assert.Empty((await third.ListMembershipOpportunitiesAsync(new ListMembershipOpportunitiesRequest())).Require().Applications);
        Assert.Empty((await third.GetEntityObjectsAsync(new GetEntityObjectsRequest { Entity = Player(third) })).Require().Objects);
        var objects = (await third.GetEntityObjectsAsync(new GetEntityObjectsRequest { Entity = Group(clanId) })).Require().Objects;
        // Set writes to Description unless told otherwise, so a forged write to the group would be
        // visible in this object.
        Assert.Equal("", objects["Description"].DataObject!.Value.GetString());
        Assert.False(JsonDocument.Parse((await third.ExecuteFunctionAsync("GetUserClan", new { })).Value!.ResultText).RootElement.GetProperty("ExistInClan").GetBoolean());
    }

    [Fact]
    public async Task A_player_sets_and_everyone_reads_his_own_objects_within_their_bounds()
    {
        var me = await backend.NewPlayerAsync();
        var other = await backend.NewPlayerAsync();
        Assert.True((await me.SetEntityObjectsAsync(Set(Player(me), "Car", "Drifter"))).IsSuccess);
        var seen = (await other.GetEntityObjectsAsync(new GetEntityObjectsRequest { Entity = Player(me) })).Require().Objects;
        Assert.Equal("Drifter", seen["Car"].DataObject!.Value.GetString());

        // Two separate limits are tried: one value of 5000 characters, and 17 tiny objects in a
        // single request.
        var tooBig = await me.SetEntityObjectsAsync(Set(Player(me), "Big", new string('x', 5000)));
        var tooMany = await me.SetEntityObjectsAsync(new SetEntityObjectsRequest
        {
            Entity = Player(me),
            Objects = Enumerable.Range(0, 17).Select(i => new SetEntityObject { ObjectName = "k" + i, DataObject = JsonSerializer.SerializeToElement(i) }).ToList(),
        });
        Assert.Equal(BackendErrorCode.InvalidParams, (BackendErrorCode)tooBig.Error!.Code);
        Assert.Equal(BackendErrorCode.InvalidParams, (BackendErrorCode)tooMany.Error!.Code);
        // Only the first object may remain, which shows that the refused batch was not stored in
        // part.
        Assert.Equal(["Car"], (await me.GetEntityObjectsAsync(new GetEntityObjectsRequest { Entity = Player(me) })).Require().Objects.Keys);
    }

    /// <summary>
    /// Builds a request with a single object holding a JSON string; the defaults serve the forged
    /// calls, where only the target entity matters.
    /// </summary>
    private static SetEntityObjectsRequest Set(EntityKey entity, string name = "Description", string value = "mine now") => new()
    {
        Entity = entity,
        Objects = [new SetEntityObject { ObjectName = name, DataObject = JsonSerializer.SerializeToElement(value) }],
    };
}
