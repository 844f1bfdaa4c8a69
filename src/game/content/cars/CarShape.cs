namespace Sideways.Game.Content.Cars;

/// <summary>The shape of a car's lamps.</summary>
public enum LightStyle
{
    /// <summary>Wide lenses swept into the wings.</summary>
    Wide,
    /// <summary>Twin round lamps each side behind a grille.</summary>
    Round,
    /// <summary>Narrow slits; tall tail lamps on the tail's corners.</summary>
    Slim,
}

/// <summary>
/// The lines of a car's body (content/data/cars.json, each car's "shape"): heights in metres in the body's
/// frame (the wheels' centres stand at -0.12, the sills at -0.26), runs along the car in metres.
/// </summary>
public sealed record CarShape
{
    /// <summary>Height of the nose's top edge.</summary>
    public required float NoseHeight { get; init; }
    /// <summary>Height of the bonnet where it meets the windscreen.</summary>
    public required float BonnetHeight { get; init; }
    /// <summary>Height of the waist line where the cabin ends at the back.</summary>
    public required float DeckHeight { get; init; }
    /// <summary>Height of the tail's top edge.</summary>
    public required float TailHeight { get; init; }
    /// <summary>Where the cabin's middle sits, as a share of half the car's length (negative: towards the back).</summary>
    public required float CabinOffset { get; init; }
    /// <summary>Length along the car that the windscreen leans over.</summary>
    public required float ScreenRun { get; init; }
    /// <summary>Length along the car that the rear window leans over: short for a hatch, long for a fastback.</summary>
    public required float RearRun { get; init; }
    /// <summary>How far the wings bulge out over the wheels, each side.</summary>
    public required float ArchFlare { get; init; }
    /// <summary>How much narrower the roof is than the waist, each side.</summary>
    public required float Tumblehome { get; init; }
    /// <summary>The shape of the lamps.</summary>
    public required LightStyle Lights { get; init; }
    /// <summary>Whether the bonnet carries an air scoop.</summary>
    public required bool Scoop { get; init; }
}
