/*
 * Keeps a list of owned instances and serves it filtered by type and category. Each listing with a
 * callback goes through List, which fetches the whole inventory, lets ParseInventory replace
 * CacheInventory, and only then filters. Changes are sent through FabInventory and leave the
 * cached entries as they were; only newly owned items are added, by ChangeRequest. A new listing
 * is therefore needed to see the effect of a change. Init must run before the other methods, since
 * it fills the references they use.
 */
using Orvik.Fab;
using Orvik.Scriptable;
using Sideways.Clients.Backend.Contracts;

namespace Orvik;

/// <summary>
/// The player's owned instances of "OrvikItems", cached from the last listing. Instances offered
/// for trade are hidden; packs never appear in a listing. Purchases, grants and opened loot boxes
/// come in through <see cref="ChangeRequest"/>.
/// </summary>
public sealed class OrvikInventory : OrvikModule, IOrvikInventory
{
    public IAuth Auth { get; private set; } = null!;
    public IFabInventory FabInventory { get; private set; } = null!;
    public AuthData AuthData { get; private set; } = null!;

    public string ItemsCatalog => OrvikConstants.ItemsCatalogID;
    /// <summary>
    /// Listings and logout put a new list here, so a reference taken earlier goes stale, while
    /// ChangeRequest adds to the current list in place.
    /// </summary>
    public List<OrvikInventoryItem> CacheInventory { get; private set; } = new();

    public event Action<ConsumeInventoryItemResult>? OnItemConsumed;
    public event Action<EquipInventoryItemResult>? OnItemEquiped;
    public event Action<EquipInventoryItemResult>? OnItemUnEquiped;
    public event Action<InventoryItemGrandResult>? OnItemAdded;
    public event Action<InventoryLootboxGrandResult>? OnLootboxAdded;
    public event Action<OpenLootboxResult>? OnLootboxOpen;

    public override void Init()
    {
        var auth = Get<OrvikAuth>();
        Auth = auth;
        FabInventory = FabExecuter.Get<FabInventory>();
        AuthData = OrvikScriptable.Get<AuthData>();
        // Each Init call adds a subscription, so a second call would make every login parse its
        // inventory twice.
        auth.OnLoginEvent += OnLogin;
    }

    /// <summary>
    /// An empty list, not null, keeps the cache readers working between logins and drops the
    /// previous player's items.
    /// </summary>
    public override void OnLogout() => CacheInventory = new();

    private void OnLogin(OrvikLoginResult login)
    {
        // Filling the cache at login needs three things: a successful login, the preload setting
        // and an inventory in the login payload. If one is missing, the cache is left alone until
        // a listing or a ChangeRequest fills it.
        if (login.IsSuccess && AuthData.PreloadInventory && login.Result?.InfoResultPayload?.UserInventory is { } inventory)
            ParseInventory(inventory);
    }

    // ---- listings ---------------------------------------------------------------------

    /// <summary>Keeps this catalog's instances that are not in trading; the result replaces the cache.</summary>
    private List<OrvikInventoryItem> ParseInventory(List<ItemInstance> instances)
    {
        var items = OrvikModule.Get<OrvikItems>();
        // The catalog filter comes first, so items of other catalogs are neither looked up nor
        // built. The trading filter has to follow the Select, because IsInTrading is read from the
        // built item. Packs do enter the cache here; the listings drop them later by type.
        CacheInventory = instances
            .Where(i => i.CatalogVersion == ItemsCatalog)
            .Select(i => new OrvikInventoryItem(i, items.GetFromCache(i.ItemId)))
            .Where(i => !i.IsInTrading)
            .ToList();
        return CacheInventory;
    }

    /// <summary>
    /// Expects a list already narrowed to ITEMS, and hands that same list out as AllItems.
    /// EquippedItems and NonEquippedItems split it in two, so with five items and two equipped they
    /// hold 2 and 3; the other groups can overlap.
    /// </summary>
    private static GetInventoryResult GenerateInventoryCallback(List<OrvikInventoryItem> list) => new()
    {
        IsSuccess = true,
        AllItems = list,
        EquippedItems = list.Where(i => i.Equipped).ToList(),
        NonEquippedItems = list.Where(i => !i.Equipped).ToList(),
        EquippableItems = list.Where(i => i.IsEquippable).ToList(),
        TradableItems = list.Where(i => i.IsTradable).ToList(),
        ConsumableItems = list.Where(i => i.IsConsumable).ToList(),
    };

    /// <summary>
    /// The cache is replaced before onListed runs, so a callback may read it and find the new
    /// content. When the request fails, the old cache stays and only the error is passed on.
    /// </summary>
    private void List(Action<List<OrvikInventoryItem>> onListed, Action<SimpleError> onFailed) =>
        FabInventory.GetUserInventory(reply => onListed(ParseInventory(reply.Inventory)), error => onFailed(SimpleError.FromTemplate(error)));

    public void GetInventory(Action<GetInventoryResult>? OnGetResult) => GetInventoryWhere(_ => true, OnGetResult);

    public void GetInventoryByCategory(string category, Action<GetInventoryResult>? OnGetResult) =>
        GetInventoryWhere(i => i.Category == category, OnGetResult);

    /// <summary>
    /// The filter narrows only what the caller gets; the cache has already taken the full parsed
    /// list, loot boxes included.
    /// </summary>
    private void GetInventoryWhere(Func<OrvikInventoryItem, bool> keep, Action<GetInventoryResult>? result) =>
        List(all => result?.Invoke(GenerateInventoryCallback(all.Where(i => i.Type == ItemType.ITEMS && keep(i)).ToList())),
            error => result?.Invoke(new GetInventoryResult { IsSuccess = false, Error = error }));

    /// <summary>
    /// Fetches the whole inventory to find one instance. The id of a loot box or a pack gives a
    /// success with a null item, just like an unknown id.
    /// </summary>
    public void GetInventoryItem(string inventoryItemID, Action<GetInventoryItemResult>? result) =>
        List(all => result?.Invoke(new GetInventoryItemResult
            {
                IsSuccess = true,
                InventoryItem = all.FirstOrDefault(i => i.Type == ItemType.ITEMS && i.InventoryID == inventoryItemID),
            }),
            error => result?.Invoke(new GetInventoryItemResult { IsSuccess = false, Error = error }));

    public void GetLootboxes(Action<GetInventoryLootboxesResult>? result) => GetLootboxesWhere(_ => true, result);

    public void GetLootboxesByCategory(string category, Action<GetInventoryLootboxesResult>? result) =>
        GetLootboxesWhere(i => i.Category == category, result);

    private void GetLootboxesWhere(Func<OrvikInventoryItem, bool> keep, Action<GetInventoryLootboxesResult>? result) =>
        List(all => result?.Invoke(new GetInventoryLootboxesResult { IsSuccess = true, Lootboxes = all.Where(i => i.Type == ItemType.LOOT_BOXES && keep(i)).ToList() }),
            error => result?.Invoke(new GetInventoryLootboxesResult { IsSuccess = false, Error = error }));

    /// <summary>
    /// ToList makes a new list, so a caller may add or remove entries without touching the cache,
    /// though the item objects are shared. The result is a success even when nothing has been
    /// loaded yet.
    /// </summary>
    public GetInventoryResult GetInventoryFromCache() =>
        GenerateInventoryCallback(CacheInventory.Where(i => i.Type == ItemType.ITEMS).ToList());

    public GetInventoryLootboxesResult GetLootboxesFromCache() =>
        new() { IsSuccess = true, Lootboxes = CacheInventory.Where(i => i.Type == ItemType.LOOT_BOXES).ToList() };

    /// <summary>
    /// Null when the id is not cached, which can also mean that no listing has run or that the
    /// instance is in trading.
    /// </summary>
    public OrvikInventoryItem? GetInventoryItemFromCache(string inventoryItemId) =>
        CacheInventory.FirstOrDefault(i => i.InventoryID == inventoryItemId);

    // ---- changes ----------------------------------------------------------------------

    /// <summary>A newly owned item: cached unless its instance already is, then announced by its kind (a pack is not announced).</summary>
    public void ChangeRequest(OrvikInventoryItem item)
    {
        // Compares instance ids, so two instances of the same catalog item are both kept. If the
        // instance is already cached, the older object stays and the new one is used only for the
        // event.
        if (!CacheInventory.Any(i => i.InventoryID == item.InventoryID))
            CacheInventory.Add(item);
        // Runs whether or not the item was added above, so handing in the same instance twice
        // caches it once but raises the event twice.
        if (item.Type == ItemType.LOOT_BOXES)
            SafeEvents.Raise(OnLootboxAdded, new InventoryLootboxGrandResult { IsSuccess = true, InventoryItem = item });
        else if (item.Type == ItemType.ITEMS)
            SafeEvents.Raise(OnItemAdded, new InventoryItemGrandResult { IsSuccess = true, InventoryItem = item });
    }

    /// <summary>Uses one use up; only the callback hears of it.</summary>
    public void ConsumeItem(string inventoryItemId, Action<ConsumeInventoryItemResult>? result) =>
        Consume(inventoryItemId, 1, announce: false, result);

    public void ConsumeItem(string inventoryItemId, int count, Action<ConsumeInventoryItemResult>? result) =>
        Consume(inventoryItemId, count, announce: true, result);

    /// <summary>
    /// Both overloads end here and differ only in count and announce. The cached entry is left
    /// untouched, even when CountLeft comes back as 0, and remains until the next listing.
    /// </summary>
    private void Consume(string inventoryItemId, int count, bool announce, Action<ConsumeInventoryItemResult>? result) =>
        FabInventory.ConsumeItem(inventoryItemId, count, reply =>
        {
            var done = new ConsumeInventoryItemResult { IsSuccess = true, InventoryItemId = reply.ItemInstanceId, CountLeft = reply.RemainingUses };
            // The callback runs before the event, so an exception thrown by it would keep the
            // event from being raised.
            result?.Invoke(done);
            if (announce)
                SafeEvents.Raise(OnItemConsumed, done);
        }, error => result?.Invoke(new ConsumeInventoryItemResult { IsSuccess = false, Error = SimpleError.FromTemplate(error) }));

    /// <summary>The cached item keeps its old flag; the next listing reads the stored one.</summary>
    public void EquipItem(string inventoryId, Action<EquipInventoryItemResult>? result) => SetEquipped(inventoryId, true, result);

    public void UnEquipItem(string inventoryId, Action<EquipInventoryItemResult>? result) => SetEquipped(inventoryId, false, result);

    /// <summary>
    /// Equipping is stored as one custom-data entry of the instance, so both directions send the
    /// same key and differ in the text value and in the event raised.
    /// </summary>
    private void SetEquipped(string inventoryId, bool equipped, Action<EquipInventoryItemResult>? result) =>
        FabInventory.UpdateInventoryItemData(new UpdateInventoryCustomDataRequest
        {
            InventoryItemID = inventoryId,
            DataKey = OrvikConstants.InventoryEqvipedKey,
            DataValue = equipped ? "True" : "False",
        }, reply =>
        {
            // The function can refuse within a reply that was delivered normally. Without this
            // check the refusal would be announced as a successful change.
            if (reply.Error is { } execution)
            {
                result?.Invoke(new EquipInventoryItemResult { IsSuccess = false, Error = SimpleError.FromTemplate(execution) });
                return;
            }
            var done = new EquipInventoryItemResult { IsSuccess = true, InventoryItemId = inventoryId };
            // Here the subscribers hear before the caller, the reverse of Consume and OpenLootbox.
            SafeEvents.Raise(equipped ? OnItemEquiped : OnItemUnEquiped, done);
            result?.Invoke(done);
        }, error => result?.Invoke(new EquipInventoryItemResult { IsSuccess = false, Error = SimpleError.FromTemplate(error) }));

    /// <summary>
    /// Sends any key and value and raises no event. Writing the equipped key through this method
    /// would therefore not trigger OnItemEquiped or OnItemUnEquiped.
    /// </summary>
    public void SetInventoryItemData(string inventoryId, string dataKey, string dataValue, Action<SetInventoryDataResult>? result) =>
        FabInventory.UpdateInventoryItemData(new UpdateInventoryCustomDataRequest
        {
            InventoryItemID = inventoryId,
            DataKey = dataKey,
            DataValue = dataValue,
        }, reply => result?.Invoke(reply.Error is { } execution
            ? new SetInventoryDataResult { IsSuccess = false, Error = SimpleError.FromTemplate(execution) }
            : new SetInventoryDataResult { IsSuccess = true, InventoryItemId = inventoryId }),
            error => result?.Invoke(new SetInventoryDataResult { IsSuccess = false, Error = SimpleError.FromTemplate(error) }));

    /// <summary>
    /// The object goes out as a single JSON text under one fixed key, and the outcome is reported
    /// as for SetInventoryItemData.
    /// </summary>
    public void UpdateItemCustomData<T>(T data, string inventoryId, Action<SetInventoryDataResult>? result) =>
        SetInventoryItemData(inventoryId, OrvikConstants.InventoryBaseDataKey, GameJson.Write(data), result);

    /// <summary>The opened box stays cached until the next listing replaces the cache.</summary>
    public void OpenLootbox(string instanceId, Action<OpenLootboxResult>? result) =>
        FabInventory.UnlockContainer(instanceId, reply =>
        {
            var catalog = OrvikModule.Get<OrvikItems>();
            var items = reply.GrantedItems.Select(i => new OrvikInventoryItem(i, catalog.GetFromCache(i.ItemId))).ToList();
            // A missing currency map becomes an empty one, so on success the result holds a map
            // and the count check below needs no null test.
            var currencies = new Dictionary<string, uint>(reply.VirtualCurrency ?? new());
            var done = new OpenLootboxResult { IsSuccess = true, GrantedItems = items, Currencies = currencies };
            result?.Invoke(done);
            SafeEvents.Raise(OnLootboxOpen, done);
            // Comes after the opening has been reported, so listeners learn of the box first and
            // then of each item. A loot box found inside raises OnLootboxAdded, an ordinary item
            // OnItemAdded, and a pack is only cached.
            foreach (var item in items)
                ChangeRequest(item);
            // Skips the balance request when the box gave no currency. With two codes there is one
            // refresh and then an announcement for each code.
            if (currencies.Count > 0)
                OrvikModule.Get<OrvikCurrency>().ChangeRequest(currencies.Keys.ToList());
        }, error => result?.Invoke(new OpenLootboxResult { IsSuccess = false, Error = SimpleError.FromTemplate(error) }));
}
