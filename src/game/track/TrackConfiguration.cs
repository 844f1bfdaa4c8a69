using Sideways.Engine;

namespace Sideways.Game.Track;

/// <summary>Holds a track's checkpoints, in driving order.</summary>
public sealed class TrackConfiguration : Behaviour
{
    public static TrackConfiguration? instance;

    public List<Transform> checkpoints = new();

    protected override void OnCreated() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    public static void ResetInstance() => instance = null;
}
