/*
 * Checks the chase camera: its rest pose, its swing with the car's slip, its distance at speed,
 * its mouse look and how it avoids solids. Both classes build a small scene in their constructor,
 * run one engine frame, and only then hand the camera its target. After that the tests mostly call
 * Follow directly with a fixed time step, so the camera moves without the engine advancing the
 * car. CameraTests covers the pose in open space, and CameraPlacementTests the first frame and
 * obstacles.
 */
using System.Numerics;
using Sideways.Engine;
using Sideways.Game.Driving;
using Sideways.Game.Driving.Cameras;

namespace Sideways.Game.Tests;

/// <summary>
/// Both camera classes are in one xUnit collection, so their tests do not run in parallel with each
/// other.
/// </summary>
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
        // Lets the components go through their first frame before the target is set, as a camera
        // looks for a player by itself when it starts.
        _engine.Run(1);
        _cam.target = _target.Transform;
        _cam.dc = _dc;
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Ten seconds of following at 60 steps a second, fifty times the 0.2 s snap time, so the
    /// checks see the settled pose.
    /// </summary>
    private void Settle() { for (int i = 0; i < 600; i++) _cam.Follow(1f / 60f); }

    [Fact]
    public void At_rest_it_sits_behind_and_above_the_car_looking_at_it()
    {
        Settle();
        var p = _cam.Transform.Position;
        // The target is at (5, 0, 10); 8 behind it and 3 above gives (5, 3, 2).
        Assert.Equal(new Vector3(5, 3, 2).X, p.X, 1);
        Assert.Equal(3f, p.Y, 1);
        Assert.Equal(2f, p.Z, 1);
        // The look point is lookAtHeight, here 1, above the target. A dot product over 0.999
        // allows an error of about 2.5 degrees.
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
        // Gear 0 gets a slip of 30 too, so its expected 0 shows that the slip is ignored there; 30
        // gives 15 in gear 1 and -20 gives -10 in gear 3.
        _dc.rotateRelative = gear == 3 ? -20f : 30f;
        Settle();
        // Compares angles around the circle, so 350 counts as -10.
        Assert.Equal(0f, Mathx.DeltaAngle(heading, _cam.currentRotationAngle), 1);
    }

    [Fact]
    public void At_speed_it_falls_back_by_the_distance_multiplier()
    {
        var body = _target.AddComponent<Sideways.Engine.Physics.RigidBody>(r => r.UseGravity = false);
        _engine.Run(1);
        _cam.parentRigidbody = body;
        // No engine frame runs after this, so the car stays at Z 10 while its speed reads 10. The
        // distance becomes 8 + 10 * 0.5 = 13, which puts the camera at Z -3.
        body.Velocity = new Vector3(0, 0, 10f);
        Settle();
        Assert.Equal(8f + 10f * 0.5f, _cam.usedDistance, 1);
        Assert.Equal(_target.Transform.Position.Z - 13f, _cam.Transform.Position.Z, 1);
    }

    [Fact]
    public void A_scene_without_a_player_leaves_it_without_target_until_a_car_registers()
    {
        // Uses an engine of its own, because the shared scene already has a camera with a target.
        using var engine = new GameEngine();
        var cam = engine.CreateObject("Camera").AddComponent<HelicopterCamera>();
        engine.Run(2);
        Assert.Null(cam.target);
        var player = engine.CreateObject("Car");
        player.Tag = "Player";
        // Only this second camera, added once the tagged car exists, is checked for finding it.
        var cam2 = engine.CreateObject("Camera2").AddComponent<HelicopterCamera>();
        engine.Run(1);
        Assert.Same(player.Transform, cam2.target);
    }

    [Fact]
    public void Look_drag_turns_the_view_and_clamps_the_pitch()
    {
        var look = _cam.GetComponent<PerfectMouseLook>()!;
        // Adds up to far more than 90 degrees of pitch. The check takes the absolute value, so it
        // does not fix which direction is positive.
        for (int i = 0; i < 200; i++) look.Look(0f, 5f);
        Assert.True(look.movement);
        Assert.Equal(90f, MathF.Abs(look._mouseAbsolute.Y), 1);
        for (int i = 0; i < 50; i++) look.Look(50f, 0f);
        Assert.True(MathF.Abs(look._mouseAbsolute.X) > 180f);     // yaw unlimited
        // Calls without input end the movement and bring the view back; the comparison is exact,
        // so the angles have to land on zero and not just come near it.
        for (int i = 0; i < 400; i++) look.Look(0f, 0f);
        Assert.False(look.movement);
        Assert.Equal(Vector2.Zero, look._mouseAbsolute);
    }
}

/// <summary>Where the chase camera starts and how it keeps out of walls and other cars.</summary>
[Collection(SingletonCollection.Name)]
public sealed class CameraPlacementTests : IDisposable
{
    private readonly GameEngine _engine = new();
    private readonly SceneObject _car;
    private readonly HelicopterCamera _cam;

    public CameraPlacementTests()
    {
        _car = _engine.CreateObject("Car");
        _car.Transform.Position = new Vector3(0, 0.5f, 0);
        var body = _car.AddComponent<Sideways.Engine.Physics.RigidBody>(r => r.UseGravity = false);
        _car.AddComponent<Sideways.Engine.Physics.BoxCollider>(b => b.Size = new Vector3(2, 1.2f, 4.4f));
        var cam = _engine.CreateObject("Camera");
        cam.Transform.Position = _car.Transform.Position; // where a scene's camera may be before it follows
        cam.AddComponent<PerfectMouseLook>();
        _cam = cam.AddComponent<HelicopterCamera>(h => { h.distance = 7.5f; h.height = 2.6f; h.distanceSnapTime = 0.6f; h.lookAtHeight = 1.1f; });
        _engine.Run(1);
        _cam.target = _car.Transform;
        _cam.parentRigidbody = body;
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Follows for n steps of 1/60 s without running the engine, so the car and the solids stay
    /// where they are.
    /// </summary>
    private void Frames(int n) { for (int i = 0; i < n; i++) _cam.Follow(1f / 60f); }

    /// <summary>
    /// Adds a box collider centred on the given point, with a rigid body as well when it stands for
    /// a car. It runs an engine frame before returning, so the solid has been through one by the
    /// time the camera next follows.
    /// </summary>
    private SceneObject Box(Vector3 at, Vector3 size, bool moving = false)
    {
        var o = _engine.CreateObject("Solid");
        o.Transform.Position = at;
        if (moving) o.AddComponent<Sideways.Engine.Physics.RigidBody>(r => r.UseGravity = false);
        o.AddComponent<Sideways.Engine.Physics.BoxCollider>(b => b.Size = size);
        _engine.Run(1);
        return o;
    }

    [Fact]
    public void The_first_frame_is_the_rest_pose_not_a_view_from_inside_the_car()
    {
        // The camera starts at the car's own position, and one step is a small part of the 0.6 s
        // snap time, so it can only be at the rest pose if the first call places it there without
        // easing.
        Frames(1);
        var p = _cam.Transform.Position;
        Assert.Equal(0f, p.X, 2);
        Assert.Equal(0.5f + 2.6f, p.Y, 2);
        Assert.Equal(-7.5f, p.Z, 2);
        Assert.Equal(7.5f, _cam.usedDistance, 2);
        Assert.False(_cam.PulledIn);
    }

    /// <summary>
    /// The rest pose is (0, 3.1, -7.5), which is inside the van. The wall is lower, with its top at
    /// 2.5, but it cuts the line from the look point (0, 1.6, 0): at its near face, z -4.1, that
    /// line is at about y 2.42.
    /// </summary>
    [Theory]
    [InlineData(false)] // a tyre wall behind the car
    [InlineData(true)]  // another car where the camera would be
    public void Something_solid_behind_the_car_pulls_the_camera_in_front_of_it(bool otherCar)
    {
        // Takes the rest pose first, so the solid appears behind a camera already in place.
        Frames(1);
        if (otherCar) Box(new Vector3(0, 1.8f, -8f), new Vector3(2, 3.6f, 4.4f), moving: true); // a van where the camera is
        else Box(new Vector3(0, 1f, -4.5f), new Vector3(30, 3f, 0.8f));
        Frames(30);
        var p = _cam.Transform.Position;
        // Centre plus half the depth: -8 + 2.2 = -5.8 for the van and -4.5 + 0.4 = -4.1 for the
        // wall.
        float near = otherCar ? -5.8f : -4.1f; // the near face of what is in the way
        Assert.True(_cam.PulledIn);
        Assert.True(p.Z > near, $"camera at z {p.Z} is behind or inside the solid (near face {near})");
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y));
        Assert.True(Vector3.Dot(_cam.Transform.Forward, Vector3.Normalize(new Vector3(0, 1.6f, 0) - p)) > 0.999f, "still looks at the car");
    }

    [Fact]
    public void Once_the_way_is_clear_again_it_returns_to_its_full_distance_and_height()
    {
        Frames(1);
        var wall = Box(new Vector3(0, 1f, -4.5f), new Vector3(30, 3f, 0.8f));
        Frames(60);
        Assert.True(_cam.PulledIn);
        wall.SetActive(false);
        _engine.Run(1);
        // Almost seven seconds, over ten times the snap time, as the return is eased.
        Frames(400);
        Assert.False(_cam.PulledIn);
        Assert.Equal(0.5f + 2.6f, _cam.Transform.Position.Y, 1);
        Assert.Equal(-7.5f, _cam.Transform.Position.Z, 1);
    }

    [Fact]
    public void Pressed_against_a_wall_it_looks_down_from_above_and_never_from_the_look_point()
    {
        Frames(1);
        // The near face is at -2.45 + 0.25 = -2.2, exactly the car's tail, and the top at 4 is
        // above the rest height of 3.1, so there is no room behind the car.
        Box(new Vector3(0, 1f, -2.45f), new Vector3(30, 6f, 0.5f)); // touching the car's tail
        Frames(10);
        var p = _cam.Transform.Position;
        Assert.True(p.Y > 1.6f + 0.3f, $"camera at {p} sits at the car's look point");
        // If the camera sat exactly on the look point, the view direction would have zero length
        // and normalising it would give NaN.
        Assert.True(float.IsFinite(_cam.Transform.Forward.X));
    }
}
