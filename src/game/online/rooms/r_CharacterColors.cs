using Sideways.Engine;

namespace Tarvo;

/// <summary>One named colour of the avatar palette.</summary>
public sealed class CustomColors
{
    public string m_ColorName = "Red";
    public Color m_Color = new(0.09f, 0.09f, 0.09f, 1f);
}

/// <summary>
/// The palette the character panel cycles through and the avatar paints its body and eyes from. Indices
/// come from preferences and from other players, so a lookup outside the palette falls back to entry 0.
/// </summary>
public sealed class r_CharacterColors
{
    public List<CustomColors> m_Colors = [];

    /// <summary>The entry at <paramref name="index"/>, or entry 0 for an index the palette does not have.</summary>
    public CustomColors Get(int index)
    {
        if (m_Colors.Count == 0) return new CustomColors();
        return index >= 0 && index < m_Colors.Count ? m_Colors[index] : m_Colors[0];
    }

    /// <summary><paramref name="index"/> when the palette has it, else 0.</summary>
    public int Clamp(int index) => index >= 0 && index < m_Colors.Count ? index : 0;

    /// <summary>The game's palette: the lobby's character panel and every avatar use this one.</summary>
    public static r_CharacterColors Default { get; } = new()
    {
        m_Colors =
        [
            new() { m_ColorName = "Red", m_Color = new Color(0.85f, 0.16f, 0.14f) },
            new() { m_ColorName = "Orange", m_Color = new Color(0.95f, 0.5f, 0.1f) },
            new() { m_ColorName = "Yellow", m_Color = new Color(0.95f, 0.85f, 0.2f) },
            new() { m_ColorName = "Green", m_Color = new Color(0.2f, 0.7f, 0.3f) },
            new() { m_ColorName = "Teal", m_Color = new Color(0.1f, 0.65f, 0.65f) },
            new() { m_ColorName = "Blue", m_Color = new Color(0.2f, 0.4f, 0.9f) },
            new() { m_ColorName = "Purple", m_Color = new Color(0.55f, 0.3f, 0.8f) },
            new() { m_ColorName = "White", m_Color = new Color(0.92f, 0.92f, 0.92f) },
            new() { m_ColorName = "Black", m_Color = new Color(0.09f, 0.09f, 0.09f) },
        ],
    };
}
