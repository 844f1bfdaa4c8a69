namespace Sideways.Engine.Physics;

/// <summary>How a force passed to a rigid body is read.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over the physics step (mass matters).</summary>
    Force = 0,
    /// <summary>A change of momentum in newton-seconds, applied at once (mass matters).</summary>
    Impulse = 1,
    /// <summary>An acceleration in metres per second squared over the step (mass ignored).</summary>
    Acceleration = 2,
    /// <summary>A change of velocity, applied at once (mass ignored).</summary>
    VelocityChange = 3,
}
