/*
 * Checks cars as geometry, and in the crash and shadow tests as moving bodies: world boxes and
 * mesh vertices are compared with each other, with the wheel spots and with the ground. Named
 * finds a part by its object name and WorldBox measures it, so the helmet tests depend on the
 * names "Head" and "Cabin" in the car's hierarchy. The arch and bumper tests read meshes straight
 * from CarBody and PartModels without spawning a car. The others spawn one in the fixture's engine
 * and step it before reading poses.
 */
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
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each row of a theory gets
    /// its own engine.
    /// </summary>
    private readonly GameFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Carries the mesh's local bounds through the object's world matrix. The object must hold a
    /// MeshRenderer with a mesh, or the test ends in a null reference.
    /// </summary>
    private static (Vector3 min, Vector3 max) WorldBox(SceneObject o)
    {
        var r = o.GetComponent<MeshRenderer>()!;
        var (min, max) = r.Mesh!.Bounds;
        return Frustum.WorldBounds(min, max, o.Transform.LocalToWorld);
    }

    /// <summary>
    /// Throws instead of returning null, so a missing part fails the test with its name in the
    /// message.
    /// </summary>
    private static SceneObject Named(SceneObject root, string name) => Find(root.Transform, name) ?? throw new InvalidOperationException("no " + name);

    /// <summary>
    /// Searches depth first with the root included and stops at the first match; where names
    /// repeat, the earliest in child order wins.
    /// </summary>
    private static SceneObject? Find(Transform t, string name)
    {
        if (t.Owner.Name == name) return t.Owner;
        for (int i = 0; i < t.ChildCount; i++) if (Find(t.GetChild(i), name) is { } o) return o;
        return null;
    }

    /// <summary>
    /// The rows come from the catalogue, so a car added there enters the theories that use this
    /// list.
    /// </summary>
    public static TheoryData<string> Cars => new(CarCatalog.Cars.Select(c => c.Name));

    [Theory]
    [MemberData(nameof(Cars))]
    public void The_drivers_helmet_stays_under_the_roof(string car)
    {
        var dc = _f.Car(car, settleFrames: 2);
        var helmet = WorldBox(Named(dc.SceneObject, "Head"));
        var cabin = WorldBox(Named(dc.SceneObject, "Cabin"));
        // Both boxes are read after the same step, so the car need not have come to rest for the
        // heights to compare.
        Assert.True(helmet.max.Y < cabin.max.Y, $"{car}: helmet top {helmet.max.Y:0.000} above the roof {cabin.max.Y:0.000}");
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void The_helmet_stays_under_the_glass_just_above_it_not_only_under_the_highest_point_of_the_roof(string car)
    {
        // A fastback's roof falls away behind its peak: a driver seated under the slope would poke through it.
        var dc = _f.Car(car, settleFrames: 2);
        var head = Named(dc.SceneObject, "Head");
        var cabin = Named(dc.SceneObject, "Cabin").GetComponent<MeshRenderer>()!;
        var helmet = WorldBox(head);
        var toCabin = cabin.Transform.LocalToWorld;
        // float.MaxValue stands for "no vertex found". It has to be ruled out before the height
        // check, because any helmet would be lower than it.
        float above = float.MaxValue;
        foreach (var v in cabin.Mesh!.Vertices)
        {
            var w = Vector3.Transform(v, toCabin);
            // Keeps cabin vertices inside the helmet's footprint in X and Z, and drops those below
            // the helmet's bottom. Vertices are sampled, not faces, so the cabin mesh needs at
            // least one vertex within the footprint.
            bool overHead = w.X > helmet.min.X && w.X < helmet.max.X && w.Z > helmet.min.Z && w.Z < helmet.max.Z && w.Y > helmet.min.Y;
            if (overHead) above = MathF.Min(above, w.Y);
        }
        Assert.True(above < float.MaxValue, $"{car}: no glass over the driver's head");
        Assert.True(helmet.max.Y < above, $"{car}: helmet top {helmet.max.Y:0.000} above the glass over it {above:0.000}");
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void The_body_clears_every_tyre_in_its_arch(string car)
    {
        var design = CarCatalog.Cars.First(c => c.Name == car);
        var body = Sideways.Game.Content.Cars.CarBody.Of(design);
        // Leaves a margin of 0.01 around the tyre: with a wheel radius of 0.33, a vertex must be
        // more than 0.34 from the wheel's centre.
        float r = design.WheelRadius + 0.01f;
        foreach (var spot in CarBuilder.WheelSpots(design))
        {
            // Wheel spots are in the car's frame; the body's frame sits 0.22 higher.
            var centre = new Vector3(spot.X, Sideways.Game.Content.Cars.CarBody.WheelCentreY, spot.Z);
            foreach (var mesh in new[] { body.Paint, body.Trim })
                foreach (var v in mesh.Vertices)
                {
                    // Only a slab 0.25 wide, centred on the wheel, counts as the arch; panels
                    // further in or out may come closer to the axle line.
                    if (MathF.Abs(v.X - centre.X) > 0.125f) continue;
                    // The distance is taken in the side view, Y and Z, which treats the tyre as a
                    // cylinder lying along X.
                    float d = MathF.Sqrt((v.Y - centre.Y) * (v.Y - centre.Y) + (v.Z - centre.Z) * (v.Z - centre.Z));
                    Assert.True(d > r, $"{car}: {mesh.Name} reaches into the tyre at {spot} ({v})");
                }
        }
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void Every_bumper_reaches_past_the_nose_or_tail_and_fits_the_bodys_width(string car)
    {
        var design = CarCatalog.Cars.First(c => c.Name == car);
        var body = Sideways.Game.Content.Cars.CarBody.Of(design);
        // Nose and tail are the ends of the painted mesh alone; the trim does not move them.
        var (bmin, bmax) = body.Paint.Bounds;
        void Check(string name, Sideways.Game.Content.Parts.PartPiece[] pieces, Vector3 mount, bool front)
        {
            // The box starts inside out, so the first piece sets both corners. An empty list of
            // pieces leaves it that way and fails the reach check below.
            var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
            foreach (var p in pieces)
            {
                // System.Numerics applies the left matrix first: the piece is placed within the
                // bumper, then the whole bumper is moved to its mount.
                var (lo, hi) = Frustum.WorldBounds(p.Mesh.Bounds.min, p.Mesh.Bounds.max, p.Place * Matrix4x4.CreateTranslation(mount));
                min = Vector3.Min(min, lo); max = Vector3.Max(max, hi);
            }
            // Ahead of the body's end and overlapping it: no gap, no bumper inside the panels.
            if (front) Assert.True(max.Z > bmax.Z && min.Z < bmax.Z - 0.1f, $"{car} {name}: front {min.Z:0.00}..{max.Z:0.00}, nose at {bmax.Z:0.00}");
            else Assert.True(min.Z < bmin.Z && max.Z > bmin.Z + 0.1f, $"{car} {name}: back {min.Z:0.00}..{max.Z:0.00}, tail at {bmin.Z:0.00}");
            float width = max.X - min.X, bodyWidth = design.Width;
            // Both limits are inclusive: for a design 1.8 wide, the bumper may measure from 1.45
            // to 2.25.
            Assert.InRange(width, bodyWidth - 0.35f, bodyWidth + 0.45f);
            Assert.True(min.Y < Sideways.Game.Content.Cars.CarBody.SillY + 0.05f, $"{car} {name}: hangs above the sills ({min.Y:0.00})");
        }
        var paint = CarBuilder.PaintOf(design);
        Check("stock front", Sideways.Game.Content.Parts.PartModels.StockFront(design, paint), body.Lines.FrontMount, true);
        Check("stock back", Sideways.Game.Content.Parts.PartModels.StockBack(design, paint), body.Lines.RearMount, false);
        foreach (var (name, pieces) in Sideways.Game.Content.Parts.PartModels.FrontBumpers(design)) Check(name, pieces, body.Lines.FrontMount, true);
        foreach (var (name, pieces) in Sideways.Game.Content.Parts.PartModels.BackBumpers(design)) Check(name, pieces, body.Lines.RearMount, false);
    }

    [Fact]
    public void A_car_in_its_busiest_parts_is_a_few_dozen_draws_not_a_hundred()
    {
        // Each piece of a part model is joined per material: ten spokes on four wheels stay three draws a wheel.
        Sideways.Game.Content.Parts.TunedCars.Register(_f.Engine);
        var car = _f.Engine.Instantiate(_f.Engine.Content.Load<ObjectTemplate>("Ronin")!, new Vector3(0, 0.6f, 0), Quaternion.Identity);
        _f.Engine.Step(1f / 60f);
        var tuning = car.GetComponent<Sideways.Game.Garage.TuningCarSystem>()!;
        tuning.Wear(new Sideways.Game.Garage.FittedParts(3, 3, 3));
        _f.Engine.Step(1f / 60f);
        // Confirms the parts are on before counting, since a car that had not taken them could
        // still land inside the range.
        Assert.Equal(new Sideways.Game.Garage.FittedParts(3, 3, 3), tuning.Fitted);
        // Counts only renderers that would draw: hidden, destroyed, inactive and meshless ones are
        // left out.
        int drawn = car.GetComponentsInChildren<MeshRenderer>().Count(r => r.Visible && !r.IsDestroyed && r.SceneObject.ActiveInHierarchy && r.Mesh is not null);
        // Four wheels at three draws each take 12 of the 32. The lower limit catches a car whose
        // parts have gone missing.
        Assert.InRange(drawn, 10, 32);
    }

    [Theory]
    [InlineData("Bandit", 110f, 0f, 0f)]     // head on
    [InlineData("Bandit", 140f, 50f, 0f)]    // a glancing blow
    [InlineData("Bandit", 120f, 0f, 9f)]     // sideways and spinning into it
    [InlineData("Drifter", 140f, 20f, -6f)]
    public void After_hitting_a_wall_at_speed_every_part_stays_on_the_car(string car, float mph, float yaw, float spin)
    {
        var wall = _f.Engine.CreateObject("Wall");
        // With its size of 80 by 2 by 1, the wall stands on the ground and its near face is at Z
        // 29.5.
        wall.Transform.Position = new Vector3(0, 1f, 30f);
        wall.AddComponent<BoxCollider>(b => b.Size = new Vector3(80, 2f, 1f));
        var dc = _f.Car(car, yaw: yaw);
        // SetMotion measures slip from the nose, so a slip of -yaw cancels the car's turn and the
        // travel stays along +Z, straight at the wall. With a yaw of 50 the nose points 50° aside
        // while the car still moves at 0°.
        GameFixture.SetMotion(dc, mph, -yaw, spin);
        // Collected once before the impact, so a part that leaves the car's hierarchy later is
        // still checked.
        var renderers = dc.GetComponentsInChildren<MeshRenderer>();
        for (int frame = 0; frame < 400; frame++)
        {
            _f.Engine.Step(1f / 60f);
            var body = dc.m_Rigidbody!.Position;
            // One NaN or infinity makes the whole sum non-finite, so a single test covers all
            // three axes.
            Assert.True(float.IsFinite(body.X + body.Y + body.Z), $"frame {frame}: the car's body has no finite pose");
            foreach (var part in renderers)
            {
                if (part.IsDestroyed || !part.SceneObject.ActiveInHierarchy) continue;
                var (min, max) = WorldBox(part.SceneObject);
                Assert.True(float.IsFinite(min.X + min.Y + min.Z + max.X + max.Y + max.Z), $"frame {frame}: {part.SceneObject.Name} has no finite pose");
                // Uses the middle of the drawn box, not the object's origin, because a mesh can
                // lie away from its origin.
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
        // The shadow's own Shown flag does not prove that it is drawn; this checks that the
        // renderer is in the engine's render set.
        Assert.Contains(patch.Owner.GetComponent<MeshRenderer>()!, _f.Engine.RenderSet.MeshRenderers);
        var car = dc.Transform.Position;
        // The fixture's ground box has its top at Y 0, so the patch must float 0.02 to 0.03 above
        // it.
        Assert.InRange(patch.Position.Y, 0.02f, 0.03f);
        Assert.Equal(car.X, patch.Position.X, 1);
        Assert.Equal(car.Z, patch.Position.Z, 1);
        Assert.Equal(30f, Mathx.ToEuler(patch.Rotation).Y, 0);
        float onGround = shadow.Opacity;
        Assert.True(onGround > 0.3f, $"opacity {onGround}");

        // Without gravity the car stays at the height it is given while the engine steps.
        dc.m_Rigidbody!.UseGravity = false;
        dc.Transform.Position = car + new Vector3(0, 1.5f, 0);
        _f.Engine.Step(1f / 60f);
        // An opacity of 0.5 on the ground, for example, must have dropped below 0.35 here.
        Assert.True(shadow.Opacity < onGround * 0.7f, $"at 1.5 m up the patch is as dark as on the ground ({shadow.Opacity})");
        // The height is added to the position saved on the ground, so this is 8 up, not 9.5.
        dc.Transform.Position = car + new Vector3(0, 8f, 0);
        _f.Engine.Step(1f / 60f);
        Assert.False(shadow.Shown);
    }
}
