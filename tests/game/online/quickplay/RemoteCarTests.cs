using System.Numerics;
using Sideways.Engine;
using Sideways.Game.Driving;
using Sideways.Game.Driving.Effects;
using Tarvo;

namespace Sideways.Game.Tests.Online.QuickPlay;

// Local cars hook into the process-wide scorer, so these run apart from the other tests that use it.
[Collection(SingletonCollection.Name)]
public sealed class RemoteCarTests : QuickPlayTestBase
{
    private (Driver Owner, Driver Viewer, MP_Car Copy) Pair()
    {
        var owner = InRoom("owner");
        var viewer = InRoom("viewer", owner);
        Drive.Until(() => viewer.CopyOf(owner) is { UpdatesReceived: > 2 }, "the viewer gets the owner's car", owner, viewer);
        return (owner, viewer, viewer.CopyOf(owner)!);
    }

    [Fact]
    public void Streamed_inputs_arrive_in_order_drive_the_remote_controller_and_stay_when_updates_pause()
    {
        var (owner, viewer, copy) = Pair();
        // Long enough at part throttle that the car still rolls when the handbrake comes on.
        var sweep = new SweepControls(seconds: 10f);
        owner.MyCar!.dc!.Controls = sweep;

        var seen = new List<float>();
        int last = copy.UpdatesReceived;
        Drive.Until(() =>
        {
            // An update already on its way before the sweep began still carries the idle steering: the
            // sweep's own updates start below zero.
            if (copy.UpdatesReceived != last && (seen.Count > 0 || copy.horizontalInput < 0f)) seen.Add(copy.horizontalInput);
            last = copy.UpdatesReceived;
            return copy.isBreaking && seen.Count > 10;
        }, "the sweep passes the middle", owner, viewer);
        // The owner's steering only ever grows, so every update must be later than the one before.
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.Second > p.First), string.Join(", ", seen));
        Assert.InRange(copy.verticalInput, 0.29f, 0.31f);

        // The viewer stops hearing from the owner: its copy keeps driving on the last inputs it got.
        viewer.Net.IsMessageQueueRunning = false;
        float steer = copy.horizontalInput;
        var dc = copy.dc!;
        var start = copy.Transform.Position;
        for (int i = 0; i < 60; i++)
        {
            Drive.Frames(1, owner, viewer);
            Assert.Equal(steer, dc.horizontalInput);
            Assert.Equal(0.3f, dc.verticalInput, 3);
            Assert.True(dc.isBreaking);
        }
        Assert.True(Vector3.Distance(start, copy.Transform.Position) > 0.2f, "the copy still drives");
        Assert.True(copy.IsRemote);
        Assert.False(dc.isMyCar());
        Assert.True(owner.MyCar.dc.isMyCar());
    }

    [Theory]
    [InlineData(1.0f, false)]
    [InlineData(4.0f, false)]
    [InlineData(30f, true)]
    public void A_remote_car_that_drifts_apart_is_brought_back_to_its_owners_pose(float offset, bool snaps)
    {
        var (owner, viewer, copy) = Pair();
        owner.MyCar!.dc!.Controls = new HeldControls(0f, 0f, false);
        Drive.Until(() => Vector3.Distance(owner.MyCar.Transform.Position, copy.Transform.Position) < 0.2f
            && MP_Car.AngleBetween(owner.MyCar.Transform.Rotation, copy.Transform.Rotation) < 2f, "the copy settles on the owner's car", owner, viewer);
        var truth = owner.MyCar.Transform.Position;
        Assert.True(Vector3.Distance(truth, copy.Transform.Position) < 0.2f, "the copy starts where the owner's car is");
        Assert.True(MP_Car.AngleBetween(owner.MyCar.Transform.Rotation, copy.Transform.Rotation) < 2f, "and sits the same way");

        copy.Transform.Position += new Vector3(offset, 0, 0);
        // One physics step (and no update in between): a close car is eased, never put back in one go.
        viewer.Net.IsMessageQueueRunning = false;
        viewer.Engine.Step(viewer.Engine.Time.FixedDeltaTime);
        viewer.Net.IsMessageQueueRunning = true;
        float after = Vector3.Distance(truth, copy.Transform.Position);
        if (snaps) Assert.True(after < 0.5f, $"a car {offset} m away follows at once (at {after})");
        else Assert.InRange(after, 0.8f * offset, offset - 0.005f);

        Drive.Until(() => Vector3.Distance(owner.MyCar.Transform.Position, copy.Transform.Position) < 0.25f
            && MP_Car.AngleBetween(owner.MyCar.Transform.Rotation, copy.Transform.Rotation) < 2f, "the copy comes back", owner, viewer);
        Assert.True(Vector3.Distance(owner.MyCar.Transform.Position, copy.Transform.Position) < 0.25f,
            $"the copy is back at its owner's pose: {copy.Transform.Position} vs {owner.MyCar.Transform.Position}");
        Assert.True(MP_Car.AngleBetween(owner.MyCar.Transform.Rotation, copy.Transform.Rotation) < 2f, "and sits the same way");
    }

    [Fact]
    public void A_remote_cars_assists_and_effects_follow_its_owner_and_never_the_local_keyboard()
    {
        var (owner, viewer, copy) = Pair();
        owner.MyCar!.dc!.Controls = new HeldControls(0f, 0f, false);
        var mine = viewer.MyCar!.dc!;
        var remote = copy.dc!;
        Assert.Same(copy, remote.ActiveControls);
        Assert.Same(LocalCarInput.Instance, mine.ActiveControls);

        // The viewer steers right and pulls the handbrake on the keyboard: only the viewer's own car hears it.
        viewer.Keys.Press(Key.D);
        viewer.Keys.Press(Key.Space);
        Drive.Until(() => mine.CustomAxisSteerControl > 0.02f && mine.isBreaking, "the own car answers the keys", owner, viewer);
        Assert.True(mine.CustomAxisSteerControl > 0.02f, $"own car's steering assist {mine.CustomAxisSteerControl}");
        Assert.True(mine.isBreaking);
        Assert.Equal(0f, remote.CustomAxisSteerControl);
        Assert.False(remote.isBreaking);
        Assert.False(copy.GetComponent<BrakeLights>()!.IsOn);
        Assert.True(viewer.MyCar.GetComponent<BrakeLights>()!.IsOn);
        viewer.Keys.Release(Key.D);
        viewer.Keys.Release(Key.Space);

        // The owner steers right with the handbrake: the copy's assists and brake lights follow the stream.
        owner.MyCar.dc.Controls = new HeldControls(1f, 0f, true);
        Drive.Until(() => copy.isBreaking && copy.horizontalInput == 1f, "the owner's inputs arrive", owner, viewer);
        Drive.Until(() => remote.CustomAxisSteerControl > 0.02f, "the copy's assist follows", owner, viewer);
        Assert.True(remote.CustomAxisSteerControl > 0.02f, $"copy's steering assist {remote.CustomAxisSteerControl}");
        Assert.True(copy.GetComponent<BrakeLights>()!.IsOn);
    }

    [Fact]
    public void Standing_cars_keep_their_rear_wheels_straight_on_every_screen()
    {
        // Standing still, the velocity is only jitter and the remote copy is nudged towards its owner's pose:
        // neither may read as a slide that swings the rear wheels to full lock.
        var (owner, viewer, copy) = Pair();
        float worst = 0f;
        string where = "";
        for (int k = 0; k < 40; k++)
        {
            Drive.Frames(3, owner, viewer);
            foreach (var (name, car) in new[] { ("the owner's car", owner.MyCar!), ("the viewer's car", viewer.MyCar!), ("the viewer's copy", copy) })
                for (int i = 2; i < 4; i++)
                {
                    float angle = MathF.Abs(car.dc!.m_WheelColliders[i]!.SteerAngle);
                    if (angle > worst) (worst, where) = (angle, $"{name}, wheel {i}");
                }
        }
        Assert.True(worst < 1f, $"{where} steered {worst:F1} degrees standing still");
    }
}
