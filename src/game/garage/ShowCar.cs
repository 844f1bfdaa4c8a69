using Sideways.Engine;
using Sideways.Engine.Physics;
using Sideways.Game.Driving;
using Sideways.Game.Driving.Effects;

namespace Sideways.Game.Garage;

/// <summary>
/// Turns a spawned car into a show car: it stands still where it was put, ignores driving input and
/// carries no network, exhaust, skid, smoke or sound components.
/// </summary>
public static class ShowCar
{
    private static readonly HashSet<string> OnlineComponents = new(StringComparer.Ordinal) { "MP_Car", "NetworkView", "NetworkRigidbody", "NetworkTransform", "RigidbodySync" };

    /// <summary>How far the wheels sit up in their arches when the car stands on them.</summary>
    public const float LoadedLift = 0.2f;
    /// <summary>Height of the car's origin above the ground it stands on.</summary>
    public const float RideHeight = 0.24f;

    public static void Prepare(SceneObject car)
    {
        var engine = car.Engine;
        foreach (var c in car.GetComponentsInChildren<Component>(includeInactive: true))
        {
            bool strip = c is BackFire or SkidTrail or SmokeTrail or TrailMarks or ParticleEmitter or CarSound or AudioSource or PolyLine
                || OnlineComponents.Contains(c.GetType().Name);
            if (strip) engine.Destroy(c);
        }
        if (car.GetComponent<DriftController>() is { } dc)
        {
            dc.Enabled = false;
            // Standing on its wheels: the springs loaded as they would be by the car's weight.
            foreach (var holder in dc.m_WheelMeshes)
                if (holder is not null) holder.Transform.LocalPosition += new System.Numerics.Vector3(0, LoadedLift, 0);
        }
        if (car.GetComponent<RigidBody>() is { } rb) { rb.IsKinematic = true; rb.UseGravity = false; }
        foreach (var w in car.GetComponentsInChildren<WheelSpin>(true)) w.Enabled = false;
        foreach (var w in car.GetComponentsInChildren<BlurTyre>(true)) w.Enabled = false;
    }

    /// <summary>True when nothing of the listed kinds is left on the car (for checks and tests).</summary>
    public static bool IsBare(SceneObject car) =>
        car.GetComponentsInChildren<Component>(true).All(c => c.IsDestroyed || c.IsDestroyPending ||
            !(c is BackFire or SkidTrail or SmokeTrail || OnlineComponents.Contains(c.GetType().Name)));
}
