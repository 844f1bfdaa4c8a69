namespace Sideways.Game.Garage;

/// <summary>Which resource sub-folder holds the part templates of one kind.</summary>
public sealed class TuningPartsPatch
{
    /// <summary>Label for whoever lays out the scene; not read by code.</summary>
    public string nameType = "";
    public TuningTypes type;
    public string patch = "";
}
