using Sideways.Clients.Backend.Contracts;

namespace Orvik;

/// <summary>One owned instance of a catalog entry, with its per-instance data.</summary>
public sealed class OrvikInventoryItem : OrvikBaseItem
{
    public string InventoryID { get; }
    public bool IsEquippable { get; }
    public bool IsConsumable { get; }
    public bool IsTradable { get; }
    public bool HasLifeTime { get; }
    public DateTime? Expiration { get; }
    public DateTime? PurchaseDate { get; }
    /// <summary>Uses left, for a consumable instance.</summary>
    public int? Count { get; }
    public int PurchasePrice { get; }
    public string PurchaseCurrency { get; }
    public PurchaseType PurchaseAction { get; }
    public bool Equipped { get; }
    public bool IsInTrading { get; }
    public string BaseDataRaw { get; }
    /// <summary>The catalog entry, when the catalog knows it.</summary>
    public OrvikBaseItem? BaseItem { get; }
    public Dictionary<string, string>? InventoryData { get; }

    public OrvikInventoryItem(ItemInstance instance, OrvikBaseItem? baseItem)
    {
        ID = instance.ItemId;
        DisplayName = instance.DisplayName ?? baseItem?.DisplayName ?? "";
        ItemClass = instance.ItemClass ?? "";
        BaseItem = baseItem;
        if (baseItem is not null)
        {
            Category = baseItem.Category;
            Description = baseItem.Description;
            ExternalIconURL = baseItem.ExternalIconURL;
            Prices = baseItem.Prices;
            CustomData = baseItem.CustomData;
            ItemClass = baseItem.ItemClass;
        }
        var data = baseItem?.GetCustomData<OrvikItemData>();
        IsEquippable = data?.IsEquippable ?? false;
        IsConsumable = data?.IsConsumable ?? false;
        IsTradable = data?.IsTradable ?? false;
        // The entry already applied its kind's default (a pack without custom data is still a pack).
        Type = baseItem?.Type ?? data?.ItemType ?? ItemType.ITEMS;

        InventoryID = instance.ItemInstanceId;
        Expiration = instance.Expiration;
        PurchaseDate = instance.PurchaseDate;
        HasLifeTime = instance.Expiration is not null;
        Count = instance.RemainingUses;
        PurchasePrice = instance.UnitPrice;
        PurchaseCurrency = instance.UnitCurrency ?? "";
        PurchaseAction = PurchasePrice == 0 && PurchaseCurrency.Length == 0 ? PurchaseType.GRANDED : PurchaseType.PURCHASED;
        InventoryData = instance.CustomData is null ? null : new Dictionary<string, string>(instance.CustomData, StringComparer.Ordinal);
        Equipped = Flag(OrvikConstants.InventoryEqvipedKey);
        IsInTrading = Flag(OrvikConstants.InventoryTradeKey);
        BaseDataRaw = GetInventoryDataByKey(OrvikConstants.InventoryBaseDataKey);
    }

    public Dictionary<string, string> GetInventoryData() => InventoryData ?? new Dictionary<string, string>();

    public string GetInventoryDataByKey(string key) => InventoryData?.GetValueOrDefault(key) ?? "";

    /// <summary>The instance's own data when it has any, the catalog entry's custom data otherwise.</summary>
    public override T? GetCustomData<T>() where T : class =>
        BaseDataRaw.Length > 0 ? GameJson.Read<T>(BaseDataRaw) : BaseItem?.GetCustomData<T>();

    /// <summary>The game writes only "True" and "False"; anything else reads as false.</summary>
    private bool Flag(string key) => bool.TryParse(GetInventoryDataByKey(key), out var on) && on;
}
