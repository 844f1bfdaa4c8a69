using Sideways.Engine;

namespace Sideways.Game.Garage;

/// <summary>The part kinds of one car with their loaded templates. Part number n is template n − 1.</summary>
public sealed class TuningParts
{
    public List<CarParts> parts = new();

    public void LoadAllParts(string nameCar) => LoadAllParts(GameEngine.Current!, nameCar);

    public void LoadAllParts(GameEngine engine, string nameCar)
    {
        Log.Debug("Load All Parts");
        foreach (var entry in parts)
        {
            if (entry.Type == TuningTypes.wheels)
            {
                // The wheel folder is shared by every car.
                Log.Debug("Wheel Check 1: " + entry.ResourceNamed);
                entry.loadedTuningObj = engine.Content.LoadAll<ObjectTemplate>(entry.ResourceNamed);
            }
            else
            {
                entry.loadedTuningObj = engine.Content.LoadAll<ObjectTemplate>(nameCar + " part/" + entry.ResourceNamed);
            }
        }
    }

    /// <summary>The template at <paramref name="index"/> (0-based) of the first entry of that kind, or null.</summary>
    public ObjectTemplate? GetPartGO(TuningTypes type, int index)
    {
        foreach (var entry in parts)
        {
            if (entry.Type != type) continue;
            return index >= 0 && index < entry.loadedTuningObj.Length ? entry.loadedTuningObj[index] : null;
        }
        return null;
    }

    public bool IsLoaded => parts.Exists(p => p.loadedTuningObj.Length > 0);
}
