/*
 * Registers the methods of a small target object in an RpcMethodTable and calls them by name with
 * untyped arguments. The target writes a line for each call, which shows which method ran and what
 * it received, or that a refused call ran nothing. Each test builds its own target and table, so
 * no log carries over.
 */
using System.Numerics;
using Sideways.Clients.Rooms;

namespace Sideways.Clients.Tests.Rooms;

public sealed class RpcMethodTableTests
{
    private sealed class TeamBehaviour
    {
        public readonly List<string> Calls = [];

        /// <summary>
        /// Private, yet callable: the attribute exposes a method, not its access level. NotExposed
        /// is public without it and is refused.
        /// </summary>
        [RoomRpc] private void RPC_JOIN_TEAM(int actor, int team) => Calls.Add($"join {actor} {team}");
        /// <summary>
        /// The name in the attribute replaces the method's own, so "RPCSetName" works and "SetName"
        /// is unknown. The table supplies the RpcInfo itself; callers pass just the name.
        /// </summary>
        [RoomRpc("RPCSetName")] public void SetName(string name, RpcInfo info) => Calls.Add($"name {name} from {info.SenderActorNumber}");
        [RoomRpc] public void Pose(Vector3 position, Quaternion rotation, float[] extra) => Calls.Add($"pose {position.X} {extra.Length}");
        public void NotExposed() => Calls.Add("no");
    }

    private static readonly RpcInfo From3 = new(3, null, 1);

    /// <summary>
    /// A null string is accepted and prints as nothing, hence the two spaces in the last expected
    /// text.
    /// </summary>
    [Theory]
    [InlineData("RPC_JOIN_TEAM", new object?[] { 2, 1 }, "join 2 1")]
    [InlineData("RPCSetName", new object?[] { "Alice" }, "name Alice from 3")]
    [InlineData("RPCSetName", new object?[] { null }, "name  from 3")]
    public void Calls_run_the_named_method_with_their_arguments(string method, object?[] args, string expected)
    {
        var target = new TeamBehaviour();
        var table = new RpcMethodTable().AddMethodsOf(target);
        Assert.True(table.TryInvoke(method, args, From3, out var error), error);
        Assert.Equal([expected], target.Calls);
    }

    /// <summary>
    /// Arguments are not converted: 1.0f does not become the int 1, and null does not become 0.
    /// </summary>
    [Theory]
    [InlineData("RPC_JOIN_TEAM", new object?[] { 2 }, "takes 2")]
    [InlineData("RPC_JOIN_TEAM", new object?[] { 2, 1.0f }, "should be Int32")]
    [InlineData("RPC_JOIN_TEAM", new object?[] { 2, null }, "should be Int32")]
    [InlineData("NotExposed", new object?[0], "no method")]
    [InlineData("SetName", new object?[] { "x" }, "no method")]
    public void Calls_that_do_not_fit_are_refused_without_running_anything(string method, object?[] args, string reason)
    {
        var target = new TeamBehaviour();
        var table = new RpcMethodTable().AddMethodsOf(target);
        Assert.False(table.TryInvoke(method, args, From3, out var error));
        Assert.Contains(reason, error, StringComparison.Ordinal);
        Assert.Empty(target.Calls);
    }

    [Fact]
    public void Vector_rotation_and_array_arguments_bind_to_typed_parameters()
    {
        var target = new TeamBehaviour();
        var table = new RpcMethodTable().AddMethodsOf(target);
        Assert.True(table.TryInvoke("Pose", [new Vector3(4, 0, 0), Quaternion.Identity, new[] { 1f, 2f }], From3, out _));
        Assert.Equal(["pose 4 2"], target.Calls);
    }
}
