namespace Orvik.UI;

/// <summary>A store row for one pack: what it bundles, and its prices.</summary>
public sealed class PackUI : BundleRow
{
    public OrvikItemsPack? Data { get; private set; }

    public override void Display(OrvikBaseItem data)
    {
        if (data is not OrvikItemsPack pack) return;
        Data = pack;
        DrawBundle(pack, pack.PackItemsIDs, pack.PackCurrecnies);
    }

    public override void Buy(string code, int price)
    {
        if (Data is not { ID.Length: > 0 } pack) return;
        Purchase<PurchasePackResult>("pack", done => Items.PurchasePack(pack.ID, code, price, done));
    }
}
