using Sideways.Engine;

namespace Sideways.Game.Garage;

/// <summary>One part kind offered for a car and the templates loaded from its folder.</summary>
public sealed class CarParts
{
    public TuningTypes Type;
    public string ResourceNamed = "";
    public ObjectTemplate[] loadedTuningObj = [];
}
