/*
 * Draws an overlay of the physics state, reading the world without changing it. SetVisible puts
 * the view into the engine's list of 3D drawers or takes it out, so Draw has no visibility test of
 * its own. Each Draw looks up the current world again and then goes through colliders, bodies,
 * wheels and character controllers in turn.
 */
using System.Numerics;

namespace Sideways.Engine.Physics;

/// <summary>
/// Draws the active scene's physics: colliders (static grey, moving green, triggers blue), each wheel's
/// suspension ray, contact point and slip (forward slip red along the tyre, sideways slip yellow across
/// it), character capsules, and the bodies' contact points.
/// </summary>
public sealed class PhysicsDebugView : IDraw3D
{
    private readonly GameEngine _engine;

    public PhysicsDebugView(GameEngine engine) { _engine = engine; }

    public bool Visible { get; private set; }

    /// <summary>Shows or hides the view (the app binds it to F3).</summary>
    public void Toggle() => SetVisible(!Visible);

    public void SetVisible(bool visible)
    {
        Visible = visible;
        if (visible) _engine.RenderSet.Drawers3D.Add(this);
        else _engine.RenderSet.Drawers3D.Remove(this);
    }

    public void Draw(IPainter3D p)
    {
        var world = PhysicsWorld.Of(_engine);
        // Without a world nothing is drawn, character capsules included.
        if (world is null) return;
        var statics = new Color(0.6f, 0.6f, 0.6f);
        var moving = new Color(0.2f, 0.95f, 0.3f);
        var trigger = new Color(0.3f, 0.5f, 1f);
        foreach (var c in world.Colliders)
        {
            if (!c.IsActiveAndEnabled) continue;
            // The trigger test comes first, so a trigger on a moving body is still blue.
            var colour = c.IsTrigger ? trigger : c.AttachedRigidBody is not null ? moving : statics;
            // Large static meshes are drawn only near the camera to keep the view readable and cheap.
            if (c is MeshCollider && Vector3.Distance(c.Transform.Position, p.CameraPosition) > 400f) continue;
            c.DrawDebug(p, colour);
        }
        foreach (var b in world.Bodies)
        {
            // A body without a simulation body has no contacts to read.
            if (b.SimBody is null) continue;
            p.WireSphere(b.WorldCenterOfMass, 0.06f, new Color(1f, 0.3f, 1f));
            foreach (var arbiter in b.SimBody.Contacts)
            {
                ref var data = ref arbiter.Handle.Data;
                // RelativePosition1 is an offset from Body1, so Body1's position is the right
                // origin even when b is the other body of the pair.
                var origin = arbiter.Body1.Position.ToV();
                // An arbiter has four contact slots and UsageMask tells which are in use; an
                // unmarked slot may hold stale data, so each is tested before it is drawn.
                if ((data.UsageMask & Jitter2.Dynamics.ContactData.MaskContact0) != 0) DrawContact(p, origin, data.Contact0.RelativePosition1.ToV());
                if ((data.UsageMask & Jitter2.Dynamics.ContactData.MaskContact1) != 0) DrawContact(p, origin, data.Contact1.RelativePosition1.ToV());
                if ((data.UsageMask & Jitter2.Dynamics.ContactData.MaskContact2) != 0) DrawContact(p, origin, data.Contact2.RelativePosition1.ToV());
                if ((data.UsageMask & Jitter2.Dynamics.ContactData.MaskContact3) != 0) DrawContact(p, origin, data.Contact3.RelativePosition1.ToV());
            }
        }
        foreach (var w in world.Wheels)
        {
            if (!w.IsActiveAndEnabled) continue;
            var top = w.Transform.Position;
            w.GetWorldPose(out var centre, out var rot);
            var axle = Vector3.Transform(Vector3.UnitX, rot);
            p.Line(top, centre, new Color(0.9f, 0.9f, 0.2f));
            p.WireSphere(centre, w.Radius, w.IsGrounded ? new Color(0.95f, 0.95f, 0.95f) : new Color(0.5f, 0.5f, 0.5f));
            p.Line(centre - axle * 0.15f, centre + axle * 0.15f, new Color(0.95f, 0.95f, 0.95f));
            // A wheel off the ground has no hit to show, but its suspension line, rim and axle are
            // already drawn.
            if (!w.GetGroundHit(out var hit)) continue;
            p.Sphere(hit.Point, 0.04f, new Color(1f, 0.4f, 0.1f));
            p.Line(hit.Point, hit.Point + hit.ForwardDir * Math.Clamp(hit.ForwardSlip, -2f, 2f), new Color(1f, 0.2f, 0.2f));
            p.Line(hit.Point, hit.Point + hit.SidewaysDir * Math.Clamp(hit.SidewaysSlip * 3f, -2f, 2f), new Color(1f, 0.85f, 0.1f));
            // Force is scaled to a readable length, so 5000 draws a line of 0.5.
            p.Line(hit.Point, hit.Point + hit.Normal * (hit.Force / 10000f), new Color(0.3f, 0.8f, 1f));
        }
        foreach (var cc in _engine.FindComponents<CharacterController>())
        {
            // Matches how CharacterController places its capsule: Center turns with the object but
            // is not scaled, while the capsule itself stays upright along world Y.
            var centre = cc.Transform.Position + Vector3.Transform(cc.Center, cc.Transform.Rotation);
            // Distance from the middle to each cap's centre; height 1.8 and radius 0.4 give 0.5.
            float half = MathF.Max(0f, cc.Height / 2f - cc.Radius);
            var col = cc.IsGrounded ? new Color(0.2f, 0.9f, 1f) : new Color(1f, 0.5f, 0.2f);
            p.WireSphere(centre + Vector3.UnitY * half, cc.Radius, col);
            p.WireSphere(centre - Vector3.UnitY * half, cc.Radius, col);
            foreach (var o in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
                p.Line(centre + Vector3.UnitY * half + o * cc.Radius, centre - Vector3.UnitY * half + o * cc.Radius, col);
        }
    }

    private static void DrawContact(IPainter3D p, Vector3 origin, Vector3 relative) =>
        p.Sphere(origin + relative, 0.03f, new Color(1f, 0.1f, 0.1f));
}
