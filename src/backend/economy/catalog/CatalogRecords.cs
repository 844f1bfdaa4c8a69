using Sideways.Clients.Backend.Contracts;

namespace Orvik;

// Records of the catalog: title data, grant replies and the purchase request.

/// <summary>A category list stored in title data.</summary>
public sealed class Categories
{
    public List<string> List { get; set; } = new();
}

/// <summary>Reply of "GrandItem" and "GrandBundle": the granted item instances.</summary>
public sealed class GrandResult
{
    public List<ItemInstance> ItemGrantResults { get; set; } = new();
}

/// <summary>A purchase with virtual currency as the catalog module hands it to its adapter.</summary>
public sealed record OrvikPurchaseRequest
{
    public string Catalog { get; init; } = "";
    public string ItemID { get; init; } = "";
    public string CurrencyCode { get; init; } = "";
    public int CurrencyValue { get; init; }
}
