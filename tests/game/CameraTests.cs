using System.Numerics;
using Sideways.Engine;
using Sideways.Game.Driving;
using Sideways.Game.Driving.Cameras;

namespace Sideways.Game.Tests;

[Collection(SingletonCollection.Name)]
public sealed class CameraTests : IDisposable
{
    private readonly GameEngine _engine = new();
    private readonly HelicopterCamera _cam;
    private readonly DriftController _dc;
    private readonly SceneObject _target;

    public CameraTests()
    {
        _target = _engine.CreateObject("Target");
        _target.Transform.Position = new Vector3(5, 0, 10);
        _dc = _target.AddComponent<DriftController>();
        var cam = _engine.CreateObject("Camera");
        cam.Transform.Position = new Vector3(5, 5, -10);
        cam.AddComponent<PerfectMouseLook>();
        _cam = cam.AddComponent<HelicopterCamera>(h => { h.distance = 8f; h.height = 3f; h.distanceSnapTime = 0.2f; h.distanceMultiplier = 0.5f; h.lookAtHeight = 1f; });
        _engine.Run(1);
        _cam.target = _target.Transform;
        _cam.dc = _dc;
    }

    public void Dispose() => _engine.Dispose();

    private void Settle() { for (int i = 0; i < 600; i++) _cam.Follow(1f / 60f); }

    [Fact]
    public void At_rest_it_sits_behind_and_above_the_car_looking_at_it()
    {
        Settle();
        var p = _cam.Transform.Position;
        Assert.Equal(new Vector3(5, 3, 2).X, p.X, 1);
        Assert.Equal(3f, p.Y, 1);
        Assert.Equal(2f, p.Z, 1);
        var look = Vector3.Normalize(new Vector3(5, 1, 10) - p);
        Assert.True(Vector3.Dot(_cam.Transform.Forward, look) > 0.999f);
    }

    [Theory]
    [InlineData(0, 0f)]
    [InlineData(1, 15f)]
    [InlineData(3, -10f)]
    public void It_swings_by_half_the_slip_only_past_the_lowest_gear(int gear, float heading)
    {
        _dc.m_GearNum = gear;
        _dc.rotateRelative = gear == 3 ? -20f : 30f;
        Settle();
        Assert.Equal(0f, Mathx.DeltaAngle(heading, _cam.currentRotationAngle), 1);
    }

    [Fact]
    public void At_speed_it_falls_back_by_the_distance_multiplier()
    {
        var body = _target.AddComponent<Sideways.Engine.Physics.RigidBody>(r => r.UseGravity = false);
        _engine.Run(1);
        _cam.parentRigidbody = body;
        body.Velocity = new Vector3(0, 0, 10f);
        Settle();
        Assert.Equal(8f + 10f * 0.5f, _cam.usedDistance, 1);
        Assert.Equal(_target.Transform.Position.Z - 13f, _cam.Transform.Position.Z, 1);
    }

    [Fact]
    public void A_scene_without_a_player_leaves_it_without_target_until_a_car_registers()
    {
        using var engine = new GameEngine();
        var cam = engine.CreateObject("Camera").AddComponent<HelicopterCamera>();
        engine.Run(2);
        Assert.Null(cam.target);
        var player = engine.CreateObject("Car");
        player.Tag = "Player";
        var cam2 = engine.CreateObject("Camera2").AddComponent<HelicopterCamera>();
        engine.Run(1);
        Assert.Same(player.Transform, cam2.target);
    }

    [Fact]
    public void Look_drag_turns_the_view_and_clamps_the_pitch()
    {
        var look = _cam.GetComponent<PerfectMouseLook>()!;
        for (int i = 0; i < 200; i++) look.Look(0f, 5f);
        Assert.True(look.movement);
        Assert.Equal(90f, MathF.Abs(look._mouseAbsolute.Y), 1);
        for (int i = 0; i < 50; i++) look.Look(50f, 0f);
        Assert.True(MathF.Abs(look._mouseAbsolute.X) > 180f);     // yaw unlimited
        for (int i = 0; i < 400; i++) look.Look(0f, 0f);
        Assert.False(look.movement);
        Assert.Equal(Vector2.Zero, look._mouseAbsolute);
    }
}
