namespace Sideways.Engine;

/// <summary>
/// The engine's clock. Inside a physics step <see cref="DeltaTime"/> reads the physics step interval,
/// so code written for "per step" works from either call.
/// </summary>
public sealed class Clock
{
    private float _frameDelta;

    /// <summary>Physics step interval in seconds: 0.02 (50 steps a second).</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;
    /// <summary>Longest frame the simulation will catch up on; a stall beyond it slows the game instead of spiralling.</summary>
    public float MaximumDeltaTime { get; set; } = 0.25f;
    public float TimeScale { get; set; } = 1f;
    /// <summary>Frames per second the window aims at; -1 means the platform default.</summary>
    public int TargetFrameRate { get; set; } = -1;

    public float DeltaTime => InPhysicsStep ? FixedDeltaTime : _frameDelta;
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>Scaled seconds since the engine started.</summary>
    public float Time { get; private set; }
    /// <summary>Scaled time of the current physics step (advances by <see cref="FixedDeltaTime"/>).</summary>
    public float FixedTime { get; private set; }
    public float UnscaledTime { get; private set; }
    public float RealTimeSinceStartup => UnscaledTime;
    public float TimeSinceSceneLoad => Time - SceneLoadedAt;
    public long FrameCount { get; private set; }
    public long PhysicsStepCount { get; private set; }
    public bool InPhysicsStep { get; internal set; }
    /// <summary>How far the frame is between the last two physics steps, 0 to 1; renderers interpolate poses with it.</summary>
    public float PhysicsInterpolation { get; internal set; }

    internal float SceneLoadedAt;
    internal float Accumulator;

    internal void BeginFrame(float realDelta)
    {
        realDelta = Math.Clamp(realDelta, 0f, MaximumDeltaTime);
        UnscaledDeltaTime = realDelta;
        UnscaledTime += realDelta;
        _frameDelta = realDelta * TimeScale;
        Time += _frameDelta;
        Accumulator += _frameDelta;
        FrameCount++;
    }

    internal void MarkSceneLoaded() => SceneLoadedAt = Time;

    internal void AdvancePhysics()
    {
        FixedTime += FixedDeltaTime;
        PhysicsStepCount++;
    }
}
