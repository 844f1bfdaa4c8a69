/*
 * Keeps the parsed catalog in memory and runs purchases and grants against the backend. FetchAll
 * requests the catalog, then the category lists, and then marks the cache loaded; the Get methods
 * with a callback pass through WhenLoaded, which fetches first if needed. Purchases and grants
 * build inventory items from the returned instances and whatever entry GetFromCache finds, so they
 * work without a loaded cache. Init must run before any backend call because it fills the three
 * adapters. Outcomes reach the caller as result objects, and events are raised for successes.
 */
using Orvik.Fab;
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;
using Sideways.Engine;

namespace Orvik;

/// <summary>
/// The item catalog "OrvikItems", loaded once per login and served from the cache: plain items,
/// packs (entries with a bundle) and loot boxes (entries with a container), and the three
/// category lists. Purchases and grants turn the backend's new instances into inventory items,
/// hand them to the inventory and have the currency module re-read what changed.
/// </summary>
public sealed class OrvikItems : OrvikModule, IOrvikItems
{
    /// <summary>
    /// Null until Init runs. The internal setter lets code in the same assembly put in another
    /// implementation, which a later Init would overwrite.
    /// </summary>
    public IFabItems FabItems { get; internal set; } = null!;
    public IFabTitle FabTitleData { get; private set; } = null!;
    public IFabInventory FabInventory { get; private set; } = null!;

    public string ItemsCatalog => OrvikConstants.ItemsCatalogID;

    /// <summary>
    /// The keys FetchAll asks for in one request. ReadCategories looks up the same three constants
    /// by name, so a new list has to be added in both places.
    /// </summary>
    public IReadOnlyList<string> CategoriesKeys { get; } =
        [OrvikConstants.CategoriesKey, OrvikConstants.PackCategoriesKey, OrvikConstants.LootboxesCategoriesKey];

    /// <summary>
    /// Parse and OnLogout replace these lists whole and do not edit them, so a list handed out
    /// earlier keeps its content after a refetch or a logout.
    /// </summary>
    public List<OrvikItem> AllItems { get; private set; } = new();
    public List<OrvikItemsPack> AllPacks { get; private set; } = new();
    public List<OrvikLootbox> AllLootboxes { get; private set; } = new();
    /// <summary>Every entry parsed since creation or the last logout; a later entry of the same id replaces an earlier one.</summary>
    public Dictionary<string, OrvikBaseItem> ItemsDictionaty { get; private set; } = new(StringComparer.Ordinal);
    /// <summary>
    /// GetCategories and FetchAll hand out these very arrays, so a caller that writes into one
    /// changes the cache.
    /// </summary>
    public string[] ItemCategories { get; private set; } = [];
    public string[] PackCategories { get; private set; } = [];
    public string[] LootboxCategories { get; private set; } = [];
    public bool IsLoaded { get; private set; }

    /// <summary>
    /// The purchase events are raised on success, after the caller's callback and with the same
    /// result object.
    /// </summary>
    public event Action<OrvikPurchaseItemResult>? OnItemPurchased;
    public event Action<PurchasePackResult>? OnPackPurchased;
    public event Action<PurchaseLootboxResult>? OnLootboxPurchased;
    /// <summary>
    /// GrantItem raises this after its callback, GrantItems once for each instance before its
    /// callback.
    /// </summary>
    public event Action<GrantItemResult>? OnItemGranted;
    public event Action<GrandPackResult>? OnPackGranted;
    public event Action<GrandLootboxResult>? OnLootboxGranted;

    /// <summary>
    /// FetchAll needs the first two adapters and PurchasePack needs the third to remove the pack's
    /// instance, so none of them may run earlier.
    /// </summary>
    public override void Init()
    {
        FabItems = FabExecuter.Get<FabItems>();
        FabTitleData = FabExecuter.Get<FabTitleData>();
        FabInventory = FabExecuter.Get<FabInventory>();
    }

    /// <summary>
    /// Assigns new collections instead of clearing the old ones: a FetchAllResult holds the same
    /// list objects, and clearing would empty them under its receiver.
    /// </summary>
    public override void OnLogout()
    {
        // IsLoaded stays: the next login fetches the catalog again anyway.
        AllItems = new();
        AllPacks = new();
        AllLootboxes = new();
        ItemsDictionaty = new(StringComparer.Ordinal);
        ItemCategories = [];
        PackCategories = [];
        LootboxCategories = [];
    }

    // ---- the catalog ------------------------------------------------------------------

    public void FetchAll(Action<FetchAllResult>? result) =>
        FabItems.GetCatalogItems(ItemsCatalog, reply =>
        {
            // Parsed before the title data is requested. If that second request fails, the new
            // entries stay in place, but the caller gets a failure and this run does not set
            // IsLoaded.
            Parse(reply.Catalog);
            FabTitleData.GetTitleData(CategoriesKeys.ToList(), data =>
            {
                ReadCategories(data);
                result?.Invoke(new FetchAllResult
                {
                    IsSuccess = true,
                    Items = AllItems,
                    Packs = AllPacks,
                    Lootboxes = AllLootboxes,
                    ItemsCategories = ItemCategories,
                    PacksCategories = PackCategories,
                    LootboxCategories = LootboxCategories,
                });
                // Reached when both requests have succeeded; from here on WhenLoaded answers from
                // the cache.
                IsLoaded = true;
            }, error => result?.Invoke(new FetchAllResult { IsSuccess = false, Error = SimpleError.FromTemplate(error) }));
        }, error => result?.Invoke(new FetchAllResult { IsSuccess = false, Error = SimpleError.FromTemplate(error) }));

    /// <summary>
    /// Sorts entries by what they carry, not by the item type in their custom data. An entry with
    /// both a bundle and a container is listed in AllPacks and in AllLootboxes.
    /// </summary>
    private void Parse(List<CatalogItem> catalog)
    {
        // Built aside and assigned at the end, so an exception while reading an entry leaves the
        // three public lists as they were. The dictionary is filled along the way and may already
        // hold new entries by then.
        var items = new List<OrvikItem>();
        var packs = new List<OrvikItemsPack>();
        var boxes = new List<OrvikLootbox>();
        // Three walks in catalog order, so an entry with both a bundle and a container ends up
        // in the dictionary as its loot box.
        foreach (var entry in catalog)
            if (entry.Bundle is null && entry.Container is null)
                items.Add(Remember(new OrvikItem(entry)));
        foreach (var entry in catalog)
            if (entry.Bundle is not null)
                packs.Add(Remember(new OrvikItemsPack(entry)));
        foreach (var entry in catalog)
            if (entry.Container is not null)
                boxes.Add(Remember(new OrvikLootbox(entry)));
        AllItems = items;
        AllPacks = packs;
        AllLootboxes = boxes;
    }

    /// <summary>
    /// Returns its argument so Parse can store and list an entry in one expression. The indexer
    /// overwrites where Add would throw on a repeated id. Two plain entries with the id x both stay
    /// in AllItems, so GetItemByID finds the first and GetFromCache the second.
    /// </summary>
    private T Remember<T>(T item) where T : OrvikBaseItem
    {
        ItemsDictionaty[item.ID] = item;
        return item;
    }

    /// <summary>
    /// Reads each list on its own, so a missing or unreadable one does not affect the other two or
    /// fail the fetch.
    /// </summary>
    private void ReadCategories(Dictionary<string, string> data)
    {
        string[] Read(string key, string[] old)
        {
            // A key absent from the reply keeps the list already held: the empty array on a first
            // fetch, the former list on a refetch.
            if (!data.TryGetValue(key, out var text))
                return old;
            // The text has to deserialise into Categories, an object with a List member, not into
            // a bare array.
            if (FabUtils.TryDeserialize(text, out Categories categories, out var error, what: key))
                return categories.List.ToArray();
            Log.Warning($"The category list {key} could not be read: {error}");
            return old;
        }
        ItemCategories = Read(OrvikConstants.CategoriesKey, ItemCategories);
        PackCategories = Read(OrvikConstants.PackCategoriesKey, PackCategories);
        LootboxCategories = Read(OrvikConstants.LootboxesCategoriesKey, LootboxCategories);
    }

    /// <summary>Runs <paramref name="answer"/> once the cache is filled: at once when loaded, after a fetch otherwise.</summary>
    private void WhenLoaded(Action<SimpleError?> answer)
    {
        // A null error tells the answer that the cache can be read. When loaded, the answer runs
        // before this method returns; otherwise it runs from the fetch's callback, so callers must
        // not rely on either timing.
        if (IsLoaded)
            answer(null);
        else
            FetchAll(r => answer(r.IsSuccess ? null : r.Error));
    }

    /// <summary>
    /// Does not fetch, so it gives null before the first parse and after a logout as well as for an
    /// unknown id. Packs and loot boxes are found here too.
    /// </summary>
    public OrvikBaseItem? GetFromCache(string itemID) => ItemsDictionaty.GetValueOrDefault(itemID);

    /// <summary>
    /// A type outside the three members, such as (ItemType)3, gives a success with an empty array.
    /// </summary>
    public void GetCategories(ItemType type, Action<GetCategoriesResult>? result) =>
        WhenLoaded(error => result?.Invoke(error is not null
            ? new GetCategoriesResult { IsSuccess = false, Error = error }
            : new GetCategoriesResult
            {
                IsSuccess = true,
                Categories = type switch
                {
                    ItemType.ITEMS => ItemCategories,
                    ItemType.PACKS => PackCategories,
                    ItemType.LOOT_BOXES => LootboxCategories,
                    _ => [],
                },
            }));

    public void GetItems(Action<GetItemsResult>? result) => GetItemsWhere(_ => true, result);

    /// <summary>
    /// Compares the whole name, case included. Entries without tags have the category
    /// OrvikConstants.UndefinedCategory, so that name selects them.
    /// </summary>
    public void GetItemsByCategory(string category, Action<GetItemsResult>? result) => GetItemsWhere(i => i.Category == category, result);

    /// <summary>
    /// Filters once the cache is ready and copies the matches, so the caller may change the list,
    /// though the items in it are shared with the cache. No match is a success with an empty list.
    /// </summary>
    private void GetItemsWhere(Func<OrvikItem, bool> keep, Action<GetItemsResult>? result) =>
        WhenLoaded(error => result?.Invoke(error is not null
            ? new GetItemsResult { IsSuccess = false, Error = error }
            : new GetItemsResult { IsSuccess = true, Items = AllItems.Where(keep).ToList() }));

    /// <summary>
    /// Searches plain items alone. An unknown id is a success with a null Item; a failure means the
    /// catalog could not be fetched.
    /// </summary>
    public void GetItemByID(string itemID, Action<GetItemResult>? result) =>
        WhenLoaded(error => result?.Invoke(error is not null
            ? new GetItemResult { IsSuccess = false, Error = error }
            : new GetItemResult { IsSuccess = true, Item = AllItems.FirstOrDefault(i => i.ID == itemID) }));

    public void GetPacks(Action<GetPacksResult>? result) => GetPacksWhere(_ => true, result);

    public void GetPacksByCategory(string category, Action<GetPacksResult>? result) => GetPacksWhere(p => p.Category == category, result);

    /// <summary>
    /// Works like GetItemsWhere, over a list that includes packs which also have a container.
    /// </summary>
    private void GetPacksWhere(Func<OrvikItemsPack, bool> keep, Action<GetPacksResult>? result) =>
        WhenLoaded(error => result?.Invoke(error is not null
            ? new GetPacksResult { IsSuccess = false, Error = error }
            : new GetPacksResult { IsSuccess = true, Packs = AllPacks.Where(keep).ToList() }));

    /// <summary>
    /// PackCurrencies relies on an unknown id being a success with a null Pack, which it turns into
    /// an empty currency map.
    /// </summary>
    public void GetPackByID(string packID, Action<GetPackResult>? result) =>
        WhenLoaded(error => result?.Invoke(error is not null
            ? new GetPackResult { IsSuccess = false, Error = error }
            : new GetPackResult { IsSuccess = true, Pack = AllPacks.FirstOrDefault(p => p.ID == packID) }));

    public void GetLootboxes(Action<GetLootboxesResult>? result) => GetLootboxesWhere(_ => true, result);

    public void GetLootboxesByCategory(string category, Action<GetLootboxesResult>? result) => GetLootboxesWhere(b => b.Category == category, result);

    private void GetLootboxesWhere(Func<OrvikLootbox, bool> keep, Action<GetLootboxesResult>? result) =>
        WhenLoaded(error => result?.Invoke(error is not null
            ? new GetLootboxesResult { IsSuccess = false, Error = error }
            : new GetLootboxesResult { IsSuccess = true, Lootboxes = AllLootboxes.Where(keep).ToList() }));

    /// <summary>
    /// GrantLootbox calls this after its grant and takes a null Lootbox as a box without
    /// currencies.
    /// </summary>
    public void GetLootboxByID(string lootboxID, Action<GetLootboxResult>? result) =>
        WhenLoaded(error => result?.Invoke(error is not null
            ? new GetLootboxResult { IsSuccess = false, Error = error }
            : new GetLootboxResult { IsSuccess = true, Lootbox = AllLootboxes.FirstOrDefault(b => b.ID == lootboxID) }));

    // ---- purchases --------------------------------------------------------------------

    public void PurchaseItem(string itemID, string currencyCode, int currencyValue, Action<OrvikPurchaseItemResult>? result) =>
        FabItems.PurchaseItem(Request(itemID, currencyCode, currencyValue), reply =>
        {
            // With no instance there is nothing to build an inventory item from, so a reply
            // without any counts as a failure: no event is raised and no balance re-read.
            if (reply.Items.Count == 0)
            {
                result?.Invoke(new OrvikPurchaseItemResult { IsSuccess = false, Error = MissingInstance(itemID) });
                return;
            }
            var instance = reply.Items[0];
            var item = ToInventoryItem(instance);
            var done = new OrvikPurchaseItemResult { IsSuccess = true, PurchasedItem = item };
            result?.Invoke(done);
            SafeEvents.Raise(OnItemPurchased, done);
            Inventory.ChangeRequest(item);
            // The new instance names the currency whose balance is to be read again; when it names
            // none, the refresh is skipped.
            RefreshCurrencies(UnitCurrency(instance));
        }, error => result?.Invoke(new OrvikPurchaseItemResult { IsSuccess = false, Error = SimpleError.FromTemplate(error) }));

    /// <summary>
    /// The pack's own instance only stood for the purchase: its contents are what the player
    /// owns, so the instance is removed on the backend afterwards. The pack is looked up after
    /// the backend has charged, so a pack the cache does not know still completes, with no
    /// currencies of its own.
    /// </summary>
    public void PurchasePack(string packID, string currencyCode, int currencyValue, Action<PurchasePackResult>? result) =>
        FabItems.PurchaseItem(Request(packID, currencyCode, currencyValue), reply =>
        {
            // The reply can mix the pack's own instance with those of its contents, so the pack is
            // found by id and not by position.
            var packInstance = reply.Items.FirstOrDefault(i => i.ItemId == packID);
            if (packInstance is null)
            {
                result?.Invoke(new PurchasePackResult { IsSuccess = false, Error = MissingInstance(packID) });
                return;
            }
            // Leaves out that one object by reference, not by id, so another instance with the
            // pack's id would still be handed over. HandOver walks the sequence at once, so the
            // inventory has the contents before the currency lookup starts.
            var items = HandOver(reply.Items.Where(i => !ReferenceEquals(i, packInstance)));
            // May have to fetch the catalog first, in which case the callback, the event, the
            // refresh and the removal wait for it. They run even if that fetch fails.
            PackCurrencies(packID, currencies =>
            {
                var done = new PurchasePackResult { IsSuccess = true, GrandedItem = items, GrandedCurrencies = currencies };
                result?.Invoke(done);
                SafeEvents.Raise(OnPackPurchased, done);
                // Collects what the pack gave plus what it was paid with, without repeating a
                // code. A pack giving AA and BB and paid with CC refreshes AA, BB and CC; paid
                // with BB, it refreshes AA and BB.
                var codes = currencies.Keys.ToList();
                if (UnitCurrency(packInstance) is { Length: > 0 } paid && !codes.Contains(paid))
                    codes.Add(paid);
                RefreshCurrencies(codes);
                // The result has already been delivered, so a failed removal is logged and does
                // not change it.
                FabInventory.RemoveInventoryItem(packInstance.ItemInstanceId, _ => { },
                    error => Log.Warning($"The instance of pack {packID} could not be removed: {error}"));
            });
        }, error => result?.Invoke(new PurchasePackResult { IsSuccess = false, Error = SimpleError.FromTemplate(error) }));

    public void PurchaseLootbox(string lootboxID, string currencyCode, int currencyValue, Action<PurchaseLootboxResult>? result) =>
        FabItems.PurchaseItem(Request(lootboxID, currencyCode, currencyValue), reply =>
        {
            var instance = reply.Items.FirstOrDefault(i => i.ItemId == lootboxID);
            if (instance is null)
            {
                result?.Invoke(new PurchaseLootboxResult { IsSuccess = false, Error = MissingInstance(lootboxID) });
                return;
            }
            var box = ToInventoryItem(instance);
            // Unlike a pack's instance, the box itself is what the player now holds, so it goes to
            // the inventory and is not removed.
            Inventory.ChangeRequest(box);
            var done = new PurchaseLootboxResult { IsSuccess = true, PurchasedItem = box };
            result?.Invoke(done);
            SafeEvents.Raise(OnLootboxPurchased, done);
            RefreshCurrencies(UnitCurrency(instance));
        }, error => result?.Invoke(new PurchaseLootboxResult { IsSuccess = false, Error = SimpleError.FromTemplate(error) }));

    // ---- grants -----------------------------------------------------------------------

    public void GrantItem(string itemID, Action<GrantItemResult>? result) =>
        FabItems.GrantItems([itemID], ItemsCatalog, reply =>
        {
            // The count is looked at only if the reply could be read. A readable reply without
            // instances leaves the error empty, and MissingInstance takes its place; an unreadable
            // one passes on its own error.
            if (!TryReadGrant(reply, out var granted, out var error) || granted.Count == 0)
            {
                result?.Invoke(new GrantItemResult { IsSuccess = false, Error = error.IsEmpty ? MissingInstance(itemID) : error });
                return;
            }
            var item = ToInventoryItem(granted[0]);
            Inventory.ChangeRequest(item);
            var done = new GrantItemResult { IsSuccess = true, GrantItem = item };
            result?.Invoke(done);
            SafeEvents.Raise(OnItemGranted, done);
        }, error => result?.Invoke(new GrantItemResult { IsSuccess = false, Error = SimpleError.FromTemplate(error) }));

    public void GrantItems(List<string> itemsID, Action<GrantItemsResult>? result) =>
        FabItems.GrantItems(itemsID, ItemsCatalog, reply =>
        {
            // Unlike in GrantItem, a readable reply with no instances is a success with an empty
            // list.
            if (!TryReadGrant(reply, out var granted, out var error))
            {
                result?.Invoke(new GrantItemsResult { IsSuccess = false, Error = error });
                return;
            }
            var items = new List<OrvikInventoryItem>();
            foreach (var instance in granted)
            {
                var item = ToInventoryItem(instance);
                items.Add(item);
                Inventory.ChangeRequest(item);
                // Raised inside the loop, so listeners hear of the items one by one before the
                // caller gets the whole list.
                SafeEvents.Raise(OnItemGranted, new GrantItemResult { IsSuccess = true, GrantItem = item });
            }
            result?.Invoke(new GrantItemsResult { IsSuccess = true, GrantItems = items });
        }, error => result?.Invoke(new GrantItemsResult { IsSuccess = false, Error = SimpleError.FromTemplate(error) }));

    /// <summary>The pack's own instance stays in the inventory; only its contents are reported.</summary>
    public void GrantPack(string packID, Action<GrandPackResult>? result) =>
        FabItems.GrantBundle(packID, ItemsCatalog, reply =>
        {
            // Contents alone are not enough: without an instance of the pack itself the grant is
            // reported as failed and nothing is handed to the inventory.
            if (!TryReadGrant(reply, out var granted, out var error) || granted.FirstOrDefault(i => i.ItemId == packID) is not { } packInstance)
            {
                result?.Invoke(new GrandPackResult { IsSuccess = false, Error = error.IsEmpty ? MissingInstance(packID) : error });
                return;
            }
            var items = HandOver(granted.Where(i => !ReferenceEquals(i, packInstance)));
            PackCurrencies(packID, currencies =>
            {
                var done = new GrandPackResult { IsSuccess = true, GrandedItem = items, GrandedCurrencies = currencies };
                result?.Invoke(done);
                SafeEvents.Raise(OnPackGranted, done);
                // A grant has no paying currency, so only the codes the pack gave are re-read; an
                // empty map sends no request.
                RefreshCurrencies(currencies.Keys.ToList());
            });
        }, error => result?.Invoke(new GrandPackResult { IsSuccess = false, Error = SimpleError.FromTemplate(error) }));

    public void GrantLootbox(string lootboxID, Action<GrandLootboxResult>? result) =>
        FabItems.GrantItems([lootboxID], ItemsCatalog, reply =>
        {
            // Past this check the reply was readable and instance is the first one with the box's
            // id.
            if (!TryReadGrant(reply, out var granted, out var error) || granted.FirstOrDefault(i => i.ItemId == lootboxID) is not { } instance)
            {
                result?.Invoke(new GrandLootboxResult { IsSuccess = false, Error = error.IsEmpty ? MissingInstance(lootboxID) : error });
                return;
            }
            var box = ToInventoryItem(instance);
            Inventory.ChangeRequest(box);
            // Looked up after the grant: a box the cache does not know still completes.
            GetLootboxByID(lootboxID, found =>
            {
                // Logged and not passed on: the box is already granted, so the caller still gets a
                // success, with an empty currency map.
                if (!found.IsSuccess)
                    Log.Warning($"Loot box {lootboxID} was granted but the catalog could not be read: {found.Error}");
                // Copied, so a receiver that edits the map does not alter the cached loot box.
                var currencies = found.Lootbox?.PackCurrecnies is { } c ? new Dictionary<string, uint>(c) : new Dictionary<string, uint>();
                var done = new GrandLootboxResult { IsSuccess = true, GrandedBox = box, GrandedCurrencies = currencies };
                result?.Invoke(done);
                SafeEvents.Raise(OnLootboxGranted, done);
                RefreshCurrencies(currencies.Keys.ToList());
            });
        }, error => result?.Invoke(new GrandLootboxResult { IsSuccess = false, Error = SimpleError.FromTemplate(error) }));

    // ---- helpers ----------------------------------------------------------------------

    private static OrvikInventory Inventory => Get<OrvikInventory>();

    private OrvikPurchaseRequest Request(string id, string code, int price) =>
        new() { Catalog = ItemsCatalog, ItemID = id, CurrencyCode = code, CurrencyValue = price };

    /// <summary>
    /// The catalog entry is null when the cache does not hold the id, and it is passed on as such.
    /// </summary>
    private OrvikInventoryItem ToInventoryItem(ItemInstance instance) => new(instance, GetFromCache(instance.ItemId));

    /// <summary>Each instance becomes an inventory item handed to the inventory, in reply order.</summary>
    private List<OrvikInventoryItem> HandOver(IEnumerable<ItemInstance> instances)
    {
        // Filled at once, not as a lazy query, which would call ChangeRequest again on each
        // enumeration.
        var items = new List<OrvikInventoryItem>();
        foreach (var instance in instances)
        {
            var item = ToInventoryItem(instance);
            Inventory.ChangeRequest(item);
            items.Add(item);
        }
        return items;
    }

    /// <summary>
    /// The pack's currencies, looked up once the backend has granted it. A pack the cache does
    /// not know, or a catalog that cannot be read now, gives no currencies; the grant itself
    /// stands either way.
    /// </summary>
    private void PackCurrencies(string packID, Action<Dictionary<string, uint>> then) =>
        GetPackByID(packID, found =>
        {
            // Only a failed fetch is logged; an unknown pack arrives as a success with a null Pack
            // and passes silently.
            if (!found.IsSuccess)
                Log.Warning($"Pack {packID} was granted but the catalog could not be read: {found.Error}");
            then(found.Pack?.PackCurrecnies is { } c ? new Dictionary<string, uint>(c) : new Dictionary<string, uint>());
        });

    /// <summary>
    /// Unpacks a cloud function's reply. On false, granted is empty and error says why; on true,
    /// granted is not null but may be empty, so callers that need an instance must check for one.
    /// </summary>
    private static bool TryReadGrant(ExecuteFunctionResult reply, out List<ItemInstance> granted, out SimpleError error)
    {
        granted = [];
        // Logged before the text is read, so a reply that then fails to parse can still be
        // inspected.
        if (reply.Error is null)
            Log.Debug($"{reply.FunctionName}: {reply.ResultText}");
        if (!FabUtils.TryReadResult(reply, out GrandResult read, out error))
            return false;
        // An explicit null in the JSON would override the property's initial empty list, hence the
        // fallback.
        granted = read.ItemGrantResults ?? [];
        return true;
    }

    /// <summary>
    /// Empty text stands for no currency; RefreshCurrencies skips it and PurchasePack leaves it out
    /// of its codes.
    /// </summary>
    private static string UnitCurrency(ItemInstance instance) => instance.UnitCurrency ?? "";

    private static void RefreshCurrencies(string code)
    {
        if (code.Length > 0)
            RefreshCurrencies([code]);
    }

    /// <summary>
    /// The check keeps a pack or box without currencies from sending an empty request.
    /// </summary>
    private static void RefreshCurrencies(List<string> codes)
    {
        if (codes.Count > 0)
            Get<OrvikCurrency>().ChangeRequest(codes);
    }

    /// <summary>
    /// For replies that report success but lack the expected instance, which makes them malformed
    /// and not a refusal by the backend.
    /// </summary>
    private static SimpleError MissingInstance(string id) =>
        SimpleError.MalformedReply($"The backend's reply carried no instance of {id}");
}
