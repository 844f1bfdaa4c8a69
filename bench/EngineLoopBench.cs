using System.Diagnostics;
using System.Numerics;
using Sideways.Engine;

namespace Sideways.Bench;

/// <summary>
/// The headless loop with many scene objects, each with a behaviour that works every frame and every
/// physics step. Prints the cost of one frame as a share of a 60 Hz frame (16.7 ms).
/// </summary>
public static class EngineLoopBench
{
    private sealed class Worker : Behaviour
    {
        private Vector3 _velocity = new(1, 0, 0.5f);
        private float _phase;

        protected override void OnPhysicsStep()
        {
            _velocity += new Vector3(0, -0.1f, 0) * Time.DeltaTime;
            if (_velocity.Y < -1f) _velocity.Y = 1f;
        }

        protected override void OnFrame()
        {
            _phase += Time.DeltaTime;
            Transform.LocalPosition += _velocity * Time.DeltaTime;
            Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _phase);
        }
    }

    public static void Run(string[] args)
    {
        int objects = BenchArgs.Int(args, "--objects", 10_000);
        int frames = BenchArgs.Int(args, "--frames", 600);
        using var engine = new GameEngine();
        var root = engine.CreateObject("root");
        for (int i = 0; i < objects; i++)
        {
            // A few levels of nesting, as real scenes have (car → body → parts).
            var parent = i % 10 == 0 ? root.Transform : engine.Scenes.ActiveScene.Roots[^1].Transform;
            var o = engine.CreateObject("o" + i, i % 10 == 0 ? null : parent);
            o.AddComponent<Worker>();
        }
        const float dt = 1f / 60f;
        engine.Run(60, dt); // warm up
        var times = new double[frames];
        var sw = new Stopwatch();
        for (int f = 0; f < frames; f++)
        {
            sw.Restart();
            engine.Step(dt);
            times[f] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        double mean = times.Average(), p50 = times[frames / 2], p99 = times[(int)(frames * 0.99)];
        Console.WriteLine($"engine-loop: {objects} objects with a frame and physics-step behaviour, {frames} frames of 1/60 s");
        Console.WriteLine($"  frame mean {mean:0.000} ms, p50 {p50:0.000} ms, p99 {p99:0.000} ms");
        Console.WriteLine($"  ratio of a 16.7 ms frame: mean {mean / 16.667:0.000}, p99 {p99 / 16.667:0.000}");
    }

}
