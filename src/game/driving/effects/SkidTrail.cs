/*
 * Decides at each physics step whether the car is skidding and controls a TrailMarks through two
 * values: RateOverDistance turns laying on or off, and the alpha of StartColor sets how dark the
 * marks are. Both rear wheels, 2 and 3, must touch the ground.
 */
using Sideways.Engine;
using Sideways.Engine.Physics;

namespace Sideways.Game.Driving.Effects;

/// <summary>Lays skid marks under a rear wheel while the car slides, as dark as the slide is hard.</summary>
public sealed class SkidTrail : Behaviour
{
    public DriftController? dc;
    public RigidBody? rb;
    public TrailMarks? ps;
    public float skidSensitivity = 1f;
    public WheelHit hit;

    protected override void OnStart()
    {
        var root = Transform.Root.Owner;
        dc = root.GetComponent<DriftController>();
        rb = root.GetComponent<RigidBody>();
        ps = GetComponent<TrailMarks>();
    }

    protected override void OnPhysicsStep()
    {
        if (dc is null || rb is null || ps is null) return;
        // The joystick's Space of whoever drives this car: the player's, or an autopilot's handbrake.
        bool space = dc.Controls is LocalCarInput ? LocalCarInput.Space(Input) : dc.isBreaking;
        // The slip read here was stored by an earlier step, as hit is refilled only in the last
        // alpha case below.
        bool skidding = space || dc.speedoffset > 1f || hit.SidewaysSlip != 0f;
        var w2 = dc.m_WheelColliders[2];
        var w3 = dc.m_WheelColliders[3];
        if (!skidding || w2 is null || w3 is null || !w2.IsGrounded || !w3.IsGrounded)
        {
            ps.RateOverDistance = 0f;
            return;
        }
        ps.RateOverDistance = 1f;
        float a;
        // The first match wins. With skidSensitivity 1, a horizontalInput of 0.6 gives alpha 0.5;
        // when no case applies, StartColor keeps its earlier alpha while laying stays on.
        if (dc.auto && rb.Velocity.Length() > dc.SpeedThreshold && MathF.Abs(dc.horizontalInput) > 0.1f)
            a = (MathF.Abs(dc.horizontalInput) - 0.1f) * skidSensitivity;
        else if (dc.speedoffset > 1f && !dc.auto)
            a = dc.speedoffset / dc.TractionThreshold * skidSensitivity;
        else if (dc.frictionVal > 0f && w2.GetGroundHit(out hit) && hit.SidewaysSlip != 0f)
            a = MathF.Abs(hit.SidewaysSlip) * skidSensitivity;
        else return;
        ps.StartColor = Color.White.WithAlpha(a);
    }
}
