using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.Physics;
using Sideways.Game.Content;
using Sideways.Game.Driving;

namespace Sideways.Game.Tests;

/// <summary>How the cars are put together: the driver inside the cabin, the wheels on the car.</summary>
[Collection(SingletonCollection.Name)]
public sealed class CarBodyTests : IDisposable
{
    private readonly GameFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static (Vector3 min, Vector3 max) WorldBox(SceneObject o)
    {
        var r = o.GetComponent<MeshRenderer>()!;
        var (min, max) = r.Mesh!.Bounds;
        return Frustum.WorldBounds(min, max, o.Transform.LocalToWorld);
    }

    private static SceneObject Named(SceneObject root, string name) => Find(root.Transform, name) ?? throw new InvalidOperationException("no " + name);

    private static SceneObject? Find(Transform t, string name)
    {
        if (t.Owner.Name == name) return t.Owner;
        for (int i = 0; i < t.ChildCount; i++) if (Find(t.GetChild(i), name) is { } o) return o;
        return null;
    }

    public static TheoryData<string> Cars => new(CarCatalog.Cars.Select(c => c.Name));

    [Theory]
    [MemberData(nameof(Cars))]
    public void The_drivers_helmet_stays_under_the_roof(string car)
    {
        var dc = _f.Car(car, settleFrames: 2);
        var helmet = WorldBox(Named(dc.SceneObject, "Head"));
        var cabin = WorldBox(Named(dc.SceneObject, "Cabin"));
        Assert.True(helmet.max.Y < cabin.max.Y, $"{car}: helmet top {helmet.max.Y:0.000} above the roof {cabin.max.Y:0.000}");
    }

    [Theory]
    [InlineData("Bandit", 110f, 0f, 0f)]     // head on
    [InlineData("Bandit", 140f, 50f, 0f)]    // a glancing blow
    [InlineData("Bandit", 120f, 0f, 9f)]     // sideways and spinning into it
    [InlineData("Drifter", 140f, 20f, -6f)]
    public void After_hitting_a_wall_at_speed_every_part_stays_on_the_car(string car, float mph, float yaw, float spin)
    {
        var wall = _f.Engine.CreateObject("Wall");
        wall.Transform.Position = new Vector3(0, 1f, 30f);
        wall.AddComponent<BoxCollider>(b => b.Size = new Vector3(80, 2f, 1f));
        var dc = _f.Car(car, yaw: yaw);
        GameFixture.SetMotion(dc, mph, -yaw, spin);
        var renderers = dc.GetComponentsInChildren<MeshRenderer>();
        for (int frame = 0; frame < 400; frame++)
        {
            _f.Engine.Step(1f / 60f);
            var body = dc.m_Rigidbody!.Position;
            Assert.True(float.IsFinite(body.X + body.Y + body.Z), $"frame {frame}: the car's body has no finite pose");
            foreach (var part in renderers)
            {
                if (part.IsDestroyed || !part.SceneObject.ActiveInHierarchy) continue;
                var (min, max) = WorldBox(part.SceneObject);
                Assert.True(float.IsFinite(min.X + min.Y + min.Z + max.X + max.Y + max.Z), $"frame {frame}: {part.SceneObject.Name} has no finite pose");
                var centre = (min + max) / 2f;
                Assert.True(Vector3.Distance(centre, body) < 4f, $"frame {frame}: {part.SceneObject.Name} at {centre}, the car at {body}");
            }
            foreach (var w in dc.m_WheelColliders) Assert.True(float.IsFinite(w!.Rpm), $"frame {frame}: {w.SceneObject.Name} spins at {w.Rpm} rpm");
        }
    }
}

/// <summary>The dark patch that sits every car on the ground.</summary>
[Collection(SingletonCollection.Name)]
public sealed class BlobShadowTests : IDisposable
{
    private readonly GameFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void It_lies_on_the_ground_under_the_car_turned_with_it_and_fades_as_the_car_leaves_the_ground()
    {
        var dc = _f.Car("Drifter", yaw: 30f);
        var shadow = dc.GetComponent<Sideways.Game.Driving.Effects.BlobShadow>()!;
        _f.Engine.Step(1f / 60f);
        Assert.True(shadow.Shown);
        var patch = shadow.Patch!;
        Assert.Contains(patch.Owner.GetComponent<MeshRenderer>()!, _f.Engine.RenderSet.MeshRenderers);
        var car = dc.Transform.Position;
        Assert.InRange(patch.Position.Y, 0.02f, 0.03f);
        Assert.Equal(car.X, patch.Position.X, 1);
        Assert.Equal(car.Z, patch.Position.Z, 1);
        Assert.Equal(30f, Mathx.ToEuler(patch.Rotation).Y, 0);
        float onGround = shadow.Opacity;
        Assert.True(onGround > 0.3f, $"opacity {onGround}");

        dc.m_Rigidbody!.UseGravity = false;
        dc.Transform.Position = car + new Vector3(0, 1.5f, 0);
        _f.Engine.Step(1f / 60f);
        Assert.True(shadow.Opacity < onGround * 0.7f, $"at 1.5 m up the patch is as dark as on the ground ({shadow.Opacity})");
        dc.Transform.Position = car + new Vector3(0, 8f, 0);
        _f.Engine.Step(1f / 60f);
        Assert.False(shadow.Shown);
    }
}
