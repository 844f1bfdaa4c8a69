namespace Sideways.Server.Backend.Economy;

/// <summary>One weighted outcome of a drop table: an item, or another table rolled in turn.</summary>
public sealed class DropTableNode
{
    public const string ItemType = "ItemId";
    public const string TableType = "TableId";

    public string ResultItemType { get; set; } = ItemType;
    public string ResultItem { get; set; } = "";
    public int Weight { get; set; }
}
