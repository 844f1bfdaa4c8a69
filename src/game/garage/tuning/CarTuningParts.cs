using Sideways.Engine;

namespace Sideways.Game.Garage;

/// <summary>A body mount point of a car: the node a part of one kind hangs under.</summary>
public sealed class CarTuningParts
{
    public TuningTypes type;
    public Transform? positionFind;
    public Transform? positionCam;
    public SceneObject? defaultPart;
}

/// <summary>The wheel mount points, in the controller's wheel order (FR, FL, RR, RL).</summary>
public sealed class WheelTuning
{
    public List<Transform> wheelPosition = new();
    public Transform? positionCam;
}
