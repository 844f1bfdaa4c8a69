/*
 * Drives the avatar's walker in a headless engine and checks where it ends up: gait speeds, jump
 * height, free fall, climbing, the pause and the look limits. The constructor lays the ground, a
 * test adds its obstacles, and Spawn then creates the avatar and lets it settle before anything is
 * measured. Input reaches the walker through Keys, the scripted source that the engine reads.
 * Simulated time passes only when Run, RunFor or Step is called, so the order of key changes and
 * those calls is the script of each test.
 */
using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.Physics;
using Tarvo;

namespace Sideways.Game.Tests.Online.Rooms;

/// <summary>The avatar's walker on its own, offline: a headless engine, flat ground, the real template and keys.</summary>
public sealed class AvatarWalkerTests : IDisposable
{
    private readonly GameEngine engine = new();
    private ScriptedInput Keys => (ScriptedInput)engine.Input.Source;

    public AvatarWalkerTests()
    {
        var ground = engine.CreateObject("Ground");
        // The box is 1 m high around y = -0.5, so its top face lies at y = 0, the level the
        // climbing test measures its heights from.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>(b => b.Size = new Vector3(400, 1, 400));
    }

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// OnStartLocalPlayer is called by hand because no network is there to announce a local player.
    /// The 30 frames let the avatar drop the default 0.05 m to the ground; spawned higher up, it is
    /// still falling on return.
    /// </summary>
    private r_PlayerController Spawn(Vector3? at = null)
    {
        var template = AvatarTemplate.Register(engine);
        var avatar = engine.Instantiate(template, at ?? new Vector3(0, 0.05f, 0), Quaternion.Identity);
        avatar.GetComponent<r_PlayerConfig>()!.OnStartLocalPlayer();
        engine.Run(30);
        return avatar.GetComponent<r_PlayerController>()!;
    }

    private void Box(Vector3 centre, Vector3 size, Quaternion? rotation = null)
    {
        var box = engine.CreateObject("Box");
        box.Transform.SetPositionAndRotation(centre, rotation ?? Quaternion.Identity);
        box.AddComponent<BoxCollider>(b => b.Size = size);
    }

    public static TheoryData<Key[], float, float> Gaits => new()
    {
        { [Key.W], 0f, 5f },
        { [Key.W, Key.LeftShift], 0f, 8f },
        { [Key.W, Key.LeftControl], 0f, 3.5f },
        { [Key.W, Key.LeftControl, Key.LeftShift], 0f, 6.5f },
        // Forward and sideways together: 0.6 of the speed on each axis.
        { [Key.W, Key.D], 3f, 3f },
        { [Key.S, Key.A, Key.LeftShift], -4.8f, -4.8f },
    };

    [Theory]
    [MemberData(nameof(Gaits))]
    public void Each_gait_moves_at_its_configured_speed(Key[] held, float sideways, float forward)
    {
        var walker = Spawn();
        foreach (var k in held) Keys.Press(k);
        // These frames pass before the start point is taken, so getting into the gait is not part
        // of the measurement. Over exactly one second, the metres moved can be compared directly
        // with the speed.
        engine.Run(20);
        var from = walker.Transform.Position;
        engine.RunFor(1f);
        // In the body's own frame: the mouse look starts turned a little to the side.
        var moved = Vector3.Transform(walker.Transform.Position - from, Quaternion.Inverse(walker.Transform.Rotation));
        Assert.Equal(sideways, moved.X, 0.2f);
        Assert.Equal(forward, moved.Z, 0.2f);
        Assert.Equal(0f, moved.Y, 0.02f);
        Assert.True(walker.m_IsGrounded);
    }

    [Fact]
    public void A_jump_rises_to_the_height_its_speed_and_gravity_give_and_lands_again()
    {
        var walker = Spawn();
        float floor = walker.Transform.Position.Y;
        Keys.Tap(Key.Space);
        float top = floor;
        // 120 steps of 1/60 s make 2 s, and the flight takes 2 × 6 / 10 = 1.2 s, so the walker is
        // down again when the loop ends.
        for (int i = 0; i < 120; i++)
        {
            engine.Step(1f / 60f);
            top = MathF.Max(top, walker.Transform.Position.Y);
        }
        // 6 m/s up against 10 m/s²: 6² / (2 × 10) = 1.8 m.
        Assert.Equal(1.8f, top - floor, 0.15f);
        Assert.True(walker.m_IsGrounded);
        Assert.Equal(floor, walker.Transform.Position.Y, 0.05f);
    }

    [Fact]
    public void Dropped_from_a_height_it_falls_under_gravity_and_records_where_the_fall_began()
    {
        var walker = Spawn(new Vector3(0, 20f, 0));
        // Spawn ran half a second of the fall already: start the clock where it is now.
        float startY = walker.Transform.Position.Y, startV = walker.m_MovementDirection.Y;
        engine.RunFor(0.5f);
        // With about 18.75 m and -5 m/s after Spawn, this gives 18.75 - 2.5 - 1.25 = 15 m, still
        // far above the ground.
        float expected = startY + startV * 0.5f - 0.5f * 10f * 0.25f;
        Assert.Equal(expected, walker.Transform.Position.Y, 0.25f);
        Assert.True(walker.m_IsFalling);
        Assert.Equal(20f, walker.m_FallStartingLevel, 0.2f);
    }

    public static TheoryData<string, float, bool> Obstacles => new()
    {
        { "step", 0.25f, true },
        { "step", 0.6f, false },
        { "slope", 30f, true },
        { "slope", 60f, false },
    };

    [Theory]
    [MemberData(nameof(Obstacles))]
    public void It_climbs_low_steps_and_gentle_slopes_but_not_high_ones_or_steep_ones(string kind, float size, bool climbs)
    {
        // A long step whose front is 2 m ahead, or a long ramp that leaves the ground 5 m ahead.
        float front = kind == "step" ? 2f : 5f;
        // The step is 40 m deep around front + 20, so its near face is at front, and its centre at
        // size / 2 stands it on the ground. The ramp turns about a centre at ground level, so its
        // near half is buried and its surface comes out close to front.
        if (kind == "step") Box(new Vector3(0, size / 2f, front + 20f), new Vector3(40, size, 40));
        else Box(new Vector3(0, 0, front), new Vector3(40, 0.2f, 40), Mathx.Euler(-size, 0, 0));
        var walker = Spawn();
        // Facing straight along +Z makes Z alone tell how far the walker got.
        walker.GetComponentInChildren<r_MouseLook>()!.m_TargetX = 0f;
        Keys.Press(Key.W);
        engine.RunFor(2f);
        var at = walker.Transform.Position;
        if (climbs) Assert.True(at.Z > front + 1f && at.Y > 0.2f, $"climbed to {at}");
        else Assert.True(at.Z < front + 0.1f && at.Y < 0.1f, $"held back at {at}");
    }

    [Fact]
    public void While_paused_it_takes_no_movement_or_look_input()
    {
        var walker = Spawn();
        var pause = engine.CreateObject("Pause").AddComponent<r_InGameUIManager>(m => m.m_IsPaused = true);
        var look = walker.GetComponentInChildren<r_MouseLook>()!;
        float yaw = look.m_TargetX;
        Keys.Press(Key.W);
        Keys.MousePosition = new Vector2(100, 100);
        // The first position is taken in before the mouse moves, so the 300 pixels that follow
        // would turn the yaw if the pause let them through.
        engine.Run(2);
        Keys.MousePosition = new Vector2(400, 100);
        var from = walker.Transform.Position;
        engine.RunFor(0.5f);
        Assert.Equal(from, walker.Transform.Position);
        Assert.Equal(yaw, look.m_TargetX);
        Assert.False(look.m_CursorCaptured);

        pause.m_IsPaused = false;
        engine.RunFor(0.5f);
        // W has been held since before the pause ended, so lifting the pause is enough to set the
        // walker moving.
        Assert.True(walker.Transform.Position.Z > from.Z + 1f);
        Assert.True(look.m_CursorCaptured);
    }

    [Theory]
    [InlineData(-5000f, -60f)]
    [InlineData(5000f, 60f)]
    public void Looking_up_and_down_stops_at_the_configured_angles(float mouseTravelDown, float pitch)
    {
        var walker = Spawn();
        var look = walker.GetComponentInChildren<r_MouseLook>()!;
        Keys.MousePosition = new Vector2(640, 360);
        engine.Run(2);
        for (int i = 1; i <= 10; i++)
        {
            Keys.MousePosition = new Vector2(640, 360 + mouseTravelDown * i / 10f);
            engine.Run(1);
        }
        engine.RunFor(1f);
        Assert.Equal(pitch, look.m_TargetY);
        // The Euler angle comes back within 0 to 360, so -60 reads as 300 and 300 - 360 gives -60
        // again.
        Assert.Equal(pitch, Mathx.Wrap360(Mathx.ToEuler(look.Transform.LocalRotation).X) is var x && x > 180 ? x - 360 : x, 1f);
    }
}
