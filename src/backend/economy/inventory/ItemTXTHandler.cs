/*
 * Holds fixed dialog texts: a notice after a purchase, and questions to ask before an item is
 * used, equipped or unequipped. Constants are compiled into the assemblies that use them, so those
 * need rebuilding after an edit.
 */
namespace Orvik;

/// <summary>Texts of the store and inventory screens.</summary>
public static class ItemTXTHandler
{
    public const string PurchaseTitle = "Success Purchase";
    public const string PurchaseBody = "Congratulations! you have successfully purchased an item.";
    public const string RequestConsumeTitle = "Use this item?";
    public const string RequestConsumeBody = "Are you sure you want to use this item?";
    public const string RequestEquipTitle = "Equip this item?";
    public const string RequestEquipBody = "Are you sure you want to equip this item?";
    public const string RequestUnEquipTitle = "Unequip this item?";
    public const string RequestUnEquipBody = "Are you sure you want to unequip this item?";
}
