namespace Sideways.Game.Garage;

/// <summary>
/// The part numbers a car wears, one per kind (0: the car's stock part). Travels with a networked car as its
/// instantiation data, so every member dresses another player's car in that player's parts.
/// </summary>
public readonly record struct FittedParts(int FrontBumper, int BackBumper, int Wheels)
{
    public int this[TuningTypes type] => type switch
    {
        TuningTypes.fBump => FrontBumper,
        TuningTypes.bBump => BackBumper,
        TuningTypes.wheels => Wheels,
        _ => 0,
    };

    public FittedParts With(TuningTypes type, int n) => type switch
    {
        TuningTypes.fBump => this with { FrontBumper = n },
        TuningTypes.bBump => this with { BackBumper = n },
        TuningTypes.wheels => this with { Wheels = n },
        _ => this,
    };

    public int[] ToArray() => [FrontBumper, BackBumper, Wheels];

    /// <summary>Reads what a peer sent; anything not three numbers, or numbers out of range, means stock.</summary>
    public static FittedParts FromData(object? data) =>
        data is int[] { Length: 3 } a ? new FittedParts(Clean(a[0]), Clean(a[1]), Clean(a[2])) : default;

    /// <summary>The car's saved choices on this machine ("Tuning_" + car + "_" + kind; missing is stock).</summary>
    public static FittedParts Saved(Sideways.Engine.ProtectedPreferences prefs, string car) => new(
        Clean(prefs.GetInt(TuningCarSystem.KeyFor(car, TuningTypes.fBump), 0)),
        Clean(prefs.GetInt(TuningCarSystem.KeyFor(car, TuningTypes.bBump), 0)),
        Clean(prefs.GetInt(TuningCarSystem.KeyFor(car, TuningTypes.wheels), 0)));

    private static int Clean(int n) => n is > 0 and <= TuningManager.SlotCount ? n : 0;
}
