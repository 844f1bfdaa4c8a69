using System.Runtime.InteropServices;

namespace Sideways.Engine;

/// <summary>
/// A TrueType font. Glyph advances are read on the CPU, so text can be measured and laid out headless;
/// the renderer rasterises the same glyphs when it draws.
/// </summary>
public sealed class Font
{
    /// <summary>Glyphs every font carries: Latin, Latin-1, Cyrillic and the symbols the game's texts use.</summary>
    public static readonly int[] Codepoints = BuildCodepoints();

    internal const int MetricsSize = 64;
    private readonly Dictionary<int, float> _advance = new();
    private float _fallbackAdvance = MetricsSize * 0.5f;

    public Font(string name, byte[] ttf)
    {
        Name = name;
        Data = ttf;
        ReadMetrics();
    }

    public string Name { get; }
    public byte[] Data { get; }
    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineHeight { get; set; } = 1.2f;
    internal object? GpuHandle;

    public static Font FromFile(string path) => new(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path));

    public bool HasGlyph(int codepoint) => _advance.ContainsKey(codepoint);

    /// <summary>Horizontal advance of one code point at <paramref name="size"/> pixels.</summary>
    public float Advance(int codepoint, float size) =>
        (_advance.TryGetValue(codepoint, out var a) ? a : _fallbackAdvance) * size / MetricsSize;

    public float MeasureWidth(string text, float size)
    {
        float w = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length) { cp = char.ConvertToUtf32(text[i], text[i + 1]); i++; }
            w += Advance(cp, size);
        }
        return w;
    }

    private unsafe void ReadMetrics()
    {
        fixed (byte* data = Data)
        fixed (int* cps = Codepoints)
        {
            var glyphs = Raylib_cs.Raylib.LoadFontData(data, Data.Length, MetricsSize, cps, Codepoints.Length, Raylib_cs.FontType.Default);
            if (glyphs == null) throw new InvalidDataException($"Font '{Name}' could not be read.");
            for (int i = 0; i < Codepoints.Length; i++)
            {
                var g = glyphs[i];
                float adv = g.AdvanceX > 0 ? g.AdvanceX : g.Image.Width;
                if (g.Value == Codepoints[i] && (adv > 0 || g.Value == ' ')) _advance[g.Value] = adv;
            }
            Raylib_cs.Raylib.UnloadFontData(glyphs, Codepoints.Length);
        }
        if (_advance.TryGetValue('?', out var q)) _fallbackAdvance = q;
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        void Range(int a, int b) { for (int c = a; c <= b; c++) list.Add(c); }
        Range(0x20, 0x7E);
        Range(0xA0, 0xFF);
        Range(0x400, 0x45F);
        Range(0x2010, 0x2027);
        list.AddRange([0x20AC, 0x20BD, 0x2116, 0x2122, 0x2605, 0x2606, 0x2713, 0x2715, 0x25B2, 0x25B6, 0x25BC, 0x25C0, 0x25CF, 0x2022]);
        Range(0x2190, 0x2195);
        return list.Distinct().ToArray();
    }
}
