/*
 * Builds a physics test yard entirely in code and defines the components that run in it. Build
 * lays out ground, walls, props, car, walker, camera and HUD, then links them: the camera gets the
 * car's body as its target, and the car's driver gets the text label it writes to. From then on
 * the components work by callback: the driver reads keys and sets wheel torques in the physics
 * step, the walker moves once a frame, and the camera follows in the late frame. An environment
 * variable switches on a demo in which the driver replaces the keys with a timed script.
 */
using System.Globalization;
using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.Physics;
using Sideways.Game.Content;

namespace Sideways.App.Scenes;

/// <summary>
/// A walled yard to try the physics in: a box car on four wheels driven from the keyboard (arrows or WASD,
/// Space pulls the handbrake and lets the rear slide), crates and walls to hit, a ramp, a capsule walker
/// pacing around (I/J/K/L take it over), a chase camera, and the physics debug view on F3.
/// </summary>
public static class PhysicsSandboxScene
{
    public const string Name = "physics-sandbox";

    public static void Build(Scene scene)
    {
        var engine = scene.Engine;

        var sun = engine.CreateObject("Sun");
        sun.AddComponent<DirectionalLight>();
        sun.Transform.Rotation = Mathx.Euler(55f, -30f, 0f);

        var checker = Texture.Checker(256, 8, new Color(0.34f, 0.36f, 0.38f), new Color(0.28f, 0.3f, 0.32f));
        var ground = engine.CreateObject("Ground");
        ground.AddComponent<MeshRenderer>(r => { r.Mesh = MeshFactory.Plane(160, 160); r.Material = new Material("yard", texture: checker) { TextureScale = new Vector2(20, 20) }; });
        var groundSolid = engine.CreateObject("GroundSolid");
        // The collider is 1 thick and centred at -0.5, so its top face lies at y = 0, level with
        // the drawn plane.
        groundSolid.Transform.Position = new Vector3(0, -0.5f, 0);
        groundSolid.AddComponent<BoxCollider>(b => b.Size = new Vector3(160, 1, 160));

        var wallMat = new Material("wall", new Color(0.75f, 0.72f, 0.66f));
        // One size feeds both the mesh and the collider, so what is seen is what is hit. The
        // position is the wall's centre: a height of 1.5 needs y = 0.75 to stand on the ground.
        void Wall(Vector3 pos, Vector3 size, float yaw = 0f)
        {
            var w = engine.CreateObject("Wall");
            w.Transform.SetPositionAndRotation(pos, Mathx.Euler(0, yaw, 0));
            w.AddComponent<MeshRenderer>(r => { r.Mesh = MeshFactory.Box(size); r.Material = wallMat; });
            w.AddComponent<BoxCollider>(b => b.Size = size);
        }
        Wall(new Vector3(0, 0.75f, 70), new Vector3(140, 1.5f, 1.5f));
        Wall(new Vector3(0, 0.75f, -70), new Vector3(140, 1.5f, 1.5f));
        Wall(new Vector3(70, 0.75f, 0), new Vector3(1.5f, 1.5f, 140));
        Wall(new Vector3(-70, 0.75f, 0), new Vector3(1.5f, 1.5f, 140));
        Wall(new Vector3(-18, 0.75f, 25), new Vector3(14, 1.5f, 1.5f), 30f);
        Wall(new Vector3(22, 0.75f, -15), new Vector3(1.5f, 1.5f, 18), -20f);

        var ramp = engine.CreateObject("Ramp");
        // Tilted 10°, the 10-long slab drops 5 × sin 10° ≈ 0.87 from its centre to its lower end.
        // With the centre at 0.6, the upper edge there ends about 0.07 below the ground, so wheels
        // meet no step. Changing the length, tilt or height means working this out again.
        ramp.Transform.SetPositionAndRotation(new Vector3(25, 0.6f, 30), Mathx.Euler(-10f, 0, 0));
        ramp.AddComponent<MeshRenderer>(r => { r.Mesh = MeshFactory.Box(new Vector3(8, 0.4f, 10)); r.Material = new Material("ramp", new Color(0.55f, 0.45f, 0.3f)); });
        ramp.AddComponent<BoxCollider>(b => b.Size = new Vector3(8, 0.4f, 10));

        var crateMat = new Material("crate", new Color(0.35f, 0.55f, 0.85f));
        for (int i = 0; i < 8; i++)
        {
            var c = engine.CreateObject("Crate");
            // Four columns and two rows: i % 4 picks the column and the integer division i / 4 the
            // row. Crate 5 lands at x = -6.7, y = 1.55. The 1.05 row pitch leaves a small gap
            // between unit boxes, so they do not start overlapped.
            c.Transform.Position = new Vector3(-8 + (i % 4) * 1.3f, 0.5f + (i / 4) * 1.05f, 18);
            c.AddComponent<MeshRenderer>(r => { r.Mesh = MeshFactory.Box(Vector3.One); r.Material = crateMat; });
            c.AddComponent<BoxCollider>();
            c.AddComponent<RigidBody>(r => r.Mass = 30f);
        }
        var coneMat = new Material("cone", new Color(1f, 0.45f, 0.05f));
        for (int i = 0; i < 10; i++)
        {
            var cone = engine.CreateObject("Cone");
            // The float division spreads ten cones evenly on a circle of radius 12 around (0,
            // -20); i = 5 gives half a turn, at x = -12. They get a mesh and no collider, so the
            // car passes through them.
            float a = i / 10f * MathF.Tau;
            cone.Transform.Position = new Vector3(MathF.Cos(a) * 12f, 0f, MathF.Sin(a) * 12f - 20f);
            cone.AddComponent<MeshRenderer>(r => { r.Mesh = MeshFactory.Cone(0.25f, 0.7f); r.Material = coneMat; });
        }

        var car = BuildCar(engine, new Vector3(-40f, 0.7f, -58f));
        BuildWalker(engine, new Vector3(-50, 0.05f, -10));

        var cam = engine.CreateObject("Camera");
        cam.AddComponent<Camera>(c => c.FieldOfView = 60f);
        cam.Transform.Position = new Vector3(-40, 4, -68);
        cam.AddComponent<ChaseCamera>(c => c.Target = car);

        var hud = engine.CreateObject("Hud");
        hud.AddComponent<ScreenLabel>(l => { l.Text = "Arrows/WASD drive · Space handbrake · I/J/K/L walker · F3 physics view"; l.Size = 18f; l.Position = new Vector2(20, 52); });
        var readout = hud.AddComponent<ScreenLabel>(l => { l.Size = 22f; l.Position = new Vector2(20, 20); });
        // The label is created after the car, so it is handed over here; the driver skips its
        // readout while this is null.
        car.GetComponent<SandboxDriver>()!.Readout = readout;
        var toggle = engine.CreateObject("PhysicsView");
        // SIDEWAYS_SANDBOX_DEMO=1 opens with the physics view on and the car drifting by itself (screenshots).
        bool demo = Environment.GetEnvironmentVariable("SIDEWAYS_SANDBOX_DEMO") == "1";
        // Set in the initialiser because the component reads it once, in OnStart.
        toggle.AddComponent<DebugViewToggle>(t => t.StartVisible = demo);
        car.GetComponent<SandboxDriver>()!.Demo = demo;
        if (demo) engine.Time.TargetFrameRate = 60;
    }

    /// <summary>
    /// Puts the body on the root, with the box collider on a child and four wheels beside it, and
    /// returns the body for the camera to follow. The body is made before the wheels because their
    /// setup needs its mass.
    /// </summary>
    private static RigidBody BuildCar(GameEngine engine, Vector3 pos)
    {
        var root = engine.CreateObject("Car");
        root.Transform.Position = pos;
        var shell = engine.CreateObject("Shell", root.Transform);
        shell.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        shell.AddComponent<BoxCollider>(b => b.Size = new Vector3(1.8f, 0.7f, 4.2f));
        shell.AddComponent<MeshRenderer>(r => { r.Mesh = MeshFactory.RoundedBox(new Vector3(1.8f, 0.7f, 4.2f), 0.12f); r.Material = new Material("paint", new Color(0.8f, 0.12f, 0.1f)); });
        var cabin = engine.CreateObject("Cabin", shell.Transform);
        cabin.Transform.LocalPosition = new Vector3(0, 0.6f, -0.3f);
        cabin.AddComponent<MeshRenderer>(r => { r.Mesh = MeshFactory.RoundedBox(new Vector3(1.5f, 0.55f, 2f), 0.1f); r.Material = new Material("glass", new Color(0.15f, 0.2f, 0.28f)); });
        var body = root.AddComponent<RigidBody>(r =>
        {
            r.Mass = 1250f;
            // Low and slightly behind the middle, below the shell's centre at 0.5, which makes the
            // car harder to roll over.
            r.CenterOfMass = new Vector3(0, 0.25f, -0.1f);
            r.ContinuousCollision = true;
            r.AngularDrag = 0.1f;
        });

        var tyre = new Material("tyre", new Color(0.08f, 0.08f, 0.08f));
        var wheels = new WheelCollider[4];
        var visuals = new Transform[4];
        // The order is a contract with SandboxDriver: 0 and 1 are the front pair, which steers,
        // and 2 and 3 the rear pair, which takes the drive and the handbrake.
        var spots = new[] { (0.82f, 1.35f), (-0.82f, 1.35f), (0.82f, -1.3f), (-0.82f, -1.3f) };
        for (int i = 0; i < 4; i++)
        {
            var w = engine.CreateObject("Wheel" + i, root.Transform);
            w.Transform.LocalPosition = new Vector3(spots[i].Item1, 0.1f, spots[i].Item2);
            // The cars' own wheel setup, so the sandbox shows what the tracks drive on.
            var setup = CarCatalog.Wheels;
            // The 0.34 is repeated in the tyre mesh below; change both together or the drawn wheel
            // will not match the simulated one.
            wheels[i] = w.AddComponent<WheelCollider>(c => setup.Apply(c, 0.34f, body.Mass, setup.SidewaysFriction.ExtremumValue));
            // The drawn wheel is a separate object from the collider, because the driver
            // overwrites its world pose on each physics step.
            var v = engine.CreateObject("WheelModel" + i, root.Transform);
            var mesh = engine.CreateObject("Tyre", v.Transform);
            // Lays the upright cylinder on its side so that its axis runs across the car. The turn
            // sits on a child, where the pose written to the parent cannot erase it.
            mesh.Transform.LocalRotation = Mathx.Euler(0, 0, 90);
            mesh.AddComponent<MeshRenderer>(r => { r.Mesh = MeshFactory.Cylinder(0.34f, 0.24f, 20); r.Material = tyre; });
            var stripe = engine.CreateObject("Spoke", v.Transform);
            stripe.AddComponent<MeshRenderer>(r => { r.Mesh = MeshFactory.Box(new Vector3(0.26f, 0.5f, 0.08f)); r.Material = new Material("rim", new Color(0.8f, 0.8f, 0.82f)); });
            visuals[i] = v.Transform;
        }
        root.AddComponent<SandboxDriver>(d => { d.Wheels = wheels; d.Visuals = visuals; });
        return body;
    }

    private static void BuildWalker(GameEngine engine, Vector3 pos)
    {
        var o = engine.CreateObject("Walker");
        o.Transform.Position = pos;
        // The centre is half the height, so the object's origin is at the walker's feet; the model
        // below is raised by the same 0.9.
        o.AddComponent<CharacterController>(c => { c.Radius = 0.35f; c.Height = 1.8f; c.Center = new Vector3(0, 0.9f, 0); });
        var model = engine.CreateObject("Model", o.Transform);
        model.Transform.LocalPosition = new Vector3(0, 0.9f, 0);
        model.AddComponent<MeshRenderer>(r => { r.Mesh = MeshFactory.Cylinder(0.35f, 1.8f, 16); r.Material = new Material("walker", new Color(0.2f, 0.75f, 0.35f)); });
        o.AddComponent<SandboxWalker>();
    }

    /// <summary>Rear-wheel drive from the keyboard; Space locks the rear wheels and cuts their side grip.</summary>
    internal sealed class SandboxDriver : Component
    {
        public WheelCollider[] Wheels = [];
        public Transform[] Visuals = [];
        public ScreenLabel? Readout;
        public float MotorTorque = 2800f, BrakeTorque = 2500f, ReverseTorque = 500f, MaxSteer = 32f;
        public bool Demo;
        private float _demoTime;
        private RigidBody? _body;
        private float _steer;

        protected override void OnStart() => _body = GetComponent<RigidBody>();

        /// <summary>
        /// Turns input into steering, torque and grip, then moves the drawn wheels and refreshes
        /// the readout. The order matters: the handbrake block overrides the brake and motor values
        /// set just before it.
        /// </summary>
        protected override void OnPhysicsStep()
        {
            if (_body is null || Wheels.Length < 4) return;
            var input = Engine.Input;
            // Opposite keys cancel out to zero.
            float throttle = (input.GetKey(Key.Up) || input.GetKey(Key.W) ? 1f : 0f) - (input.GetKey(Key.Down) || input.GetKey(Key.S) ? 1f : 0f);
            float steer = (input.GetKey(Key.Right) || input.GetKey(Key.D) ? 1f : 0f) - (input.GetKey(Key.Left) || input.GetKey(Key.A) ? 1f : 0f);
            bool handbrake = input.GetKey(Key.Space);
            float dt = Engine.Time.FixedDeltaTime;
            if (Demo)
            {
                // Run up, flick in with the handbrake, then hold the slide on the throttle for good:
                // front wheels along the velocity, and a little more against a slide past 30°.
                _demoTime += dt;
                float t = _demoTime;
                handbrake = t > 3f && t < 3.6f;
                throttle = handbrake ? 0f : 1f;
                if (t < 3f) steer = 0f;
                else if (t < 3.6f) steer = 1f;
                else
                {
                    // The velocity in the car's own axes: X is sideways and Z forward, so the
                    // angle below is 0 when the car travels where it points, and negative when it
                    // slides to the left.
                    var lv = Vector3.Transform(_body.Velocity, Quaternion.Inverse(Transform.Rotation));
                    float sa = MathF.Atan2(lv.X, lv.Z) * Mathx.Rad2Deg;
                    // Works in degrees, then divides by MaxSteer to get the -1 to 1 range. At -20°
                    // the sum is -20 + 10 = -10, so the wheels turn 10° left; at -40° it is -50
                    // and clamps to full lock. At -15° the result is zero, and above that it
                    // steers right, back into the slide.
                    steer = Math.Clamp((sa + (sa + 30f)) / MaxSteer, -1f, 1f);
                    // Written straight to the smoothed value, so the rate limit below does not
                    // delay the correction.
                    _steer = steer;

                }
            }
            // At 4 units a second, going from centre to full lock takes a quarter of a second.
            _steer = Mathx.MoveTowards(_steer, steer, dt * 4f);

            var v = _body.Velocity;
            float forwardSpeed = Vector3.Dot(v, Transform.Forward);
            // Lock shrinks with forward speed: at 25 m/s it is halved, from 32° to 16°. Reversing
            // keeps full lock, and so does the demo's slide, whose steering is already computed as
            // a true wheel angle.
            float steerScale = Demo && _demoTime > 3.6f ? 1f : 1f / (1f + MathF.Max(0f, forwardSpeed) / 25f);
            Wheels[0].SteerAngle = Wheels[1].SteerAngle = _steer * MaxSteer * steerScale;

            float drive = 0f, brake = 0f;
            if (throttle > 0f) drive = throttle * MotorTorque;
            else if (throttle < 0f)
            {
                // The down key brakes all four wheels while rolling forward faster than 1 m/s, and
                // drives backwards below that.
                if (forwardSpeed > 1f) brake = -throttle * BrakeTorque;
                else drive = throttle * ReverseTorque;
            }
            Wheels[2].MotorTorque = Wheels[3].MotorTorque = drive * 0.5f;
            for (int i = 0; i < 4; i++) Wheels[i].BrakeTorque = brake;
            if (handbrake)
            {
                // As the drift car does: an enormous rear brake torque, and little rear side grip.
                float hb = 0.5f * float.MaxValue;
                Wheels[2].BrakeTorque = Wheels[3].BrakeTorque = hb;
                Wheels[2].MotorTorque = Wheels[3].MotorTorque = 0f;
            }
            var curve = Wheels[2].SidewaysFriction;
            // Set on each step, so rear grip comes back as soon as the handbrake is released. The
            // 1.05 also replaces the peak value the rear wheels got from the shared setup.
            curve.ExtremumValue = handbrake ? 0.35f : 1.05f;
            Wheels[2].SidewaysFriction = Wheels[3].SidewaysFriction = curve;
            // Downforce along the car's own down axis, growing in step with speed: 1200 at 30 m/s.
            _body.AddForce(-Transform.Up * 40f * v.Length());

            for (int i = 0; i < 4 && i < Visuals.Length; i++)
            {
                Wheels[i].GetWorldPose(out var pos, out var rot);
                Visuals[i].Position = pos;
                Visuals[i].Rotation = rot;
            }
            if (Readout is not null)
            {
                Wheels[2].GetGroundHit(out var rr);
                var local = Vector3.Transform(v, Quaternion.Inverse(Transform.Rotation));
                // Below 1 m/s the direction of travel is mostly noise, so the angle is shown as 0.
                float slipAngle = local.LengthSquared() > 1f ? MathF.Atan2(local.X, local.Z) * Mathx.Rad2Deg : 0f;
                Readout.Text = string.Create(CultureInfo.InvariantCulture, $"{v.Length() * 3.6f:0} km/h   slip angle {slipAngle:0}°   rear slip {rr.ForwardSlip:0.00} / {rr.SidewaysSlip:0.00}");
            }
        }
    }

    /// <summary>Paces a square unless the I/J/K/L keys steer it; walks, falls and lands like the avatar.</summary>
    internal sealed class SandboxWalker : Component
    {
        private CharacterController? _cc;
        private float _vy, _t;

        protected override void OnStart() => _cc = GetComponent<CharacterController>();

        protected override void OnFrame()
        {
            if (_cc is null) return;
            var input = Engine.Input;
            float dt = Engine.Time.DeltaTime;
            var dir = new Vector3((input.GetKey(Key.L) ? 1 : 0) - (input.GetKey(Key.J) ? 1 : 0), 0, (input.GetKey(Key.I) ? 1 : 0) - (input.GetKey(Key.K) ? 1 : 0));
            if (dir == Vector3.Zero)
            {
                // The clock advances only while no key steers, so the walker resumes its square on
                // the side where it left off.
                _t += dt;
                // Three seconds a side, twelve a lap: at 7 s, 7 / 3 truncates to 2, which is the
                // -Z side. At speed 3 each side is about 9 long.
                int side = (int)(_t / 3f) % 4;
                dir = side switch { 0 => Vector3.UnitZ, 1 => Vector3.UnitX, 2 => -Vector3.UnitZ, _ => -Vector3.UnitX };
            }
            else dir = Vector3.Normalize(dir);
            // A small downward speed on the ground keeps the controller pressed onto it and stops
            // gravity from building up; in the air the speed accumulates from step to step.
            if (_cc.IsGrounded) _vy = -1f;
            _vy -= 10f * dt;
            _cc.Move((dir * 3f + Vector3.UnitY * _vy) * dt);
            if (dir != Vector3.Zero) Transform.Rotation = Mathx.LookRotation(dir);
        }
    }

    /// <summary>Follows the car from behind and above, from its drawn (interpolated) pose so it never shudders.</summary>
    internal sealed class ChaseCamera : Component
    {
        public RigidBody? Target;
        private Vector3 _velocity;

        protected override void OnLateFrame()
        {
            if (Target is null) return;
            var pos = Target.RenderPosition;
            var fwd = Vector3.Transform(Vector3.UnitZ, Target.RenderRotation);
            // The heading is flattened so that the camera does not swing up or down when the car
            // pitches on the ramp. With the car pointing straight up nothing is left to normalise,
            // hence the fixed fallback direction.
            fwd.Y = 0;
            fwd = fwd.LengthSquared() > 1e-4f ? Vector3.Normalize(fwd) : Vector3.UnitZ;
            var want = pos - fwd * 8f + Vector3.UnitY * 3.2f;
            // The velocity field carries the damping state between frames and must not be reset or
            // shared.
            Transform.Position = Mathx.SmoothDamp(Transform.Position, want, ref _velocity, 0.25f, Engine.Time.DeltaTime);
            Transform.LookAt(pos + Vector3.UnitY * 0.8f);
        }
    }

    /// <summary>F3 shows and hides the physics debug view.</summary>
    internal sealed class DebugViewToggle : Component
    {
        public bool StartVisible;
        private PhysicsDebugView? _view;

        protected override void OnStart()
        {
            if (!StartVisible) return;
            _view = new PhysicsDebugView(Engine);
            _view.SetVisible(true);
        }

        protected override void OnFrame()
        {
            if (!Engine.Input.GetKeyDown(Key.F3)) return;
            // Created on first use, so a run that never asks for the view does not build one.
            _view ??= new PhysicsDebugView(Engine);
            _view.Toggle();
        }

        /// <summary>
        /// The view is made from the engine and not attached to this object, so it is hidden
        /// explicitly when the object goes.
        /// </summary>
        protected override void OnDestroyed() => _view?.SetVisible(false);
    }
}
