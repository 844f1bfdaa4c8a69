using Sideways.Engine;

namespace Orvik.UI;

/// <summary>What one of the store's top tabs sells.</summary>
public sealed class ShopTab : Behaviour
{
    public ItemType Tab { get; set; }
}
