namespace Orvik.UI;

/// <summary>A store row for one loot box: what it may hold, and its prices.</summary>
public sealed class LootBoxUI : BundleRow
{
    public OrvikLootbox? Data { get; private set; }

    public override void Display(OrvikBaseItem data)
    {
        if (data is not OrvikLootbox box) return;
        Data = box;
        DrawBundle(box, box.RandomItemsIDs, box.PackCurrecnies);
    }

    public override void Buy(string code, int price)
    {
        if (Data is not { ID.Length: > 0 } box) return;
        Purchase<PurchaseLootboxResult>("lootbox", done => Items.PurchaseLootbox(box.ID, code, price, done));
    }
}
