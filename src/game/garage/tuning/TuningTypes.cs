namespace Sideways.Game.Garage;

/// <summary>The kinds of visible tuning part. The member names are also used as text in keys and identifiers.</summary>
public enum TuningTypes
{
    fBump = 0,
    bBump = 1,
    wheels = 2,
}
