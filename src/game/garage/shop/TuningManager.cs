/*
 * Runs the tuning shop from loading to purchase. OnCreated builds the reusable slots, spawns the
 * car, loads its part templates, makes the kind buttons and then requests inventories and
 * catalogs. The replies are joined to the loaded templates by CatalogId, giving UnionPartTunings
 * (owned) and UnionFabParts (offered). OpenCategoryItem fills the slots from those two lists; a
 * slot press then leads to SelectItemClick for an owned part or OpenPurchase for one still to buy,
 * and PurchaseItem adds a bought part to the owned list. Camera methods only set a target, which
 * OnLateFrame approaches.
 */
using System.Globalization;
using System.Numerics;
using Orvik;
using Sideways.Clients.Backend;
using Sideways.Engine;
using Sideways.Engine.UI;
using Sideways.Game.Content;

using Sideways.Game.Content.Parts;

namespace Sideways.Game.Garage;

/// <summary>
/// The tuning shop of the scene "TuningCar": lists the car's part kinds, per kind up to fourteen parts
/// with icon, name and "VM" price, buys the ones not owned from the catalog and fits owned ones (saving
/// the choice, see <see cref="TuningCarSystem"/>).
/// </summary>
public sealed class TuningManager : Behaviour
{
    /// <summary>
    /// One "none" slot plus fourteen part slots; offered parts beyond the fourteenth get no slot.
    /// </summary>
    public const int SlotCount = 15;
    public const string PriceCurrency = GameCurrencies.Money;
    public const string NoneName = "Нет";
    /// <summary>The English beside the game's own "Нет": what the tile gives the car.</summary>
    public const string NoneSubtitle = "Stock part";
    public const string WheelCategory = "Wheel";

    public static TuningManager? instance;

    /// <summary>
    /// Names the car's template and also serves as its inventory and catalog category and as part
    /// of its icon paths, so it must be set before OnCreated runs.
    /// </summary>
    public string nameCar = "";
    public Transform? spawnCarPosition;
    public TuningParts allParts = new();
    public Transform? categoryParent;
    public ObjectTemplate? categoryItem;
    public SceneObject? itemsParentPanel;
    public Transform? itemsParent;
    public ObjectTemplate? itemGO;
    public List<TuningItem> itemsGO = new();
    public List<TuningCategory> categories = new();
    public Texture? nonItem;
    public TuningCarSystem? tuningSystem;
    public Label? money;
    public Vector3 _distanceFromObject = new(2.4f, 1.4f, 4.8f);
    public IOrvikInventory? InventoryModule;
    public IOrvikItems? ItemModule;
    public List<OrvikInventoryItem> purchasedItemsFab = new();
    /// <summary>
    /// Owned parts: inventory items matched to loaded templates, plus those bought during this
    /// visit. OpenCategoryItem looks here to decide whether a slot is purchased.
    /// </summary>
    public List<CarPartTuning> UnionPartTunings = new();
    /// <summary>
    /// Offered parts: catalog items that also have a loaded template. A catalog item without a
    /// matching template is not listed.
    /// </summary>
    public List<CarPartTuning> UnionFabParts = new();
    public List<OrvikItem> AllItemsFab = new();
    public Camera? tuningCamera;
    public Transform? defaultCameraPos;
    public SceneObject? purchaseWindow;
    public Label? purchaseTitle, purchasePrice, purchaseStatus;
    public Button? purchaseConfirm;
    public SceneObject? categoryPanel;
    public int currentIndexItemForPurchase;
    public int currentIndexCategory;
    public TuningTypes openedTuningType;

    /// <summary>True while a purchase waits for the backend: a second confirm does nothing.</summary>
    public bool PurchaseInFlight { get; private set; }
    /// <summary>
    /// The arrival flags mean that a reply came, not that it succeeded; a failed request sets them
    /// too.
    /// </summary>
    public bool WheelCatalogArrived { get; private set; }
    public bool CarCatalogArrived { get; private set; }
    public bool InventoryArrived => carInventoryArrived_ && _wheelInventoryArrived;
    private bool carInventoryArrived_, _wheelInventoryArrived;

    /// <summary>
    /// Holds a car catalog reply that came before the wheel one, until OnWheelCatalog replays it.
    /// </summary>
    private GetItemsResult? _carCatalogWaiting;
    private Vector3 _camTarget;
    private Quaternion _camTargetRot;
    private bool _camMoving;

    protected override void OnCreated()
    {
        // Slots are made once and reused for each kind. They are added in index order, so
        // itemsGO[i].indexPart equals i, which OpenPurchase and PurchaseItem rely on to find the
        // slot again.
        if (itemGO is not null && itemsParent is not null)
            for (int i = 0; i < SlotCount; i++)
            {
                var slot = Engine.Instantiate(itemGO, itemsParent);
                slot.Transform.LocalScale = Vector3.One;
                slot.Name = "Slot " + i;
                Log.Debug("Part button " + i);
                var item = slot.GetComponent<TuningItem>()!;
                item.indexPart = i;
                itemsGO.Add(item);
            }
        instance = this;
        tuningCamera ??= Camera.Main(Engine);

        var load = TuningLoad.instance;
        if (load is not null)
            foreach (var p in load.typesPart) allParts.parts.Add(new CarParts { Type = p.type, ResourceNamed = p.patch });
        // Wheels are added apart from TuningLoad's kinds, so the list has a wheel entry even when
        // there is no TuningLoad.
        allParts.parts.Add(new CarParts { Type = TuningTypes.wheels, ResourceNamed = "Wheel" });

        // Without a template or a spawn point tuningSystem stays null; the kinds and prices can
        // still be listed, but SelectItemClick then fits nothing.
        if (Engine.Content.Load<ObjectTemplate>(nameCar) is { } carTemplate && spawnCarPosition is not null)
        {
            var car = Engine.Instantiate(carTemplate, spawnCarPosition.Position, spawnCarPosition.Rotation);
            ShowCar.Prepare(car);
            tuningSystem = car.GetComponent<TuningCarSystem>();
        }
        // Has to come before the loop below and the requests further down: both the buttons and
        // the reply handlers read loadedTuningObj.
        allParts.LoadAllParts(Engine, nameCar);

        for (int k = 0; k < allParts.parts.Count; k++)
        {
            if (categoryItem is null || categoryParent is null) break;
            var o = Engine.Instantiate(categoryItem, categoryParent);
            o.Transform.LocalScale = Vector3.One;
            var cat = o.GetComponent<TuningCategory>()!;
            // Added even when the kind turns out empty and its button is hidden, so categories[k]
            // keeps matching allParts.parts[k].
            categories.Add(cat);
            var entry = allParts.parts[k];
            if (entry.loadedTuningObj.Length > 0)
            {
                o.Name = "Kind " + entry.Type;
                if (cat.name is not null) cat.name.Text = entry.Type.ToString();
                if (cat.count is not null) cat.count.Text = GameText.Number(entry.loadedTuningObj.Length);
                cat.categoryIndex = k;
            }
            else o.SetActive(false);
        }

        // Requested last, so that a reply finds the part list complete however early it comes. The
        // four replies may arrive in any order.
        InventoryModule = OrvikModule.Get<OrvikInventory>();
        ItemModule = OrvikModule.Get<OrvikItems>();
        InventoryModule.GetInventoryByCategory(nameCar, OnInventory);
        // Wheels fit every car, so they are owned under their own category.
        InventoryModule.GetInventoryByCategory(WheelCategory, OnWheelInventory);
        ItemModule.GetItemsByCategory(WheelCategory, OnWheelCatalog);
        ItemModule.GetItemsByCategory(nameCar, OnCarCatalog);
    }

    protected override void OnDestroyed()
    {
        // Clears the reference only if it is still this shop, so a newer one that has already
        // registered is kept.
        if (instance == this) instance = null;
    }

    /// <summary>The catalog id of part number <paramref name="n"/> of a kind, which is also the id of the owned item.</summary>
    public static string CatalogId(TuningTypes type, int n, string car) => PartIds.Of(type, n, car);

    /// <summary>The name a player reads for a part model: "F2 Splitter" is the "Splitter".</summary>
    public static string PartTitle(string templateName)
    {
        // Drops a leading code made of one letter and at least one digit. "F2 Splitter" has its
        // space at 2 and "2" is all digits, giving "Splitter"; "GT Wing" stays whole because "T"
        // is no digit. The test space >= 2 comes first, so an empty name or one without a space
        // (-1) never reaches the indexing or the span.
        int space = templateName.IndexOf(' ', StringComparison.Ordinal);
        bool numbered = space >= 2 && char.IsLetter(templateName[0]) && templateName.AsSpan(1, space - 1).ToString().All(char.IsDigit);
        return numbered && space + 1 < templateName.Length ? templateName[(space + 1)..] : templateName;
    }

    private void OnInventory(GetInventoryResult result)
    {
        carInventoryArrived_ = true;
        if (!result.IsSuccess || result.AllItems is null) return;
        purchasedItemsFab.AddRange(result.AllItems);
        AddOwned(result.AllItems, wheels: false);
    }

    private void OnWheelInventory(GetInventoryResult result)
    {
        _wheelInventoryArrived = true;
        if (!result.IsSuccess || result.AllItems is null) return;
        purchasedItemsFab.AddRange(result.AllItems);
        AddOwned(result.AllItems, wheels: true);
    }

    private void AddOwned(List<OrvikInventoryItem> items, bool wheels)
    {
        foreach (var entry in allParts.parts)
        {
            // Each inventory reply covers either the wheels or the car's own kinds, so the entries
            // belonging to the other reply are skipped.
            if ((entry.Type == TuningTypes.wheels) != wheels) continue;
            for (int p = 0; p < entry.loadedTuningObj.Length; p++)
            {
                // Part numbers start at 1 because 0 means stock: loadedTuningObj[0] is part 1.
                string id = CatalogId(entry.Type, p + 1, nameCar);
                foreach (var item in items)
                    if (item.ID == id) UnionPartTunings.Add(new CarPartTuning(id, entry.Type, entry.loadedTuningObj[p], item));
            }
        }
    }

    private void OnWheelCatalog(GetItemsResult result)
    {
        WheelCatalogArrived = true;
        // Replaces the list with a copy, which loses nothing because the car's items are only
        // appended after this reply has been handled.
        if (result.IsSuccess && result.Items is not null) AllItemsFab = new List<OrvikItem>(result.Items);
        // Runs even when the wheel request failed, so the car's own parts are still offered. The
        // field is emptied first, so the reply is replayed once.
        if (_carCatalogWaiting is { } waiting) { _carCatalogWaiting = null; OnCarCatalog(waiting); }
    }

    private void OnCarCatalog(GetItemsResult result)
    {
        // The offered list is built from both catalogs: wait for the wheels first.
        if (!WheelCatalogArrived) { _carCatalogWaiting = result; return; }
        CarCatalogArrived = true;
        if (!result.IsSuccess || result.Items is null) return;
        AllItemsFab.AddRange(result.Items);
        // Walks the loaded parts outside and the catalog inside, so offers of a kind come out in
        // part-number order whatever order the catalog has.
        foreach (var entry in allParts.parts)
            for (int p = 0; p < entry.loadedTuningObj.Length; p++)
            {
                string id = CatalogId(entry.Type, p + 1, nameCar);
                foreach (var item in AllItemsFab)
                    if (item.ID == id) UnionFabParts.Add(new CarPartTuning(id, entry.Type, entry.loadedTuningObj[p], item));
            }
    }

    public List<CarPartTuning> GetPartsByType(TuningTypes type) => UnionFabParts.FindAll(p => p.typePart == type);

    /// <summary>
    /// Shows the parts row for one kind, using the offers and ownership known at this moment.
    /// Before the car catalog has been handled there are no offers, so all the slots are hidden. An
    /// index outside the part list is ignored.
    /// </summary>
    public void OpenCategoryItem(int index)
    {
        if (index < 0 || index >= allParts.parts.Count) return;
        var entry = allParts.parts[index];
        var offered = GetPartsByType(entry.Type);
        categoryPanel?.SetActive(false);
        itemsParentPanel?.SetActive(true);
        purchaseWindow?.SetActive(false);
        currentIndexCategory = index;
        openedTuningType = entry.Type;

        if (tuningSystem is not null && tuningCamera is not null)
        {
            bool any = false;
            // Each matching mount sets the camera target anew, so with several mounts of one kind
            // the last one decides.
            foreach (var mount in tuningSystem.tuningInCar)
            {
                if (mount.type != entry.Type || mount.positionFind is null) continue;
                var at = mount.positionFind.Position;
                var carRot = tuningSystem.Transform.Rotation;
                // Behind the car for the back bumper, in front for the front one; always above the floor.
                var d = _distanceFromObject;
                // Negating X and Z turns the offset half a circle about the vertical axis: (2.4,
                // 1.4, 4.8) becomes (-2.4, 1.4, -4.8). The car's rotation is applied afterwards,
                // so the view follows the way the car stands.
                var local = entry.Type == TuningTypes.bBump ? new Vector3(-d.X, d.Y, -d.Z) : d;
                var pos = entry.Type is TuningTypes.bBump or TuningTypes.fBump ? at + Vector3.Transform(local, carRot) : Vector3.Zero;
                // Aim a little below the part so it shows above the parts row.
                MoveCamera(pos, at - new Vector3(0, 0.35f, 0));
                any = true;
            }
            // Used when no mount of the wheel kind gave a target: the camera then frames the first
            // wheel position, from an offset turned with the car.
            if (!any && entry.Type == TuningTypes.wheels && tuningSystem.wheelTuning.wheelPosition.Count > 0)
            {
                var w = tuningSystem.wheelTuning.wheelPosition[0].Position;
                MoveCamera(w + Vector3.Transform(new Vector3(5.2f, 1.5f, 1.2f), tuningSystem.Transform.Rotation), w + new Vector3(0, 0.1f, 0));
            }
        }

        for (int i = 0; i < SlotCount - 1; i++)
        {
            // Shifted by one because slot 0 is the "none" tile: offered[0] goes to slot 1 and
            // offered[13] to slot 14.
            var slot = itemsGO[i + 1];
            if (i >= offered.Count) { slot.SceneObject.SetActive(false); continue; }
            slot.SceneObject.SetActive(true);
            var part = offered[i];
            // Falls back to the catalog id when the part has no template.
            string templateName = part.prefabPart?.Name ?? part.namePart;
            if (slot.name is not null) slot.name.Text = PartTitle(templateName);
            Log.Debug(nameCar + "part/" + entry.ResourceNamed + templateName + ".png");
            // Wheel icons lie in a folder shared by all cars, the others under the car's own: a
            // wheel template "W3" gives "Wheel/W3i". When the icon does not load, the slot shows
            // nonItem.
            string iconPath = (entry.Type == TuningTypes.wheels ? entry.ResourceNamed : nameCar + " part/" + entry.ResourceNamed) + "/" + templateName + "i";
            var icon = Engine.Content.TryLoad<Texture>(iconPath);
            if (icon is not null) Log.Debug(icon.Width + " " + icon.Height);
            else Log.Debug("no loaded");
            if (slot.iconItem is not null) slot.iconItem.Texture = icon ?? nonItem;
            // Wipes what the previously opened kind left in the slot. Purchased in particular must
            // be false again, because SetPrice does nothing on a purchased slot.
            slot.InventoryItem = null;
            slot.Item = null;
            slot.Purchased = false;
            if (slot.price is not null) slot.price.Text = "";
            if (part.ItemPart is { } catalogItem)
            {
                // Offered and owned entries are different objects, so they are compared by id and
                // kind.
                var owned = UnionPartTunings.Find(u => CarPartTuningComparer.Instance.Equals(u, part));
                // Ownership is set before the price so that SetPrice leaves an owned slot without
                // one. An owned slot then carries InventoryItem and an unowned one Item, which
                // PurchaseItem requires.
                slot.SetPurchased(owned is not null);
                if (catalogItem.Prices.TryGetValue(PriceCurrency, out var vm)) slot.SetPrice(vm);
                if (owned is not null) slot.InventoryItem = owned.ItemInventoryPart;
                else slot.Item = catalogItem;
            }
        }
        var none = itemsGO[0];
        none.SceneObject.SetActive(offered.Count > 0);
        if (offered.Count > 0)
        {
            if (none.name is not null) none.name.Text = NoneName;
            if (none.iconItem is not null) none.iconItem.Texture = nonItem;
            // Counts as purchased so that a press goes straight to SelectItemClick, which fits
            // number 0, the stock part.
            none.SetPurchased(true);
        }
    }

    /// <summary>The part number the car wears now for the opened kind (0: stock).</summary>
    public int FittedNumber => tuningSystem?.Fitted[openedTuningType] ?? 0;

    /// <summary>Esc: closes the purchase panel, else goes back to the kinds, else back to the garage.</summary>
    public void Back()
    {
        // Tested first because the parts row stays active while the purchase panel is open; the
        // other way round, Esc would leave the row as well.
        if (purchaseWindow is { ActiveSelf: true }) ClosePurchase();
        else if (itemsParentPanel is { ActiveSelf: true }) BackToCategories();
        else BackToMenu();
    }

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(Key.Escape)) Back();
    }

    /// <summary>Back from the parts row to the kinds.</summary>
    public void BackToCategories()
    {
        itemsParentPanel?.SetActive(false);
        purchaseWindow?.SetActive(false);
        categoryPanel?.SetActive(true);
        BackToDefault();
    }

    public void OpenPurchase(TuningItem slot)
    {
        Log.Debug("Купить:" + slot.Item?.ID);
        currentIndexItemForPurchase = slot.indexPart;
        purchaseWindow?.SetActive(true);
        // A price above int.MaxValue counts as not on sale, since PurchaseItem passes the price on
        // as an int. Such a slot, like one without a price, gets a disabled confirm button.
        bool priced = slot.Item is { } it && it.Prices.TryGetValue(PriceCurrency, out var p) && p <= int.MaxValue;
        if (purchaseTitle is not null) purchaseTitle.Text = "Buy " + (slot.name?.Text ?? "") + "?";
        // "Цена: " is the shop's own word; the English beside it says the same for everyone else.
        if (purchasePrice is not null)
            purchasePrice.Text = priced ? PriceLabel + Money.Format((long)slot.Item!.Prices[PriceCurrency]) + "  <color=#8A93A6><size=16>price</size></color>" : "Not on sale";
        if (purchaseStatus is not null) { purchaseStatus.Text = ""; purchaseStatus.Color = Theme.TextDim; }
        if (purchaseConfirm is not null) purchaseConfirm.Interactable = priced;
    }

    public void ClosePurchase() => purchaseWindow?.SetActive(false);

    public void SelectItemClick(TuningItem slot)
    {
        Log.Debug("open " + slot.indexPart);
        if (tuningSystem is null) return;
        int n = slot.indexPart;
        tuningSystem.Fit(allParts, openedTuningType, n);
        // Only a player with an id has an account to push the choice to; otherwise it is marked as
        // unsent. Either way this follows Fit, so the new part is already on the car.
        if (!string.IsNullOrEmpty(OrvikModule.Get<OrvikProfile>().PlayerID)) CloudTuning.Push(Engine);
        else CloudTuning.MarkUnsent(Engine);
        if (openedTuningType == TuningTypes.wheels)
        {
            var front = tuningSystem.wheelTuning.wheelPosition.FirstOrDefault();
            Log.Debug("Wheel Name: " + (front is not null && front.ChildCount > 0 ? front.GetChild(front.ChildCount - 1).Owner.Name : ""));
        }
        else
        {
            if (n != 0 && slot.InventoryItem is { } inv) Log.Debug("Item: " + inv.ID);
            Log.Debug(TuningCarSystem.KeyFor(nameCar, openedTuningType) + ": " + n);
        }
    }

    public const string PriceLabel = "Цена: ";

    public void PurchaseItem()
    {
        if (PurchaseInFlight) return;
        // Index 0 is the "none" tile, which cannot be bought; the upper bound guards against a
        // slot list that was never built.
        if (currentIndexItemForPurchase <= 0 || currentIndexItemForPurchase >= itemsGO.Count) return;
        var slot = itemsGO[currentIndexItemForPurchase];
        if (slot.Item is not { } item || slot.Purchased) return;
        Log.Debug("Item Name: " + item.ID);
        // An item without a "VM" price is not for sale.
        if (!item.Prices.TryGetValue(PriceCurrency, out var price) || price > int.MaxValue) return;
        Log.Info(PriceLabel + price);
        // Set before the request goes out, so that a reply arriving at once clears it last and
        // does not leave the shop locked.
        PurchaseInFlight = true;
        if (purchaseStatus is not null) { purchaseStatus.Text = "Buying…"; purchaseStatus.Color = Theme.TextDim; }
        var slotIndex = currentIndexItemForPurchase;
        // Captured because the player may open another kind before the reply; the bought part must
        // be recorded under the kind it was ordered from.
        var kind = openedTuningType;
        ItemModule!.PurchaseItem(item.ID, PriceCurrency, (int)price, result =>
        {
            // Cleared on success and failure alike, so a failed purchase can be tried again.
            PurchaseInFlight = false;
            if (result.IsSuccess)
            {
                Log.Info("User has successfully bought an item with id " + result.PurchasedItem?.ID);
                var bought = itemsGO[slotIndex];
                bought.SetPurchased(true);
                if (result.PurchasedItem is { } inv)
                {
                    bought.InventoryItem = inv;
                    bought.Item = null;
                    // Takes the template from the offered entry with the same id and kind; if none
                    // matches, the owned entry is stored without a template.
                    var part = UnionFabParts.Find(p => p.namePart == item.ID && p.typePart == kind);
                    // Recording the part here makes it show as owned when the kind is reopened,
                    // without asking for the inventory again.
                    UnionPartTunings.Add(new CarPartTuning(item.ID, kind, part?.prefabPart, inv));
                }
                if (purchaseStatus is not null) { purchaseStatus.Text = "Bought! Tap it to fit it."; purchaseStatus.Color = Theme.Success; }
                // The delay leaves the success message readable before the panel closes.
                Invoke(ClosePurchase, 1.2f);
            }
            else
            {
                Log.Warning(result.Error + " " + result.Error.Message);
                if (purchaseStatus is not null)
                {
                    // Lack of money gets its own short text; other errors show the backend's
                    // message.
                    purchaseStatus.Text = result.Error.ErrorCode == (int)BackendErrorCode.InsufficientFunds ? "Not enough money." : "Purchase failed: " + result.Error.Message;
                    purchaseStatus.Color = Theme.Danger;
                }
            }
        });
    }

    /// <summary>
    /// Sends one unequip request for each owned slot of the row now filled, except the slot at
    /// index; an index outside the row, such as -1, spares none. The "none" tile is passed over
    /// because it has no inventory item. Requests do not wait for each other, and only successes
    /// are logged.
    /// </summary>
    public void UnEquipAllItems(int index)
    {
        for (int i = 0; i < itemsGO.Count; i++)
        {
            if (i == index) continue;
            var slot = itemsGO[i];
            if (!slot.Purchased || slot.InventoryItem is null) continue;
            InventoryModule?.UnEquipItem(slot.InventoryItem.InventoryID, r =>
            {
                if (r.IsSuccess) Log.Info($"Item {r.InventoryItemId} was unequipped");
            });
        }
    }

    public void BackToMenu() => Engine.Scenes.LoadScene("Menu");

    /// <summary>
    /// Only sets the target; OnLateFrame does the moving. Without a default position the camera
    /// keeps its present target.
    /// </summary>
    public void BackToDefault()
    {
        if (defaultCameraPos is null || tuningCamera is null) return;
        _camTarget = defaultCameraPos.Position;
        _camTargetRot = defaultCameraPos.Rotation;
        _camMoving = true;
    }

    private void MoveCamera(Vector3 pos, Vector3 lookAt)
    {
        _camTarget = pos;
        // The view direction runs from the new position to the point looked at, so the two must
        // differ.
        _camTargetRot = Mathx.LookRotation(lookAt - pos, Vector3.UnitY);
        _camMoving = true;
    }

    protected override void OnLateFrame()
    {
        if (!_camMoving || tuningCamera is null) return;
        var t = tuningCamera.Transform;
        // The exponential makes the speed independent of the frame rate: a 1/60 s frame covers
        // about 9.5% of the remaining way, and two of them about 18.1%, the same as one 1/30 s
        // frame.
        float k = 1f - MathF.Exp(-6f * Time.DeltaTime);
        t.Position = Vector3.Lerp(t.Position, _camTarget, k);
        t.Rotation = Quaternion.Slerp(t.Rotation, _camTargetRot, k);
        // Easing covers only a share of the rest each frame and would go on and on, so the last
        // 0.002 units are snapped. Only the distance is tested; the rotation jumps to its target
        // at the same moment.
        if (Vector3.Distance(t.Position, _camTarget) < 0.002f) { t.Position = _camTarget; t.Rotation = _camTargetRot; _camMoving = false; }
    }

    /// <summary>Puts the camera where it is heading at once (tests and screenshots).</summary>
    public void SettleCamera()
    {
        if (!_camMoving || tuningCamera is null) return;
        tuningCamera.Transform.Position = _camTarget;
        tuningCamera.Transform.Rotation = _camTargetRot;
        _camMoving = false;
    }

    public static void ResetInstance() => instance = null;
}
