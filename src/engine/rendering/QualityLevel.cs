namespace Sideways.Engine;

/// <summary>How much the renderer spends on a frame; the player picks it, the game guesses it from the GPU.</summary>
public enum QualityLevel
{
    /// <summary>What a software renderer can carry: no shadow maps, no post effects, no reflections, few local lights.</summary>
    Low = 0,
    Medium = 1,
    /// <summary>Sun shadows, tone mapping with bloom, every lamp.</summary>
    High = 2,
}

/// <summary>What one quality level turns on.</summary>
public sealed record QualityProfile(QualityLevel Level, int ShadowMapSize, bool Bloom, bool ToneMapping, int Lamps, int Spots, bool FullScenery)
{
    public bool Shadows => ShadowMapSize > 0;
    /// <summary>
    /// Paint, chrome and glass mirror the sky. Off at low: on a software renderer the extra shading of every
    /// car pixel cost more than the look was worth, and the cars stay plainly lit.
    /// </summary>
    public bool Reflections { get; init; } = true;

    public static readonly QualityProfile Low = new(QualityLevel.Low, 0, false, false, 4, 2, false) { Reflections = false };
    public static readonly QualityProfile Medium = new(QualityLevel.Medium, 0, false, true, 8, 4, true);
    public static readonly QualityProfile High = new(QualityLevel.High, 2048, true, true, 8, 4, true);

    public static QualityProfile For(QualityLevel level) => level switch
    {
        QualityLevel.High => High,
        QualityLevel.Medium => Medium,
        _ => Low,
    };
}
