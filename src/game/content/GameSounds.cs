using Sideways.Engine;

namespace Sideways.Game.Content;

/// <summary>The car sounds, synthesised once: an engine loop, a back-fire pop and a tyre squeal loop.</summary>
public static class GameSounds
{
    private static AudioClip? _engine, _pop, _squeal;

    /// <summary>A four-cylinder-ish note at 110 Hz with its firing harmonics; pitched by the revs.</summary>
    public static AudioClip EngineLoop => _engine ??= AudioClip.Synthesize("engine", 1f, t =>
    {
        float f = 110f;
        float s = 0.45f * Saw(t * f) + 0.25f * MathF.Sin(MathF.Tau * f * 2f * t) + 0.12f * MathF.Sin(MathF.Tau * f * 0.5f * t);
        float chug = 0.75f + 0.25f * MathF.Sin(MathF.Tau * 27.5f * t);
        return 0.5f * s * chug;
    });

    public static AudioClip BackfirePop => _pop ??= AudioClip.Synthesize("backfire", 0.18f, t =>
    {
        float env = MathF.Exp(-t * 38f);
        return env * (0.8f * Noise(t) + 0.5f * MathF.Sin(MathF.Tau * 70f * t));
    });

    /// <summary>A wavering high squeal; volume follows the rear slip.</summary>
    public static AudioClip TyreSqueal => _squeal ??= AudioClip.Synthesize("squeal", 1f, t =>
    {
        float f = 1150f + 60f * MathF.Sin(MathF.Tau * 6f * t);
        return 0.25f * MathF.Sin(MathF.Tau * f * t) + 0.12f * MathF.Sin(MathF.Tau * f * 1.5f * t) + 0.06f * Noise(t);
    });

    private static float Saw(float x) => 2f * (x - MathF.Floor(x + 0.5f));

    private static float Noise(float t)
    {
        uint h = (uint)(t * 44100f) * 2654435761u;
        h ^= h >> 13; h *= 1274126177u; h ^= h >> 16;
        return (h & 0xFFFF) / 32767.5f - 1f;
    }
}
