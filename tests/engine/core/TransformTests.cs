/*
 * Checks the geometry that scene objects rely on: world and local poses along a parent chain,
 * sibling order, and the sign conventions of the rotation helpers, where forward is +Z, right is
 * +X and up is +Y. The last test covers work posted to the engine's main thread from another one.
 * Vectors are compared by distance through Near, as rotations leave small rounding errors.
 */
using System.Numerics;
using Sideways.Engine;

namespace Sideways.Engine.Tests.Core;

public class TransformTests : IDisposable
{
    private readonly GameEngine _engine = new();
    public void Dispose() => _engine.Dispose();

    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void World_pose_follows_the_parent_chain()
    {
        var car = _engine.CreateObject("car");
        car.Transform.Position = new Vector3(10, 0, 5);
        car.Transform.Rotation = Mathx.Euler(0, 90, 0); // facing +X
        var wheel = _engine.CreateObject("wheel", car.Transform);
        wheel.Transform.LocalPosition = new Vector3(0, 0, 2); // two metres ahead of the car
        // The turn carries the wheel's local (0, 0, 2) to (2, 0, 0), and adding the car's (10, 0,
        // 5) gives (12, 0, 5).
        Near(new Vector3(12, 0, 5), wheel.Transform.Position);
        Near(Vector3.UnitX, wheel.Transform.Forward);
        Near(-Vector3.UnitZ, car.Transform.Right);
        car.Transform.Position = new Vector3(0, 1, 0);
        Near(new Vector3(2, 1, 0), wheel.Transform.Position);
        Near(new Vector3(0, 0, 2), car.Transform.InverseTransformPoint(wheel.Transform.Position));
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_and_sibling_order_is_kept()
    {
        var a = _engine.CreateObject("a");
        a.Transform.Position = new Vector3(1, 2, 3);
        a.Transform.LocalScale = new Vector3(2, 2, 2);
        var b = _engine.CreateObject("b");
        b.Transform.Position = new Vector3(-4, 0, 0);
        b.Transform.SetParent(a.Transform);
        Near(new Vector3(-4, 0, 0), b.Transform.Position);
        // Keeping the world position means undoing the parent's offset and then its scale: (-4 -
        // 1, 0 - 2, 0 - 3) / 2 = (-2.5, -1, -1.5).
        Near(new Vector3(-2.5f, -1, -1.5f), b.Transform.LocalPosition);
        var c = _engine.CreateObject("c", a.Transform);
        c.Transform.SetAsFirstSibling();
        Assert.Equal(["c", "b"], a.Transform.Children.Select(t => t.Owner.Name));
        Assert.Same(b.Transform, a.Transform.Find("b"));
        // c is a child of a, so this would close a loop in the hierarchy and is refused.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(c.Transform));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 10)]
    [InlineData(350, 200, 90)]
    [InlineData(10, 270, 315)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = Mathx.Euler(x, y, z);
        var back = Mathx.Euler(Mathx.ToEuler(q));
        // Compares rotations and not angles, since different angles can describe the same turn,
        // such as 350 and -10. The absolute value is needed because q and -q are the same
        // rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f, $"{Mathx.ToEuler(q)}");
    }

    [Fact]
    public void Positive_yaw_turns_right_and_look_rotation_faces_the_target()
    {
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, Mathx.Euler(0, 90, 0)));
        Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, Mathx.Euler(90, 0, 0))); // positive pitch looks down
        var dir = Vector3.Normalize(new Vector3(1, 2, -3));
        Near(dir, Vector3.Transform(Vector3.UnitZ, Mathx.LookRotation(dir)));
        // Turning from +Z to -X is a quarter turn to the left, which counts as negative about +Y.
        Assert.Equal(-90f, Mathx.SignedAngle(Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY), 3);
    }

    [Fact]
    public void Replies_posted_from_other_threads_run_on_the_next_frame_in_order()
    {
        var order = new List<int>();
        int mainThread = Environment.CurrentManagedThreadId;
        int ranOn = -1;
        var t = new Thread(() => { for (int i = 0; i < 3; i++) _engine.MainThread.Post(() => { order.Add(order.Count); ranOn = Environment.CurrentManagedThreadId; }); });
        t.Start();
        // Joining first means all three posts have been made, so the empty list shows that Post
        // only queues the work.
        t.Join();
        Assert.Empty(order);
        _engine.Step(0.016f);
        Assert.Equal([0, 1, 2], order);
        Assert.Equal(mainThread, ranOn);
    }
}
