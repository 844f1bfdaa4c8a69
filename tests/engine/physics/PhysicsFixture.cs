/*
 * Builds the small worlds that the physics tests run in, and advances them without a window. A
 * test creates one fixture, adds ground, boxes or a car through it, then alternates between
 * setting forces or velocities and calling Run. The objects belong to the fixture's engine, so
 * disposing the fixture ends them together.
 */
using System.Numerics;
using Sideways.Engine.Physics;

namespace Sideways.Engine.Tests.Physics;

/// <summary>A headless engine with flat ground, and a four-wheeled box car builder.</summary>
internal sealed class PhysicsFixture : IDisposable
{
    public readonly GameEngine Engine = new();
    /// <summary>
    /// Looked up on each access, because loading a scene replaces the world; a test that stores the
    /// result keeps the old one.
    /// </summary>
    public PhysicsWorld World => PhysicsWorld.Of(Engine)!;

    public SceneObject Ground(float y = 0f, float slopeDeg = 0f, float size = 400f)
    {
        var g = Engine.CreateObject("Ground");
        g.AddComponent<BoxCollider>(b => b.Size = new Vector3(size, 1f, size));
        // The rotation comes first because the next line reads Up. Moving the centre half the 1 m
        // thickness along Up puts the top face through (0, y, 0) at whatever slope.
        g.Transform.Rotation = Mathx.Euler(slopeDeg, 0, 0);
        g.Transform.Position = new Vector3(0, y, 0) - g.Transform.Up * 0.5f;
        return g;
    }

    public SceneObject Box(string name, Vector3 pos, Vector3 size, float mass = 0f)
    {
        var o = Engine.CreateObject(name);
        o.Transform.Position = pos;
        o.AddComponent<BoxCollider>(b => b.Size = size);
        // With zero mass the box gets no RigidBody and stays a fixed obstacle.
        if (mass > 0f) o.AddComponent<RigidBody>(r => r.Mass = mass);
        return o;
    }

    /// <summary>
    /// With these values RestHeight is 0.34 + 0.25 * 0.5 = 0.465 m.
    /// </summary>
    public const float Radius = 0.34f, Travel = 0.25f, Target = 0.5f;
    /// <summary>Height of the car's origin above the ground at rest: the wheels' anchors sit at the origin.</summary>
    public const float RestHeight = Radius + Travel * (1f - Target);

    public sealed record Car(SceneObject Root, RigidBody Body, WheelCollider[] Wheels)
    {
        public Vector3 Position => Root.Transform.Position;
        /// <summary>
        /// Drives the rear pair only; the torque goes to each wheel in full, not split between
        /// them.
        /// </summary>
        public void Motor(float t) { foreach (var w in Wheels[2..]) w.MotorTorque = t; }
        public void Brake(float t) { foreach (var w in Wheels) w.BrakeTorque = t; }
        public void Steer(float deg) { Wheels[0].SteerAngle = deg; Wheels[1].SteerAngle = deg; }
    }

    /// <summary>Wheels 0/1 front right/left, 2/3 rear right/left, as the driving code orders them.</summary>
    public Car MakeCar(Vector3 pos, float yawDeg = 0f, float mass = 1200f, float height = RestHeight + 0.05f)
    {
        var root = Engine.CreateObject("Car");
        root.Transform.SetPositionAndRotation(pos + new Vector3(0, height, 0), Mathx.Euler(0, yawDeg, 0));
        var shell = Engine.CreateObject("Shell", root.Transform);
        // The 0.6 m high shell spans 0.15 to 0.75 m above the car's origin, which keeps it off the
        // ground while the wheels carry the car.
        shell.Transform.LocalPosition = new Vector3(0, 0.45f, 0);
        shell.AddComponent<BoxCollider>(b => b.Size = new Vector3(1.7f, 0.6f, 4f));
        var body = root.AddComponent<RigidBody>(r => { r.Mass = mass; r.CenterOfMass = new Vector3(0, 0.1f, 0); });
        var wheels = new WheelCollider[4];
        var spots = new[] { (0.8f, 1.3f), (-0.8f, 1.3f), (0.8f, -1.3f), (-0.8f, -1.3f) };
        for (int i = 0; i < 4; i++)
        {
            var w = Engine.CreateObject("Wheel" + i, root.Transform);
            w.Transform.LocalPosition = new Vector3(spots[i].Item1, 0f, spots[i].Item2);
            wheels[i] = w.AddComponent<WheelCollider>(c =>
            {
                c.Radius = Radius;
                c.SuspensionDistance = Travel;
                c.SuspensionSpring = new SuspensionSpring(35000f, 3500f, Target);
            });
        }
        return new Car(root, body, wheels);
    }

    /// <summary>Runs simulated seconds in frames of 1/60 s.</summary>
    public void Run(float seconds, float dt = 1f / 60f) => Engine.RunFor(seconds, dt);

    public void Dispose() => Engine.Dispose();
}
