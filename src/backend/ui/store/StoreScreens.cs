/*
 * Builds each window, row, tab and slot of the store in code, as a delegate that fills an empty
 * SceneObject. Install wraps these delegates in templates and groups them into four prefab sets. A
 * dialog's builder calls Modal first, which gives the root its rectangle and returns the panel,
 * then adds the window component and hands it the parts laid out through Place, Grid, Tile and
 * Hint. Positions are fixed numbers, so a slot template's size has to stay equal to the cell size
 * its grid is given.
 */
using System.Numerics;
using Orvik.Core;
using Orvik.Scriptable;
using Sideways.Engine;
using Sideways.Engine.UI;

namespace Orvik.UI;

/// <summary>
/// The templates of the store, inventory, loot-box and currency windows, put into content at their
/// assets' paths, and the loot-box badge of the hub's feature panel. Called by
/// <see cref="BackendScreens.Install"/>.
/// </summary>
public static class StoreScreens
{
    /// <summary>
    /// Goes to Hint in BuildShop, as the texts below do in their own windows; the label it makes
    /// starts hidden, and the window component receives its object.
    /// </summary>
    public const string NothingToBuy = "Nothing for sale here yet.";
    public const string NoItems = "Nothing here yet. Items you buy or win show up here.";
    public const string NothingEquipped = "Nothing equipped.";
    public const string NoBoxes = "No loot boxes yet. Buy one in the shop.";

    /// <summary>The currencies every panel shows first, in this order.</summary>
    public static readonly string[] MainCurrencies = ["VM", "GM"];

    /// <summary>
    /// The four prefab sets are registered unconditionally, while the two icon tables give way to
    /// one already in content. A game's own tables therefore have to be registered before this
    /// runs.
    /// </summary>
    public static void Install(Content content)
    {
        // Packs and loot boxes share one layout; the type argument alone decides which row
        // component lands on the root.
        var shop = new ShopPrefabs
        {
            ItemsShop = Template("ItemsShop", BuildShop),
            CategoryTab = Template("CategoryTab", BuildCategoryTab),
            ShopItem = Template("ShopItem", BuildShopItem),
            ShopPack = Template("ShopPack", root => BuildBundleRow<PackUI>(root)),
            ShopLootBox = Template("ShopLootBox", root => BuildBundleRow<LootBoxUI>(root)),
        };
        var inventory = new InventoryPrefabs
        {
            Inventory = Template("Inventory", BuildInventory),
            InventorySlot = Template("InventorySlot", BuildInventorySlot),
        };
        var boxes = new LootboxPrefabs
        {
            LootBoxes = Template("LootBoxes", BuildLootBoxes),
            LootBoxSlot = Template("LootBoxSlot", BuildLootBoxSlot),
            LootBoxResult = Template("LootBoxResult", BuildLootBoxResult),
        };
        var currency = new CurrencyPrefabs
        {
            CurrencyPanel = Template("CurrencyPanel", BuildHubCurrencyPanel),
            CurrencyItem = Template("CurrencyItem", BuildCurrencyItem),
            CurrenciesPacks = Template("CurrenciesPacks", BuildCurrencyShop),
            CurrencyPackItem = Template("CurrencyPackItem", BuildCurrencyPackItem),
            CurrencySlot = Template("CurrencySlot", BuildCurrencySlot),
        };
        content.Register(shop.ResourcePath, shop);
        content.Register(inventory.ResourcePath, inventory);
        content.Register(boxes.ResourcePath, boxes);
        content.Register(currency.ResourcePath, currency);
        // Empty icon tables the store fills with its drawn signs; a game that ships icons registers its own first.
        if (!content.Exists(new ItemsIcons().ResourcePath)) content.Register(new ItemsIcons().ResourcePath, new ItemsIcons());
        // ResourcePath is read from an instance, so throwaway tables are made for the check and
        // the key; the one registered last in the call is the table that stays.
        if (!content.Exists(new CurrencyIcons().ResourcePath)) content.Register(new CurrencyIcons().ResourcePath, new CurrencyIcons());
        // The callback receives the button's object and reads its UIRect without a null check, so
        // it must be given an object that already has one.
        IconsPanel.RegisterBadge("ShowLootBox", AddLootBoxBadge);
    }

    private static ObjectTemplate Template(string name, Action<SceneObject> build) => new(name, build);

    // ---- shared pieces ----

    private static readonly ObjectTemplate BundleIcon = new("BundleIcon", BuildBundleIcon);

    /// <summary>
    /// Stretches a black sheet of 0.6 opacity over the whole root and centres a panel of the given
    /// size on it. The root's UIRect is added here, which is why dialogs call this before placing
    /// anything. Children placed on the returned panel count x and y from its top-left corner.
    /// </summary>
    private static Image Modal(SceneObject root, Vector2 size)
    {
        var rect = root.AddComponent<UIRect>();
        rect.Stretch();
        root.AddComponent<Image>(i => i.Color = new Color(0, 0, 0, 0.6f));
        var panel = Ui.Panel(rect, "Panel", Theme.Panel, 18);
        panel.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        return panel;
    }

    /// <summary>
    /// Returns the widget it was given, so a part can be created, placed and assigned in one
    /// expression. A component that is neither a Widget nor a UIRect comes back unmoved, with no
    /// error.
    /// </summary>
    private static T Place<T>(T widget, float x, float y, float w, float h) where T : Component
    {
        (widget as Widget)?.Rect.PlaceTopLeft(x, y, w, h);
        // Ui.Node yields a bare UIRect with no widget around it, so it is placed directly.
        if (widget is UIRect r) r.PlaceTopLeft(x, y, w, h);
        return widget;
    }

    private static Label Heading(Component parent, string text, float x, float y, float w) =>
        Place(Ui.Label(parent, text, 30, Alignment.MiddleLeft, bold: true, name: "Title"), x, y, w, 44);

    /// <summary>
    /// Takes its x from the panel's width: at 1180 the cross starts at 1120 and, being 40 wide,
    /// ends 20 short of the right edge. This relies on SizeDelta being the real size, as it is for
    /// a panel made by Modal.
    /// </summary>
    private static Button CloseCross(Image panel, Action close) =>
        Place(Ui.Button(panel, "✕", close, accent: false, name: "Close"), panel.Rect.SizeDelta.X - 60, 20, 40, 40);

    /// <summary>
    /// Builds the label switched off, so it stays invisible until the component that is handed its
    /// SceneObject turns it on.
    /// </summary>
    private static Label Hint(Component parent, string text, float x, float y, float w, float h, string name = "EmptyHint")
    {
        var l = Place(Ui.Label(parent, text, 18, Alignment.MiddleCenter, color: Theme.TextDim, name: name), x, y, w, h);
        l.Wrap = true;
        l.SceneObject.SetActive(false);
        return l;
    }

    /// <summary>A framed picture: the tile behind, the image inset, as the store draws every item.</summary>
    private static Image Tile(Component parent, float x, float y, float size, string name = "Icon")
    {
        // Neither the frame nor the picture catches the pointer, so a press on the tile reaches
        // the button or toggle it lies on. Leaving either one on would create a dead spot in the
        // middle of a slot.
        var frame = Place(Ui.Panel(parent, name + "Frame", Theme.Panel, 14), x, y, size, size);
        frame.RaycastTarget = false;
        var icon = Ui.Image(frame, name, Color.White);
        // The inset is a tenth of the tile on every side: a tile of 104 leaves 10.4 around a
        // picture of 83.2. The picture is returned, not the frame, since the picture is what rows
        // and slots give a texture.
        icon.Rect.Stretch(size * 0.1f, size * 0.1f, size * 0.1f, size * 0.1f);
        icon.RaycastTarget = false;
        return icon;
    }

    /// <summary>A vertically scrolling grid whose content grows with its cells; returns the content.</summary>
    private static UIRect Grid(Component parent, float x, float y, float w, float h, Vector2 cell, int columns, string name)
    {
        // The view keeps its fixed size and clips through RectMask; the content node inside it is
        // the one that grows and moves.
        var view = Place(Ui.Node(parent, name), x, y, w, h);
        view.SceneObject.AddComponent<Image>(i => i.AsPanel(Theme.Field, 14));
        view.SceneObject.AddComponent<RectMask>();
        var content = Ui.Node(view, "Content");
        // Pinned to the view's top edge across its full width, with the pivot at the top, so added
        // height extends downwards and the first row stays at the top. A zero SizeDelta makes the
        // content as wide as the view.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0, 1);
        content.SizeDelta = Vector2.Zero;
        content.SceneObject.AddComponent<GridLayout>(g =>
        {
            g.CellSize = cell;
            g.CellSpacing = new Vector2(12, 12);
            g.Padding = Padding.All(12);
            g.Constraint = GridConstraint.FixedColumnCount;
            // The column count is fixed, so the caller must make the cells fit: five cells of 136
            // with four gaps of 12 and padding of 12 on both sides take 752 of the inventory's
            // 760.
            g.ConstraintCount = columns;
        });
        // Sets the content's height from what the layout asks for; without it the height would
        // stay at zero and the ScrollView would have no range to scroll.
        content.SceneObject.AddComponent<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
        view.SceneObject.AddComponent<ScrollView>(s => { s.Content = content; s.Vertical = true; s.Horizontal = false; s.Movement = ScrollMovement.Clamped; });
        return content;
    }

    /// <summary>A row of category tabs sharing its width; returns the list that fills it.</summary>
    private static (BaseScroller list, ToggleGroup group) CategoryStrip(Component parent, float x, float y, float w)
    {
        // The scroller's Root is the strip itself, so the tabs become children of the node that
        // carries the layout. The group is returned as well because BuildCategoryTab leaves its
        // toggle without one.
        var strip = Place(Ui.Node(parent, "Categories"), x, y, w, 40);
        strip.SceneObject.AddComponent<HorizontalLayout>(l => { l.Spacing = CategoryTabs.Gap; l.ChildAlignment = Alignment.MiddleLeft; });
        var group = strip.SceneObject.AddComponent<ToggleGroup>();
        var list = strip.SceneObject.AddComponent<BaseScroller>(s => s.Root = strip.Transform);
        return (list, group);
    }

    // ---- store ----

    private static void BuildShop(SceneObject root)
    {
        // From top to bottom the panel holds a header at 20 to 64, categories at 80 to 120 and a
        // list at 132 to 622. Moving one band means moving those below it.
        var panel = Modal(root, new Vector2(1180, 650));
        // Added before the controls, because the close button needs shop.Close and the loop below
        // adds its toggles to ShopTabs.
        var shop = root.AddComponent<ItemsShop>();
        Heading(panel, "Shop", 32, 20, 120);
        var tabs = Place(Ui.Node(panel, "Tabs"), 160, 20, 480, 44);
        tabs.SceneObject.AddComponent<HorizontalLayout>(l => l.Spacing = 8);
        var tabGroup = tabs.SceneObject.AddComponent<ToggleGroup>();
        // The order here is the order on screen. Three tabs of 150 with two gaps of 8 take 466 of
        // the node's 480.
        foreach (var (title, type) in new[] { ("Items", ItemType.ITEMS), ("Packs", ItemType.PACKS), ("Loot boxes", ItemType.LOOT_BOXES) })
        {
            // Each tab starts unselected, so nothing is chosen by the template itself. ShopTab
            // carries the ItemType, which keeps the choice independent of the caption.
            var t = Ui.Toggle(tabs, title, false, tabGroup, ToggleStyle.Tab, name: "Tab " + title);
            t.Rect.SizeDelta = new Vector2(150, 44);
            t.SceneObject.AddComponent<ShopTab>(s => s.Tab = type);
            shop.ShopTabs.Add(t);
        }
        var money = Ui.Node(panel, "Currencies");
        // Hangs from the top-right corner, 76 in, which clears the close cross (20 to 60 from that
        // edge) by 16. The width of 400 holds two 180-wide chips and the gap of 10, 370 in all.
        money.Place(new Vector2(1, 1), new Vector2(-76, -20), new Vector2(400, 44), new Vector2(1, 1));
        money.SceneObject.AddComponent<HorizontalLayout>(l => { l.Spacing = 10; l.ChildAlignment = Alignment.MiddleRight; });
        // The spread builds a new collection, so a panel that alters its own selection leaves
        // MainCurrencies untouched.
        money.SceneObject.AddComponent<CurrencyPanel>(p => { p.Root = money.Transform; p.SelectedCurrencies = [.. MainCurrencies]; });
        CloseCross(panel, shop.Close);

        var (categories, group) = CategoryStrip(panel, 32, 80, 1116);
        shop.CategoryScroller = categories;
        shop.CategoryGroup = group;
        // The three lists occupy the same rectangle and ShopList leaves each one switched off.
        // Having two on at once would draw them over each other.
        shop.ItemsScroller = ShopList(panel, "ItemsList");
        shop.PacksScroller = ShopList(panel, "PacksList");
        shop.LootBoxScroller = ShopList(panel, "LootBoxList");
        shop.EmptyHint = Hint(panel, NothingToBuy, 32, 300, 1090, 60).SceneObject;
    }

    /// <summary>
    /// Unlike Grid, the content gets no layout or size fitter; the node carries an ItemsScroller
    /// with its own spacing and padding instead. An item row of 88 plus 8 spacing means about five
    /// rows fill the 490 view, below the PoolCount of 8.
    /// </summary>
    private static ItemsScroller ShopList(Image panel, string name)
    {
        var view = Place(Ui.Node(panel, name), 32, 132, 1090, 490);
        view.SceneObject.AddComponent<Image>(i => i.AsPanel(Theme.Field, 14));
        view.SceneObject.AddComponent<RectMask>();
        var content = Ui.Node(view, "Content");
        var scroll = view.SceneObject.AddComponent<ScrollView>(s => { s.Content = content; s.Movement = ScrollMovement.Clamped; });
        var list = view.SceneObject.AddComponent<ItemsScroller>(l => { l.PoolCount = 8; l.Spacing = 8; l.Padding = 10; });
        // The bar is a child of the panel, not of the view, so the mask doesn't clip it. For the
        // same reason switching the view off doesn't hide it, and it needs its own SetActive. It
        // spans 1128 to 1148, keeping the panel's margin of 32.
        var bar = Ui.Slider(panel, 0, 1, 1, name: name + "Bar");
        bar.Rect.PlaceTopLeft(1128, 132, 20, 490);
        bar.Vertical = true;
        bar.SceneObject.SetActive(false);
        view.SceneObject.AddComponent<ListScrollBar>(b => { b.Bar = bar; b.Scroll = scroll; });
        view.SceneObject.SetActive(false);
        return list;
    }

    /// <summary>
    /// The caption starts empty and is handed to StringTab. The height of 40 equals that of the
    /// strip made by CategoryStrip.
    /// </summary>
    private static void BuildCategoryTab(SceneObject root)
    {
        root.AddComponent<UIRect>(r => r.SizeDelta = new Vector2(150, 40));
        var toggle = root.AddComponent<Toggle>(t => { t.Style = ToggleStyle.Tab; t.DrawBackground = true; });
        var title = Ui.Caption(toggle, "", 16);
        root.AddComponent<StringTab>(t => t.Title = title);
    }

    /// <summary>
    /// The parts on a row's right side are anchored to its right edge, so they follow if the row's
    /// width changes from 1000, while picture and title keep their distance from the left.
    /// </summary>
    private static Image RowBack(SceneObject root, float height)
    {
        root.AddComponent<UIRect>(r => r.SizeDelta = new Vector2(1000, height));
        return root.AddComponent<Image>(i => { i.AsPanel(Theme.PanelRaised, 14); i.RaycastTarget = false; });
    }

    private static void BuildShopItem(SceneObject root)
    {
        var back = RowBack(root, 88);
        var row = root.AddComponent<ItemUI>();
        row.Icon = Tile(back, 12, 8, 72);
        row.Title = Place(Ui.Label(back, "", 22, Alignment.MiddleLeft, bold: true, name: "Title"), 100, 10, 480, 34);
        row.Caption = Place(Ui.Label(back, "", 16, Alignment.MiddleLeft, color: Theme.TextDim, name: "Caption"), 100, 46, 480, 26);
        row.Count = Ui.Label(back, "", 17, Alignment.MiddleRight, bold: true, color: Theme.Accent, name: "Count");
        // Ends 374 from the right edge: 16 margin, 350 for the price strip and 8 of air. Widening
        // the strip means moving this too.
        row.Count.Rect.Place(new Vector2(1, 0.5f), new Vector2(-374, 0), new Vector2(110, 30), new Vector2(1, 0.5f));
        var owned = Ui.Panel(back, "Owned", Theme.Success.WithAlpha(0.2f), 12);
        // Shares the right-hand spot with the price strip, so the two are meant to alternate; the
        // tag starts switched off.
        owned.Rect.Place(new Vector2(1, 0.5f), new Vector2(-16, 0), new Vector2(130, 40), new Vector2(1, 0.5f));
        Ui.Caption(owned, ItemUI.OwnedText, 18, color: Theme.Success);
        owned.SceneObject.SetActive(false);
        row.OwnedTag = owned.SceneObject;
        var prices = Ui.Node(back, "CurrencyRoot");
        prices.Place(new Vector2(1, 0.5f), new Vector2(-16, 0), new Vector2(350, 48), new Vector2(1, 0.5f));
        prices.SceneObject.AddComponent<HorizontalLayout>(l => { l.Spacing = 10; l.ChildAlignment = Alignment.MiddleRight; });
        // StoreRow.NewButton creates price buttons under this transform. Left null, it would fall
        // back to the row itself and the buttons would miss the layout.
        row.CurrencyRoot = prices.Transform;
    }

    /// <summary>
    /// Differs from an item row in height, a wrapped description, a strip for the contents and
    /// prices stacked in a column rather than side by side.
    /// </summary>
    private static void BuildBundleRow<T>(SceneObject root) where T : BundleRow, new()
    {
        var back = RowBack(root, 150);
        var row = root.AddComponent<T>();
        row.Icon = Tile(back, 12, 15, 120);
        row.Title = Place(Ui.Label(back, "", 22, Alignment.MiddleLeft, bold: true, name: "Title"), 148, 14, 300, 34);
        var description = Place(Ui.Label(back, "", 16, Alignment.UpperLeft, color: Theme.TextDim, name: "Description"), 148, 54, 300, 84);
        description.Wrap = true;
        row.Description = description;
        // Room for five content icons: five of 76 with four gaps of 8 take 412 of 420. The height
        // of 100 is that of BuildBundleIcon.
        var bundle = Place(Ui.Node(back, "BundleRoot"), 462, 25, 420, 100);
        bundle.SceneObject.AddComponent<HorizontalLayout>(l => { l.Spacing = 8; l.ChildAlignment = Alignment.MiddleLeft; });
        row.BundleRoot = bundle.Transform;
        // The row gets the shared template, not an instance, so each icon shown has to be
        // instantiated from it.
        row.BundleIcon = BundleIcon;
        var prices = Ui.Node(back, "CurrencyRoot");
        prices.Place(new Vector2(1, 0.5f), new Vector2(-16, 0), new Vector2(170, 112), new Vector2(1, 0.5f));
        prices.SceneObject.AddComponent<VerticalLayout>(l => { l.Spacing = 8; l.ChildAlignment = Alignment.MiddleCenter; });
        row.CurrencyRoot = prices.Transform;
    }

    /// <summary>The small content icon of pack and loot-box rows: a tile and a name under it.</summary>
    private static void BuildBundleIcon(SceneObject root)
    {
        // The height adds up from a tile of 76, a gap of 2 and a name of 22; changing one part
        // means changing the 100 here and in the bundle strip.
        var rect = root.AddComponent<UIRect>(r => r.SizeDelta = new Vector2(76, 100));
        var frame = Place(Ui.Panel(rect, "Frame", Theme.Panel, 12), 0, 0, 76, 76);
        var icon = Ui.Image(frame, "Icon", Theme.PanelRaised);
        icon.Rect.Stretch(8, 8, 8, 8);
        // Lies over the same tile as the picture, so SimpleIcon has a text at hand as well as an
        // image; it is empty until set.
        var fallback = Ui.Label(frame, "", 22, Alignment.MiddleCenter, bold: true, color: Theme.TextDim, name: "Fallback");
        fallback.Rect.Stretch();
        var value = Place(Ui.Label(rect, "", 13, Alignment.MiddleCenter, color: Theme.Text, name: "Value"), 0, 78, 76, 22);
        root.AddComponent<SimpleIcon>(s => { s.Icon = icon; s.Value = value; s.Fallback = fallback; });
    }

    // ---- inventory ----

    private static void BuildInventory(SceneObject root)
    {
        // Two columns: the item grid at 32 to 792 and the equipped panel at 816 to 1148, both
        // ending at 622.
        var panel = Modal(root, new Vector2(1180, 650));
        var inventory = root.AddComponent<Inventory>();
        Heading(panel, "Inventory", 32, 20, 300);
        CloseCross(panel, inventory.Close);
        var (categories, group) = CategoryStrip(panel, 32, 80, 760);
        inventory.CategoryScroller = categories;
        inventory.CategoryGroup = group;
        var grid = Grid(panel, 32, 132, 760, 490, new Vector2(136, 164), 5, "Items");
        // The scroller sits on the grid's content and uses it as Root, so slots added there are
        // arranged by the GridLayout.
        inventory.ItemsScroller = grid.SceneObject.AddComponent<BaseScroller>(s => s.Root = grid.Transform);
        inventory.EmptyHint = Hint(panel, NoItems, 72, 330, 680, 60).SceneObject;

        var side = Place(Ui.Panel(panel, "Equipped", Theme.PanelRaised, 16), 816, 80, 332, 542);
        Place(Ui.Label(side, "Equipped", 22, Alignment.MiddleLeft, bold: true, name: "EquippedTitle"), 16, 10, 300, 36);
        Place(Ui.Label(side, "Click an item to take it off.", 15, Alignment.MiddleLeft, color: Theme.TextDim, name: "EquippedHint"), 16, 44, 300, 24);
        // Coordinates are now relative to the side panel. Two cells of 136, one gap of 12 and the
        // padding take 308 of the 312.
        var equippedGrid = Grid(side, 10, 76, 312, 456, new Vector2(136, 164), 2, "EquippedItems");
        // Lives on the side panel rather than the root, apart from the Inventory component, with
        // its own scroller and hint.
        var equipments = side.SceneObject.AddComponent<Equipments>();
        equipments.ItemsScroller = equippedGrid.SceneObject.AddComponent<BaseScroller>(s => s.Root = equippedGrid.Transform);
        equipments.EmptyHint = Hint(side, NothingEquipped, 16, 260, 300, 40).SceneObject;
    }

    private static void BuildInventorySlot(SceneObject root)
    {
        // Must equal the cell size of both grids in BuildInventory, since the positions below are
        // measured against it.
        root.AddComponent<UIRect>(r => r.SizeDelta = new Vector2(136, 164));
        var button = root.AddComponent<Button>(b => { b.Looks = SelectableLooks.Quiet; b.CornerRadius = 14; });
        var slot = root.AddComponent<InventorySlot>();
        slot.Button = button;
        slot.Icon = Tile(button, 16, 10, 104);
        // Overlaps the tile's top-right corner and ends 4 short of the slot's edge (92 + 40 = 132
        // of 136). The background is handed over as well as the caption, so the whole pill can be
        // hidden and not just its number.
        var counter = Place(Ui.Panel(button, "CounterBack", Theme.Accent, 12), 92, 4, 40, 28);
        counter.RaycastTarget = false;
        slot.Counter = Ui.Caption(counter, "", 16);
        slot.CounterBack = counter.SceneObject;
        slot.NameLabel = Place(Ui.Label(button, "", 15, Alignment.MiddleCenter, name: "Name"), 6, 120, 124, 36);
    }

    // ---- loot boxes ----

    private static void BuildLootBoxes(SceneObject root)
    {
        var panel = Modal(root, new Vector2(900, 560));
        var window = root.AddComponent<LootBoxWindow>();
        Heading(panel, "Loot boxes", 32, 20, 400);
        CloseCross(panel, window.Close);
        Place(Ui.Label(panel, "Pick a box and open it: what comes out goes to your inventory.", 17, Alignment.MiddleLeft, color: Theme.TextDim, name: "Hint"), 32, 70, 836, 28);
        var grid = Grid(panel, 32, 108, 836, 352, new Vector2(150, 180), 5, "Boxes");
        window.Scroller = grid.SceneObject.AddComponent<BaseScroller>(s => s.Root = grid.Transform);
        // The slot toggles are built without a group, so the window holds this one for them;
        // sharing it is what makes the choice exclusive.
        window.Group = grid.SceneObject.AddComponent<ToggleGroup>();
        window.EmptyHint = Hint(panel, NoBoxes, 72, 250, 756, 60).SceneObject;
        // Laid out from the right edge: Open starts at 900 - 32 - 220 = 648, and the Close button
        // below ends at 632, leaving a gap of 16.
        var open = Place(Ui.Button(panel, "Open", window.Open, name: "Open"), 900 - 32 - 220, 480, 220, 52);
        window.OpenBtn = open.SceneObject;
        Place(Ui.Button(panel, "Close", window.Close, accent: false, name: "CloseBottom"), 900 - 32 - 220 - 16 - 160, 480, 160, 52);
    }

    /// <summary>
    /// The size matches the cell in BuildLootBoxes, and the tile is centred by hand: (150 - 104) /
    /// 2 = 23. The whole slot is a toggle, since a box is picked first and opened with a separate
    /// button.
    /// </summary>
    private static void BuildLootBoxSlot(SceneObject root)
    {
        root.AddComponent<UIRect>(r => r.SizeDelta = new Vector2(150, 180));
        var toggle = root.AddComponent<Toggle>(t => { t.Style = ToggleStyle.Tab; t.DrawBackground = true; t.CornerRadius = 14; });
        var slot = root.AddComponent<LootBoxSlot>();
        slot.Icon = Tile(toggle, 23, 14, 104);
        slot.NameLabel = Place(Ui.Label(toggle, "", 17, Alignment.MiddleCenter, bold: true, name: "Name"), 6, 128, 138, 40);
    }

    private static void BuildLootBoxResult(SceneObject root)
    {
        // This dialog has no cross; Collect is the button that closes it, and it does nothing
        // beyond calling Close.
        var panel = Modal(root, new Vector2(720, 450));
        var result = root.AddComponent<LootBoxResult>();
        Heading(panel, "You got", 32, 20, 400);
        // A tray behind the winnings, so the icon tiles stand out from the window.
        var tray = Place(Ui.Panel(panel, "Tray", Theme.Field, 14), 24, 70, 672, 282);
        tray.RaycastTarget = false;
        // Items and currencies get a strip each, at 78 to 206 and 216 to 344, which leaves 8 of
        // the tray showing above and below them.
        var items = Place(Ui.Node(panel, "BundleRoot"), 32, 78, 656, 128);
        items.SceneObject.AddComponent<HorizontalLayout>(l => { l.Spacing = 14; l.ChildAlignment = Alignment.MiddleCenter; });
        var money = Place(Ui.Node(panel, "CurrencyRoot"), 32, 216, 656, 128);
        money.SceneObject.AddComponent<HorizontalLayout>(l => { l.Spacing = 14; l.ChildAlignment = Alignment.MiddleCenter; });
        result.BundleRoot = items.Transform;
        result.CurrencyRoot = money.Transform;
        result.NothingHint = Hint(panel, "The box was empty.", 32, 180, 656, 40, "Nothing").SceneObject;
        Place(Ui.Button(panel, "Collect", result.Close, name: "Collect"), 720 - 32 - 200, 372, 200, 50);
    }

    // ---- currencies ----

    /// <summary>The balances in the hub, in the right column beside the feature buttons, under the way back to the garage.</summary>
    private static void BuildHubCurrencyPanel(SceneObject root)
    {
        // Not a dialog: there is no Modal sheet, so the hub behind stays visible and usable around
        // this strip.
        var rect = root.AddComponent<UIRect>();
        rect.Place(new Vector2(1, 1), new Vector2(-24, -150), new Vector2(420, 48), new Vector2(1, 1));
        // Escape must not dismiss the balances, as they are a fixed part of the hub and not a
        // window the player opened.
        root.AddComponent<UIWindow>(w => w.ClosesOnEscape = false);
        root.AddComponent<HorizontalLayout>(l => { l.Spacing = 10; l.ChildAlignment = Alignment.MiddleRight; });
        root.AddComponent<CurrencyPanel>(p => p.SelectedCurrencies = [.. MainCurrencies]);
    }

    /// <summary>
    /// The radius of 22 is half the height, which gives the chip round ends; the add button's 16 is
    /// likewise half of its 32.
    /// </summary>
    private static void BuildCurrencyItem(SceneObject root)
    {
        root.AddComponent<UIRect>(r => r.SizeDelta = new Vector2(180, 44));
        var chip = root.AddComponent<Image>(i => i.AsPanel(Theme.Field, 22));
        var item = root.AddComponent<CurrencyItem>();
        item.IconImage = Place(Ui.Image(chip, "Icon", Color.White), 8, 6, 32, 32);
        item.IconImage.RaycastTarget = false;
        item.ValueTitle = Place(Ui.Label(chip, "0", 19, Alignment.MiddleRight, bold: true, name: "Value"), 44, 0, 90, 44);
        // Built with no press handler; CurrencyItem receives the button, and until a handler is
        // attached a press does nothing.
        item.AddButton = Place(Ui.Button(chip, "+", null, name: "Add"), 142, 6, 32, 32);
        item.AddButton.CornerRadius = 16;
    }

    private static void BuildCurrencyShop(SceneObject root)
    {
        var panel = Modal(root, new Vector2(1040, 610));
        var shop = root.AddComponent<CurrencyShop>();
        Heading(panel, "Get currency", 32, 20, 400);
        CloseCross(panel, shop.Close);
        // Three cards of 308 with gaps and padding take 972 of 976, and two rows take 488 of 500,
        // so scrolling starts with the seventh pack.
        var grid = Grid(panel, 32, 84, 976, 500, new Vector2(308, 226), 3, "Packs");
        shop.RootContent = grid.Transform;
    }

    private static void BuildCurrencyPackItem(SceneObject root)
    {
        root.AddComponent<UIRect>(r => r.SizeDelta = new Vector2(308, 226));
        var back = root.AddComponent<Image>(i => { i.AsPanel(Theme.PanelRaised, 16); i.RaycastTarget = false; });
        var card = root.AddComponent<CurrencyPackItem>();
        card.Icon = Tile(back, 16, 16, 72);
        card.Title = Place(Ui.Label(back, "", 22, Alignment.MiddleLeft, bold: true, name: "Title"), 100, 16, 192, 32);
        var description = Place(Ui.Label(back, "", 15, Alignment.UpperLeft, color: Theme.TextDim, name: "Description"), 100, 52, 192, 38);
        description.Wrap = true;
        card.Description = description;
        // Holds two slots of BuildCurrencySlot's width: 130 + 10 + 130 = 270 of 276.
        var slots = Place(Ui.Node(back, "CurrencySlots"), 16, 100, 276, 48);
        slots.SceneObject.AddComponent<HorizontalLayout>(l => { l.Spacing = 10; l.ChildAlignment = Alignment.MiddleLeft; });
        card.CurrencySlots = slots.Transform;
        // Created without a caption or handler; the price is a separate label inside it, so the
        // card can set the text and the press independently.
        var buy = Place(Ui.Button(back, "", null, name: "Buy"), 16, 162, 276, 48);
        card.Price = Ui.Caption(buy, "", 20);
        card.BuyButton = buy;
    }

    /// <summary>
    /// Uses the same SimpleIcon as the bundle icons but assigns no Fallback, so a slot has no text
    /// to stand in for a picture.
    /// </summary>
    private static void BuildCurrencySlot(SceneObject root)
    {
        root.AddComponent<UIRect>(r => r.SizeDelta = new Vector2(130, 44));
        var icon = Place(Ui.Image(root.GetComponent<UIRect>()!, "Icon", Color.White), 0, 6, 32, 32);
        var value = Place(Ui.Label(root.GetComponent<UIRect>()!, "", 20, Alignment.MiddleLeft, bold: true, name: "Value"), 38, 0, 92, 44);
        root.AddComponent<SimpleIcon>(s => { s.Icon = icon; s.Value = value; });
    }

    // ---- the hub ----

    /// <summary>A count over the loot-box button: a red pill at its top-right corner.</summary>
    private static void AddLootBoxBadge(SceneObject button)
    {
        var rect = button.GetComponent<UIRect>()!;
        // The holder covers the button and carries LootBoxBadge, while the pill is a child. Hiding
        // the pill therefore leaves the object with the component active, able to show it again.
        var holder = Ui.Node(rect, "LootBoxBadge");
        holder.Stretch();
        var back = Ui.Panel(holder, "Back", Theme.Danger, 13);
        back.Rect.Place(new Vector2(1, 1), new Vector2(-8, -8), new Vector2(36, 26), new Vector2(1, 1));
        // Lets presses on the pill through to the button underneath.
        back.RaycastTarget = false;
        var count = Ui.Caption(back, "0", 16);
        holder.SceneObject.AddComponent<LootBoxBadge>(b => { b.Back = back.SceneObject; b.Count = count; });
    }
}
