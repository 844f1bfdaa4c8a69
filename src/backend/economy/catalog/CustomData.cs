using System.Reflection;

namespace Orvik;

// The custom data of catalog entries: a JSON object whose keys are the public fields of the class.

/// <summary>Base of the custom-data classes.</summary>
public class OrvikBaseCustomData
{
    /// <summary>Each public field's name and value.</summary>
    public Dictionary<string, object?> ToDictionary()
    {
        var map = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var field in GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
            map[field.Name] = field.GetValue(this);
        return map;
    }
}

/// <summary>What the economy itself reads from an entry's custom data.</summary>
public class OrvikItemData : OrvikBaseCustomData
{
    public bool IsEquippable;
    public bool IsConsumable;
    public bool IsTradable;
    public ItemType ItemType;
}

/// <summary>Custom data with nothing beyond the economy's own keys.</summary>
public class OrvikDefaultData : OrvikItemData
{
}
