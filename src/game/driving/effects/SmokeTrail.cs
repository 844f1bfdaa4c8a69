/*
 * Drives tyre smoke from the car's steer angles and speed. Tick compares a front and a rear wheel,
 * switches the emitter's rate by distance, and raises or lowers time, which is the alpha written
 * to smokeMaterial and not a clock. OnStart gives the emitter that same material as its tint.
 */
using Sideways.Engine;
using Sideways.Engine.Physics;

namespace Sideways.Game.Driving.Effects;

/// <summary>Tyre smoke that thickens slowly while the car drifts hard and clears ten times faster.</summary>
public sealed class SmokeTrail : Behaviour
{
    public DriftController? dc;
    public RigidBody? rb;
    public ParticleEmitter? ps;
    public Material? smokeMaterial;
    public float smokeInfrequency = 6f;
    public float smokeSensitivity = 0.004f;
    public float time;

    protected override void OnStart()
    {
        var root = Transform.Root.Owner;
        dc = root.GetComponent<DriftController>();
        rb = root.GetComponent<RigidBody>();
        ps = GetComponent<ParticleEmitter>();
        // Tyre smoke is a cloud in the scene's light: white in the sun, grey-blue under the night sky.
        if (ps is not null) ps.Lit = true;
        if (ps is not null && smokeMaterial is not null) ps.TintMaterial = smokeMaterial;
    }

    protected override void OnFrame() => Tick(Time.DeltaTime);

    public void Tick(float dt)
    {
        if (dc is null || rb is null || ps is null) return;
        var w0 = dc.m_WheelColliders[0];
        var w2 = dc.m_WheelColliders[2];
        if (w0 is null || w2 is null) return;
        // Only the sizes of the angles count: 10 against 2 differs by 8 and passes the default of
        // 6, while 10 against -10 differs by 0.
        bool smoking = MathF.Abs(MathF.Abs(w0.SteerAngle) - MathF.Abs(w2.SteerAngle)) > smokeInfrequency
            && rb.Velocity.Length() > dc.SpeedThreshold + dc.TractionThreshold / 5f;
        if (smoking)
        {
            ps.RateOverDistance = 25f;
            // With the default cap of 0.004, filling up takes 2 seconds (0.004 * 500).
            time = Math.Clamp(time + dt / 500f, 0f, smokeSensitivity);
            smokeMaterial?.SetColor(Material.ColorProperty, Color.White.WithAlpha(time));
            ps.Play();
        }
        else
        {
            // Emptying from that cap takes 0.2 seconds (0.004 * 50); a drift resumed sooner builds
            // on what is left.
            time = Math.Clamp(time - dt / 50f, 0f, smokeSensitivity);
            smokeMaterial?.SetColor(Material.ColorProperty, Color.White.WithAlpha(time));
            ps.RateOverDistance = 0f;
        }
    }
}
