using Sideways.Clients.Backend.Contracts;

namespace Orvik;

/// <summary>One catalog entry as the game sees it.</summary>
public abstract class OrvikBaseItem
{
    public string ID { get; protected set; } = "";
    public string DisplayName { get; protected set; } = "";
    public string Description { get; protected set; } = "";
    /// <summary>The entry's first tag, or "undefined" when it has none.</summary>
    public string Category { get; protected set; } = OrvikConstants.UndefinedCategory;
    public string ItemClass { get; protected set; } = "";
    public string ExternalIconURL { get; protected set; } = "";
    public ItemType Type { get; protected set; }
    public Dictionary<string, uint> Prices { get; protected set; } = new();
    /// <summary>The entry's custom data: a JSON object.</summary>
    public string CustomData { get; protected set; } = "";

    protected OrvikBaseItem()
    {
    }

    protected OrvikBaseItem(CatalogItem entry)
    {
        ID = entry.ItemId;
        DisplayName = entry.DisplayName ?? "";
        Description = entry.Description ?? "";
        Category = CategoryOf(entry);
        ItemClass = entry.ItemClass ?? "";
        ExternalIconURL = entry.ItemImageUrl ?? "";
        Prices = new Dictionary<string, uint>(entry.VirtualCurrencyPrices ?? new());
        CustomData = entry.CustomData ?? "";
    }

    /// <summary>The custom data read as <typeparamref name="T"/>; null when there is none or it cannot be read.</summary>
    public virtual T? GetCustomData<T>() where T : class => GameJson.Read<T>(CustomData);

    internal static string CategoryOf(CatalogItem entry) =>
        entry.Tags is { Count: > 0 } tags ? tags[0] : OrvikConstants.UndefinedCategory;
}
