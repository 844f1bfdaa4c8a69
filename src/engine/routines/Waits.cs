namespace Sideways.Engine;

/// <summary>What a routine yields to pause. Yielding null waits one frame, like <see cref="WaitFrame"/>.</summary>
public abstract class Wait { }

/// <summary>Resumes in the next frame, after the frame calls.</summary>
public sealed class WaitFrame : Wait { public static readonly WaitFrame Instance = new(); }

/// <summary>Resumes after the next physics step (behaviour calls and simulation both done).</summary>
public sealed class WaitPhysicsStep : Wait { public static readonly WaitPhysicsStep Instance = new(); }

/// <summary>Resumes at the end of the frame, after drawing.</summary>
public sealed class WaitEndOfFrame : Wait { public static readonly WaitEndOfFrame Instance = new(); }

/// <summary>Resumes in the first frame at least this many seconds of scaled time later.</summary>
public sealed class WaitSeconds(float seconds) : Wait { public float Seconds { get; } = seconds; }

/// <summary>Resumes in the first frame at least this many seconds of real (unscaled) time later.</summary>
public sealed class WaitRealSeconds(float seconds) : Wait { public float Seconds { get; } = seconds; }

/// <summary>Resumes in the first frame (after the frame calls) in which the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition) : Wait { public Func<bool> Condition { get; } = condition; }

/// <summary>Resumes in the first frame in which the condition no longer holds.</summary>
public sealed class WaitWhile(Func<bool> condition) : Wait { public Func<bool> Condition { get; } = condition; }
