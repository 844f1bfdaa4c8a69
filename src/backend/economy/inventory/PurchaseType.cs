namespace Orvik;

/// <summary>How an owned instance was obtained.</summary>
public enum PurchaseType
{
    PURCHASED = 0,
    GRANDED = 1,
}
