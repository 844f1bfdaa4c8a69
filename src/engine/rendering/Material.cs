namespace Sideways.Engine;

/// <summary>
/// How a surface looks: a colour ("_Color"), a texture ("_MainTex"), an emission colour
/// ("_EmissionColor") and any other named values. Materials are shared by reference, so changing one
/// changes every renderer that uses it (clone first for a per-object look).
/// </summary>
public sealed class Material
{
    public const string ColorProperty = "_Color";
    public const string MainTexProperty = "_MainTex";
    public const string EmissionProperty = "_EmissionColor";

    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal) { [ColorProperty] = Color.White };
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    public Material(string name = "material", Color? color = null, Texture? texture = null)
    {
        Name = name;
        if (color is not null) Color = color.Value;
        if (texture is not null) MainTexture = texture;
    }

    public string Name { get; set; }

    public Color Color { get => GetColor(ColorProperty); set => SetColor(ColorProperty, value); }
    public Texture? MainTexture { get => GetTexture(MainTexProperty); set => SetTexture(MainTexProperty, value); }
    public Color Emission { get => GetColor(EmissionProperty); set => SetColor(EmissionProperty, value); }
    /// <summary>Drawn without lighting (lamps, glows, sky cards).</summary>
    public bool Unlit { get; set; }
    /// <summary>Blended by alpha and drawn after opaque surfaces.</summary>
    public bool Transparent { get; set; }
    /// <summary>Drawn on top of the surface it lies on (skid marks on the road).</summary>
    public float DepthBias { get; set; }
    public System.Numerics.Vector2 TextureScale { get; set; } = System.Numerics.Vector2.One;
    /// <summary>
    /// 0..1: how much of the sky and the lights the surface mirrors at every angle (chrome high, paint low).
    /// Above 0, with <see cref="ClearCoat"/>, the surface is drawn with the glossy shader.
    /// </summary>
    public float Reflectivity { get; set; }
    /// <summary>0..1: a lacquer over the colour: a sharp highlight and a reflection that grows towards grazing angles.</summary>
    public float ClearCoat { get; set; }
    /// <summary>True when the surface needs the glossy shader.</summary>
    public bool Glossy => Reflectivity > 0f || ClearCoat > 0f;
    /// <summary>Off for the sky and what stands beyond the fog (the far hills carry their own haze).</summary>
    public bool Fog { get; set; } = true;
    /// <summary>True when the emission is bright enough to bloom at high quality.</summary>
    public bool Glows => MathF.Max(Emission.R, MathF.Max(Emission.G, Emission.B)) > 0.05f;

    public bool HasProperty(string name) => _colors.ContainsKey(name) || _textures.ContainsKey(name) || _floats.ContainsKey(name);
    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : (name == EmissionProperty ? Color.Black : Color.White);
    public void SetColor(string name, Color c) => _colors[name] = c;
    public Texture? GetTexture(string name) => _textures.TryGetValue(name, out var t) ? t : null;
    public void SetTexture(string name, Texture? t) => _textures[name] = t;
    public float GetFloat(string name) => _floats.TryGetValue(name, out var f) ? f : 0f;
    public void SetFloat(string name, float f) => _floats[name] = f;

    public Material Clone(string? name = null)
    {
        var m = new Material(name ?? Name + " (copy)") { Unlit = Unlit, Transparent = Transparent, DepthBias = DepthBias, TextureScale = TextureScale, Fog = Fog, Reflectivity = Reflectivity, ClearCoat = ClearCoat };
        foreach (var kv in _colors) m._colors[kv.Key] = kv.Value;
        foreach (var kv in _textures) m._textures[kv.Key] = kv.Value;
        foreach (var kv in _floats) m._floats[kv.Key] = kv.Value;
        return m;
    }
}
