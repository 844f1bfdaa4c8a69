using Sideways.Engine;

namespace Orvik.UI;

/// <summary>One kind of goods in the store: its categories, its entries, and the row that shows one.</summary>
public interface IShopSection
{
    ItemType Type { get; }
    ObjectTemplate? uiPrefab { get; }
    void GetCategories(Action<string[]> callback);
    void GetItems(Action<List<OrvikBaseItem>> callback);
    void GetItemsByCategory(string category, Action<List<OrvikBaseItem>> callback);
}
