using Sideways.Engine;

namespace Orvik.Scriptable;

public sealed class IconData
{
    public string ID { get; set; } = "";
    public Texture? Sprite { get; set; }
}

/// <summary>Base of the icon tables: images by id.</summary>
public abstract class IconsData : OrvikScriptable
{
    public const string EditorPath = "Orvik_External/Resources";

    public List<IconData>? AllSprites { get; set; }

    public string EditorAssetName => GetType().Name + ".asset";

    /// <summary>The image of the first entry with exactly this id, or null.</summary>
    public Texture? GetSprite(string? id)
    {
        if (AllSprites is null || string.IsNullOrEmpty(id))
            return null;
        foreach (var icon in AllSprites)
            if (string.Equals(icon.ID, id, StringComparison.Ordinal))
                return icon.Sprite;
        return null;
    }
}

/// <summary>Icons by catalog item id.</summary>
public sealed class ItemsIcons : IconsData
{
    public override string ResourcePath => "ItemsIcons";
}

/// <summary>Icons by currency code or currency-pack id.</summary>
public sealed class CurrencyIcons : IconsData
{
    public override string ResourcePath => "CurrencyIcons";
}

/// <summary>Icons by task or achievement id.</summary>
public sealed class TasksIcons : IconsData
{
    public override string ResourcePath => "TasksIcons";
}
