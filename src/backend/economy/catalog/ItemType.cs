namespace Orvik;

/// <summary>What a catalog entry is to the game; stored as an integer in the entry's custom data.</summary>
public enum ItemType
{
    ITEMS = 0,
    PACKS = 1,
    LOOT_BOXES = 2,
}
