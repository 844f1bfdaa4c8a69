/*
 * Computes surface and effect pictures from formulas over the u, v position. Each property
 * generates its texture on first read and keeps it in a static field, so later readers share one
 * object. Grain comes from Hash, which has no random state and so repeats the same pattern on each
 * run.
 */
using Sideways.Engine;

namespace Sideways.Game.Content;

/// <summary>Pictures made in code: asphalt, kerbs, smoke and flame puffs, rims with three grades of blur.</summary>
public static class GameTextures
{
    private static Texture? _asphalt, _smoke, _flame, _kerb, _grass, _lines;
    private static Texture?[]? _rims;

    public static Texture Asphalt => _asphalt ??= Texture.Generate(256, 256, (u, v) =>
    {
        // Hash drops fractions, so the factor sets the grain size: 256 gives single-texel grain,
        // 64 gives blocks of four. Together they lift the grey from 0.2 to at most 0.32.
        float n = Hash(u * 256, v * 256) * 0.07f + Hash(u * 64, v * 64) * 0.05f;
        float g = 0.2f + n;
        return new Color(g, g, g * 1.04f);
    }, "asphalt");

    public static Texture Grass => _grass ??= Texture.Generate(128, 128, (u, v) =>
    {
        float n = Hash(u * 128, v * 128) * 0.08f;
        return new Color(0.2f + n, 0.36f + n, 0.16f + n * 0.5f);
    }, "grass");

    public static Texture Kerb => _kerb ??= Texture.Generate(64, 16, (u, v) =>
        ((int)(u * 4) % 2 == 0) ? new Color(0.85f, 0.1f, 0.08f) : new Color(0.95f, 0.95f, 0.95f), "kerb");

    public static Texture Smoke => _smoke ??= Texture.Generate(64, 64, (u, v) =>
    {
        float dx = u - 0.5f, dy = v - 0.5f;
        // Doubling puts r = 1 at the middle of each edge; corners, near 1.41, clamp to alpha 0,
        // which keeps the puff round.
        float r = MathF.Sqrt(dx * dx + dy * dy) * 2f;
        float a = Math.Clamp(1f - r, 0f, 1f);
        a = a * a * (0.75f + 0.25f * Hash(u * 16, v * 16));
        return new Color(1f, 1f, 1f, a);
    }, "smoke");

    public static Texture Flame => _flame ??= Texture.Generate(32, 32, (u, v) =>
    {
        float dx = u - 0.5f, dy = v - 0.5f;
        float r = MathF.Sqrt(dx * dx + dy * dy) * 2f;
        float a = Math.Clamp(1f - r, 0f, 1f);
        return new Color(1f, 0.55f + 0.45f * a, 0.15f + 0.5f * a * a, a);
    }, "flame");

    /// <summary>Sharp spokes, softened spokes, a blurred disc.</summary>
    public static Texture?[] Rims => _rims ??= [Rim(0), Rim(1), Rim(2)];

    private static Texture Rim(int blur) => Texture.Generate(64, 64, (u, v) =>
    {
        float dx = u - 0.5f, dy = v - 0.5f;
        float angle = MathF.Atan2(dy, dx);
        float spoke = MathF.Cos(angle * 5f);
        // The cosine peaks five times a turn, once per spoke. The last case ignores the angle: a
        // flat 0.35 + 0.5 × 0.55 = 0.625.
        float sharp = blur switch { 0 => spoke > 0.55f ? 1f : 0f, 1 => Math.Clamp((spoke + 0.3f) * 0.9f, 0f, 1f), _ => 0.55f };
        float g = 0.35f + 0.5f * sharp;
        return new Color(g, g, g * 1.05f);
    }, "rim" + blur);

    public static Texture Lines => _lines ??= Texture.Generate(16, 64, (u, v) => Color.White, "white");

    private static float Hash(float x, float y)
    {
        uint h = (uint)(int)x * 374761393u + (uint)(int)y * 668265263u;
        h = (h ^ (h >> 13)) * 1274126177u;
        // Keeping 16 bits and dividing by 65535 gives 0 to 1, both ends included.
        return ((h ^ (h >> 16)) & 0xFFFF) / 65535f;
    }
}
