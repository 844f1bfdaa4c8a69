/*
 * Builds a ring road with boxes and four cars in a headless engine, then steps the physics world
 * directly and times each call. Run calls BuildTrack, which also sets the triangle count printed
 * later, and BuildCar, whose wheel arrays it keeps to steer, drive and brake before each step. The
 * first 200 steps are left out, so the figures describe code and contacts that have warmed up.
 */
using System.Diagnostics;
using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.Physics;

namespace Sideways.Bench;

/// <summary>
/// Cost of one physics step of a busy track: four cars on four wheel colliders each, driving and turning,
/// 200 static boxes and a track mesh. Prints the mean and worst step time as a share of the 20 ms step.
/// </summary>
public static class PhysicsBench
{
    public static void Run(string[] args)
    {
        int steps = 1500;
        // Skips the eight characters of "--steps=". Text that is no number, or a number below 1,
        // leaves the count as it was, so there is at least one timed step.
        foreach (var a in args) if (a.StartsWith("--steps=", StringComparison.Ordinal) && int.TryParse(a[8..], out var n) && n > 0) steps = n;

        using var engine = new GameEngine();
        var world = PhysicsWorld.Of(engine)!;
        BuildTrack(engine);
        // The fixed seed turns the boxes the same way on each run.
        var rng = new Random(7);
        for (int i = 0; i < 200; i++)
        {
            var box = engine.CreateObject("Box" + i);
            float ang = i / 200f * MathF.Tau;
            // Boxes alternate between radius 48 and 92, just inside and just outside the road that
            // runs from 50 to 90.
            float r = i % 2 == 0 ? 48f : 92f;
            box.Transform.SetPositionAndRotation(new Vector3(MathF.Cos(ang) * r, 0.6f, MathF.Sin(ang) * r), Mathx.Euler(0, rng.Next(360), 0));
            box.AddComponent<BoxCollider>(b => b.Size = new Vector3(1.2f, 1.2f, 1.2f));
        }
        var cars = new List<WheelCollider[]>();
        for (int c = 0; c < 4; c++) cars.Add(BuildCar(engine, c));

        double dt = engine.Time.FixedDeltaTime;
        var times = new List<double>(steps);
        var sw = new Stopwatch();
        long allocated = 0;
        for (int i = 0; i < steps + 200; i++)
        {
            // Drive in circles with the throttle on, and now and then a handbrake slide.
            foreach (var w in cars)
            {
                // Every third block of 150 steps is a slide: steps 300 to 449, then 750 to 899.
                // The index includes the 200 untimed steps.
                bool slide = (i / 150) % 3 == 2;
                // Wheels 0 and 1 are the front pair and steer; 2 and 3 are the rear pair and take
                // the motor and brake torque. This relies on the order of spots in BuildCar.
                w[0].SteerAngle = w[1].SteerAngle = 14f;
                w[2].MotorTorque = w[3].MotorTorque = slide ? 0f : 500f;
                w[2].BrakeTorque = w[3].BrakeTorque = slide ? 0.5f * float.MaxValue : 0f;
            }
            // Counts this thread's allocations only, so memory taken by other threads during a
            // step is not in the figure.
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            world.Step((float)dt);
            sw.Stop();
            if (i >= 200) { times.Add(sw.Elapsed.TotalMilliseconds); allocated += GC.GetAllocatedBytesForCurrentThread() - before; }
        }
        times.Sort();
        // The list is sorted, so the last entry is the worst step. With 1,500 timed steps, p99 is
        // the entry at index 1,485.
        double mean = times.Average(), p99 = times[(int)(times.Count * 0.99)], worst = times[^1];
        double budget = dt * 1000.0;
        Console.WriteLine($"physics step: 4 cars x 4 wheels, 200 static boxes, track mesh of {TrackTriangles} triangles, {world.SubSteps} sub-steps");
        Console.WriteLine($"  mean {mean:F3} ms  p99 {p99:F3} ms  worst {worst:F3} ms of a {budget:F0} ms step");
        Console.WriteLine($"  ratio (mean / budget) {mean / budget:F4}   target < 0.05   {(mean / budget < 0.05 ? "PASS" : "FAIL")}");
        Console.WriteLine($"  ratio (p99 / budget)  {p99 / budget:F4}");
        Console.WriteLine($"  allocated per step    {allocated / (double)times.Count / 1024.0:F1} KiB");
    }

    private static int TrackTriangles;

    /// <summary>A ring of road between radius 50 and 90 with a gentle wave, as one static mesh.</summary>
    private static void BuildTrack(GameEngine engine)
    {
        const int segments = 160, across = 8;
        var v = new List<Vector3>();
        var idx = new List<int>();
        // Runs one ring past the last segment, so the seam has its own vertices at the starting
        // angle and the indices need no wrap. That makes 161 rings of 9 vertices.
        for (int s = 0; s <= segments; s++)
        {
            float a = s / (float)segments * MathF.Tau;
            for (int k = 0; k <= across; k++)
            {
                float r = 50f + 40f * k / across;
                // Six waves go round the ring, flat at the inner edge and growing to 0.4 up and
                // down at the outer edge.
                float y = 0.4f * MathF.Sin(a * 6f) * (k / (float)across);
                v.Add(new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r));
            }
        }
        for (int s = 0; s < segments; s++)
            for (int k = 0; k < across; k++)
            {
                // Corners of one quad: i0 and i1 lie across the road, i2 and i3 on the next ring.
                // For s = 1 and k = 2 they are 11, 12, 20 and 21, giving triangles 11-12-20 and
                // 12-21-20, both wound the same way.
                int i0 = s * (across + 1) + k, i1 = i0 + 1, i2 = i0 + across + 1, i3 = i2 + 1;
                idx.AddRange([i0, i1, i2, i1, i3, i2]);
            }
        var mesh = new Mesh("track") { Vertices = v.ToArray(), Triangles = idx.ToArray() };
        // Three indices make a triangle: 160 segments of 8 quads give 2,560.
        TrackTriangles = idx.Count / 3;
        var track = engine.CreateObject("Track");
        track.AddComponent<MeshCollider>(m => m.Mesh = mesh);
        var under = engine.CreateObject("Ground");
        // The box is 1 thick, so its top lies at -1, below the road's lowest point of -0.4.
        under.Transform.Position = new Vector3(0, -1.5f, 0);
        under.AddComponent<BoxCollider>(b => b.Size = new Vector3(400, 1, 400));
    }

    private static WheelCollider[] BuildCar(GameEngine engine, int index)
    {
        // Sets the four cars a quarter turn apart; radius 70 below is the middle of the road.
        float ang = index / 4f * MathF.Tau;
        var root = engine.CreateObject("Car" + index);
        root.Transform.SetPositionAndRotation(new Vector3(MathF.Cos(ang) * 70f, 1.2f, MathF.Sin(ang) * 70f), Mathx.Euler(0, -ang * Mathx.Rad2Deg, 0));
        var shell = engine.CreateObject("Shell", root.Transform);
        shell.Transform.LocalPosition = new Vector3(0, 0.45f, 0);
        shell.AddComponent<BoxCollider>(b => b.Size = new Vector3(1.7f, 0.6f, 4f));
        root.AddComponent<RigidBody>(r => { r.Mass = 1200f; r.CenterOfMass = new Vector3(0, 0.1f, 0); });
        var wheels = new WheelCollider[4];
        // Sideways and lengthwise offsets, front pair first. Run picks wheels by index, so a new
        // order here would change which ones steer and drive.
        var spots = new[] { (0.8f, 1.3f), (-0.8f, 1.3f), (0.8f, -1.3f), (-0.8f, -1.3f) };
        for (int i = 0; i < 4; i++)
        {
            var w = engine.CreateObject("Wheel" + i, root.Transform);
            w.Transform.LocalPosition = new Vector3(spots[i].Item1, 0f, spots[i].Item2);
            wheels[i] = w.AddComponent<WheelCollider>();
        }
        return wheels;
    }
}
