using Sideways.Engine.Physics;

namespace Sideways.Game.Content;

/// <summary>
/// The wheel collider settings every car shares (content/data/cars.json, "wheelSetup"). The grip of the
/// sideways curve is each car's (<see cref="CarDesign.FrontGrip"/>, <see cref="CarDesign.RearGrip"/>).
/// </summary>
public sealed record WheelSetup
{
    /// <summary>Mass of one wheel, kg; with the radius it sets how fast the wheel spins up.</summary>
    public required float Mass { get; init; }
    /// <summary>Suspension travel, m.</summary>
    public required float SuspensionDistance { get; init; }
    /// <summary>Spring rate, N/m, for a car of <see cref="ReferenceMass"/>; scaled with the car's mass.</summary>
    public required float Spring { get; init; }
    /// <summary>Damper rate, N·s/m, for a car of <see cref="ReferenceMass"/>; scaled with the car's mass.</summary>
    public required float Damper { get; init; }
    /// <summary>Where the wheel rests along its travel: 0 fully extended, 1 fully compressed.</summary>
    public required float TargetPosition { get; init; }
    /// <summary>Car mass, kg, that <see cref="Spring"/> and <see cref="Damper"/> are given for.</summary>
    public required float ReferenceMass { get; init; }
    /// <summary>Height above the contact at which the tyre pushes the body, m (less roll when raised).</summary>
    public required float ForceAppPointDistance { get; init; }
    /// <summary>Grip along the tyre against slip ratio, × load.</summary>
    public required FrictionCurve ForwardFriction { get; init; }
    /// <summary>Grip across the tyre against slip angle (radians), × load; its extremum value is replaced per car.</summary>
    public required FrictionCurve SidewaysFriction { get; init; }

    /// <summary>Sets <paramref name="wheel"/> up for a car of <paramref name="carMass"/> kg with sideways grip <paramref name="grip"/>.</summary>
    public void Apply(WheelCollider wheel, float radius, float carMass, float grip)
    {
        float scale = carMass / ReferenceMass;
        wheel.Radius = radius;
        wheel.Mass = Mass;
        wheel.SuspensionDistance = SuspensionDistance;
        wheel.SuspensionSpring = new SuspensionSpring(Spring * scale, Damper * scale, TargetPosition);
        wheel.ForceAppPointDistance = ForceAppPointDistance;
        wheel.ForwardFriction = ForwardFriction;
        var side = SidewaysFriction;
        side.ExtremumValue = grip;
        wheel.SidewaysFriction = side;
    }
}
