/*
 * Builds the tuning shop and keeps its texts current. Build lays out the room, the camera, the
 * car's spot and the UI, then hands the widgets, transforms and two button templates to one
 * TuningManager and wires the buttons to its methods. After that ShopHeading and the SlotState on
 * each part slot poll TuningManager.instance every frame and copy its state into labels, so
 * nothing here has to be told of a change. The widgets must exist before the manager is
 * configured, and the manager before the click listeners are added.
 */
using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.UI;
using Sideways.Game.Content;
using Sideways.Game.Garage;

namespace Sideways.Game.Scenes;

/// <summary>
/// The tuning shop ("TuningCar"): the car chosen in the garage on the stand, its part kinds on the left,
/// a row of parts with icons and prices below, the purchase panel and the balance.
/// </summary>
public static class TuningCarScene
{
    /// <summary>
    /// Indexed directly by ShopHeading, so a kind without an entry throws KeyNotFoundException. Any
    /// new TuningTypes value that can become a category or the opened type needs a title here.
    /// </summary>
    private static readonly Dictionary<TuningTypes, string> KindTitles = new()
    {
        [TuningTypes.fBump] = "Front bumper", [TuningTypes.bBump] = "Rear bumper", [TuningTypes.wheels] = "Wheels",
    };

    /// <summary>
    /// Filled on the first read of NoneIcon and static, so later builds of the shop reuse the same
    /// texture.
    /// </summary>
    private static Texture? _none;
    public static Texture NoneIcon => _none ??= Texture.Generate(128, 128, (u, v) =>
    {
        // Offsets from the centre and the distance to it, in fractions of the icon's size; the
        // ring and the bar below are tested against them.
        float dx = u - 0.5f, dy = v - 0.5f, r = MathF.Sqrt(dx * dx + dy * dy);
        bool ring = r > 0.28f && r < 0.36f;
        // The bar follows the diagonal where dx and dy cancel out: (0.1, -0.1) sums to 0 and is
        // painted, (0.1, 0.1) sums to 0.2 and stays transparent. Its limit of 0.32 lies between
        // the ring's radii of 0.28 and 0.36, so the bar meets the ring without a gap and doesn't
        // stick out past it.
        bool bar = MathF.Abs(dx + dy) < 0.05f && r < 0.32f;
        return ring || bar ? new Color(0.55f, 0.58f, 0.64f) : new Color(0, 0, 0, 0);
    }, "no part");

    public static void Build(Scene scene)
    {
        var engine = scene.Engine;
        var cam = GarageScene.BuildRoom(engine, out var spawn, turning: false);
        // A separate object holds the resting view because the manager gets its transform as
        // defaultCameraPos; the camera itself only copies the pose, so moving the camera leaves
        // this one intact.
        var home = engine.CreateObject("CameraHome");
        home.Transform.Position = new Vector3(-5.2f, 2.4f, 5.6f);
        // The direction is target minus position, here (4.8, -1.8, -5.6), so the position has to
        // be set first.
        home.Transform.Rotation = Mathx.LookRotation(new Vector3(-0.4f, 0.6f, 0f) - home.Transform.Position);
        cam.Transform.Position = home.Transform.Position;
        cam.Transform.Rotation = home.Transform.Rotation;

        engine.CreateObject("TuningLoad").AddComponent<TuningLoad>(l =>
        {
            l.typesPart.Add(new TuningPartsPatch { nameType = "Front bumpers", type = TuningTypes.fBump, patch = "fBump" });
            l.typesPart.Add(new TuningPartsPatch { nameType = "Back bumpers", type = TuningTypes.bBump, patch = "bBump" });
        });
        var carAt = engine.CreateObject("CarSpot");
        // The car's spot is derived from the room's spawn point: one unit up and 0.4 along X, so
        // it follows if the room's spawn moves.
        carAt.Transform.Position = spawn.Position + Vector3.UnitY;
        carAt.Transform.Position += new Vector3(0.4f, 0, 0);
        carAt.Transform.Rotation = Mathx.Euler(0, 150f, 0);

        var canvas = Ui.Canvas(engine, "TuningUI", order: 10);
        // Header: back, title, balance.
        var back = Ui.Button(canvas, "Back to garage", name: "BackToMenu", accent: false);
        back.Rect.PlaceTopLeft(24, 20, 200, 50);
        var title = Ui.Label(canvas, "Tuning · " + DrivingSession.SelectedCar, 36, Alignment.MiddleCenter, bold: true, name: "Title");
        title.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -45), new Vector2(700, 50));
        var moneyPanel = Ui.Panel(canvas, "Balance", Theme.Panel.WithAlpha(0.9f), 14);
        moneyPanel.Rect.Place(new Vector2(1, 1), new Vector2(-24, -20), new Vector2(260, 56), new Vector2(1, 1));
        var money = Ui.Label(moneyPanel, "", 24, Alignment.MiddleCenter, bold: true, name: "Money");
        money.Rect.Stretch();

        var kinds = Ui.Panel(canvas, "KindPanel", Theme.Panel.WithAlpha(0.92f), 16);
        kinds.Rect.Place(new Vector2(0, 0.5f), new Vector2(24, -30), new Vector2(320, 330), new Vector2(0, 0.5f));
        var kindsHead = Ui.Label(kinds, "Parts", 26, Alignment.MiddleLeft, bold: true, name: "Heading");
        kindsHead.Rect.PlaceTopLeft(24, 14, 272, 40);
        var kindList = Ui.Node(kinds, "Kinds");
        // The list is 250 high and a kind button 66, with gaps of 12: three buttons take 222,
        // while a fourth would need 300 and overflow. The width of 272 is that of KindTemplate's
        // root.
        kindList.PlaceTopLeft(24, 64, 272, 250);
        kindList.SceneObject.AddComponent<VerticalLayout>(l => l.Spacing = 12);

        var parts = Ui.Panel(canvas, "PartsPanel", Theme.Panel.WithAlpha(0.92f), 16);
        parts.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(1232, 250), new Vector2(0.5f, 0));
        var partsHead = Ui.Label(parts, "", 26, Alignment.MiddleLeft, bold: true, name: "Heading");
        partsHead.Rect.PlaceTopLeft(24, 12, 500, 40);
        var hint = Ui.Label(parts, "Tap an owned part to fit it, any other to buy it. Esc goes back.", 17, Alignment.MiddleLeft, color: Theme.TextDim, name: "Hint");
        hint.Rect.PlaceTopLeft(420, 18, 600, 30);
        var kindsBack = Ui.Button(parts, "Back", accent: false, name: "BackToKinds");
        kindsBack.Rect.PlaceTopLeft(1064, 10, 144, 44);
        var row = Ui.Node(parts, "Slots");
        // Slots are 150 wide with gaps of 12, so seven take 1122 of the 1184 and an eighth would
        // need 1284. The height of 176 matches SlotTemplate's root.
        row.PlaceTopLeft(24, 62, 1184, 176);
        row.SceneObject.AddComponent<HorizontalLayout>(l => l.Spacing = 12);
        // The shop opens on the kinds, so the parts panel starts hidden; the manager receives both
        // panels below.
        parts.SceneObject.SetActive(false);

        var window = Ui.Panel(canvas, "PurchaseWindow", Theme.PanelRaised, 18);
        window.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(460, 250));
        var pTitle = Ui.Label(window, "", 26, Alignment.MiddleLeft, bold: true, name: "Title");
        pTitle.Rect.PlaceTopLeft(28, 22, 404, 40);
        var pPrice = Ui.Label(window, "", 22, Alignment.MiddleLeft, name: "Price");
        pPrice.Rect.PlaceTopLeft(28, 70, 404, 32);
        var pStatus = Ui.Label(window, "", 17, Alignment.MiddleLeft, color: Theme.TextDim, name: "Status");
        pStatus.Rect.PlaceTopLeft(28, 110, 404, 30);
        var confirm = Ui.Button(window, "Buy", name: "Confirm");
        confirm.Rect.PlaceTopLeft(28, 170, 196, 52);
        var cancel = Ui.Button(window, "Cancel", accent: false, name: "Cancel");
        cancel.Rect.PlaceTopLeft(236, 170, 196, 52);
        window.SceneObject.SetActive(false);

        // Everything assigned here was created above. The money label is shared with ShopHeading,
        // which rewrites its text every frame, so text set on it elsewhere lasts only until that
        // next update.
        var shop = engine.CreateObject("TuningManager").AddComponent<TuningManager>(t =>
        {
            t.nameCar = DrivingSession.SelectedCar;
            t.tuningCamera = cam;
            t.spawnCarPosition = carAt.Transform;
            t.categoryParent = kindList.Transform;
            t.categoryItem = KindTemplate();
            t.itemsParentPanel = parts.SceneObject;
            t.itemsParent = row.Transform;
            t.itemGO = SlotTemplate();
            t.nonItem = NoneIcon;
            t.money = money;
            t.defaultCameraPos = home.Transform;
            t.purchaseWindow = window.SceneObject;
            t.purchaseTitle = pTitle;
            t.purchasePrice = pPrice;
            t.purchaseStatus = pStatus;
            t.purchaseConfirm = confirm;
            t.categoryPanel = kinds.SceneObject;
        });
        // The listeners are bound to this shop instance, which is why they are added only after it
        // has been created.
        back.Clicked.AddListener(shop.BackToMenu);
        kindsBack.Clicked.AddListener(shop.BackToCategories);
        confirm.Clicked.AddListener(shop.PurchaseItem);
        cancel.Clicked.AddListener(shop.ClosePurchase);
        engine.CreateObject("ShopHeading").AddComponent<ShopHeading>(h => { h.heading = partsHead; h.money = money; });
    }

    /// <summary>Keeps the parts row's heading and the balance current.</summary>
    public sealed class ShopHeading : Behaviour
    {
        public Label? heading, money;
        /// <summary>
        /// True once the last pass of ShowKinds used catalog counts. It lets OnFrame redo the
        /// buttons a single time when the catalog arrives instead of on every frame.
        /// </summary>
        private bool _countsFromCatalog;

        protected override void OnStart() => ShowKinds();

        /// <summary>Titles and part counts of the kind buttons: the models at first, what is on sale once the catalog is in.</summary>
        private void ShowKinds()
        {
            // Leaving here keeps _countsFromCatalog false, so OnFrame still fills in the titles
            // once a manager with a catalog is there.
            if (TuningManager.instance is not { } shop) return;
            _countsFromCatalog = shop.CarCatalogArrived;
            // Inactive categories and those without a KindTitle label are passed over. For the
            // rest, categoryIndex must be a valid index into allParts.parts.
            foreach (var cat in shop.categories)
                if (cat.SceneObject.ActiveSelf && cat.GetComponent<KindTitle>() is { title: { } t } k)
                {
                    var entry = shop.allParts.parts[cat.categoryIndex];
                    t.Text = KindTitles[entry.Type];
                    // Until the catalog is in, the number of loaded models stands in for the
                    // number on sale. A count of 0 reads "None on sale" in both cases, 1 gives "1
                    // part to choose from" and 4 gives "4 parts to choose from".
                    int n = shop.CarCatalogArrived ? shop.GetPartsByType(entry.Type).Count : entry.loadedTuningObj.Length;
                    if (k.subtitle is not null)
                        k.subtitle.Text = n == 0 ? "None on sale" : n.ToString(System.Globalization.CultureInfo.InvariantCulture) + (n == 1 ? " part to choose from" : " parts to choose from");
                }
        }

        protected override void OnFrame()
        {
            var shop = TuningManager.instance;
            if (shop is null) return;
            if (!_countsFromCatalog && shop.CarCatalogArrived) ShowKinds();
            // Runs even while the parts panel is hidden, so openedTuningType needs an entry in
            // KindTitles from the first frame on.
            if (heading is not null) heading.Text = KindTitles[shop.openedTuningType];
            if (money is not null)
            {
                // The balance is read from the cache each frame, so a changed amount shows without
                // an event. With no cache yet, or no Money entry in it, 0 is shown.
                var cache = Orvik.OrvikModule.Get<Orvik.OrvikCurrency>().CacheCurrencies;
                money.Text = "<color=#FFC94D>" + Money.Format(cache?.GetValueOrDefault(GameCurrencies.Money) ?? 0) + "</color>";
            }
        }
    }

    /// <summary>The friendly title and subtitle of a kind button (its hidden name label keeps the kind's own name).</summary>
    public sealed class KindTitle : Behaviour { public Label? title, subtitle; }

    /// <summary>
    /// Recipe for one kind button. TuningCategory is given the hidden name and count labels and
    /// KindTitle the visible pair, so what is written to the first never reaches the player and
    /// ShowKinds alone words the second.
    /// </summary>
    private static ObjectTemplate KindTemplate() => new("KindButton", root =>
    {
        root.AddComponent<UIRect>(r => r.SizeDelta = new Vector2(272, 66));
        var b = root.AddComponent<Button>(b => b.Looks = SelectableLooks.Quiet);
        var title = Ui.Label(b, "", 22, Alignment.MiddleLeft, bold: true, name: "Title");
        title.Rect.PlaceTopLeft(18, 8, 200, 30);
        var subtitle = Ui.Label(b, "", 14, Alignment.MiddleLeft, color: Theme.TextDim, name: "Subtitle");
        subtitle.Rect.PlaceTopLeft(18, 38, 236, 20);
        // The kind's id and template count stay on the button for the code; the player reads the title and subtitle.
        var name = Ui.Label(b, "", 14, Alignment.MiddleLeft, color: Theme.TextDim, name: "Kind");
        name.SceneObject.SetActive(false);
        var count = Ui.Label(b, "", 20, Alignment.MiddleRight, bold: true, color: Theme.Accent, name: "Count");
        count.SceneObject.SetActive(false);
        var arrow = Ui.Label(b, ">", 26, Alignment.MiddleRight, bold: true, color: Theme.Accent, name: "Arrow");
        arrow.Rect.PlaceTopLeft(200, 14, 56, 36);
        root.AddComponent<TuningCategory>(c => { c.button = b; c.name = name; c.count = count; });
        root.AddComponent<KindTitle>(k => { k.title = title; k.subtitle = subtitle; });
    });

    /// <summary>
    /// Recipe for one part slot. TuningItem and SlotState sit on the same root, because SlotState
    /// finds its item with GetComponent.
    /// </summary>
    private static ObjectTemplate SlotTemplate() => new("PartSlot", root =>
    {
        var rect = root.AddComponent<UIRect>(r => r.SizeDelta = new Vector2(150, 176));
        // Under the icon and texts: tints the tile of the part the car wears.
        var frame = Ui.Panel(rect, "FittedFrame", Theme.Accent.WithAlpha(0.28f), 12);
        frame.Rect.Stretch();
        var b = root.AddComponent<Button>(b => b.Looks = SelectableLooks.Quiet);
        var icon = Ui.Image(b, "Icon", Color.White, null);
        icon.Rect.PlaceTopLeft(19, 10, 112, 112);
        var name = Ui.Label(b, "", 16, Alignment.MiddleCenter, bold: true, name: "Name");
        name.Rect.PlaceTopLeft(4, 124, 142, 24);
        var price = Ui.Label(b, "", 16, Alignment.MiddleCenter, color: new Color(1f, 0.79f, 0.3f), name: "Price");
        price.Rect.PlaceTopLeft(4, 148, 142, 22);
        root.AddComponent<TuningItem>(t => { t.button = b; t.name = name; t.price = price; t.iconItem = icon; });
        var state = Ui.Label(b, "", 15, Alignment.MiddleCenter, bold: true, color: Theme.Success, name: "State");
        // Takes the same rectangle as the price, so the two must not show together; SlotState
        // turns this label on only for a purchased part.
        state.Rect.PlaceTopLeft(4, 148, 142, 22);
        root.AddComponent<SlotState>(m => { m.state = state; m.frame = frame.SceneObject; });
    });

    /// <summary>
    /// What a slot says under its name when it shows no price: "Stock part" beside the game's "Нет", "Owned",
    /// or "Fitted" (with a frame) for the part the car wears now.
    /// </summary>
    public sealed class SlotState : Behaviour
    {
        /// <summary>
        /// Joined at compile time, so NoneSubtitle has to remain a const.
        /// </summary>
        private const string StockFitted = TuningManager.NoneSubtitle + " · fitted";
        public Label? state;
        public SceneObject? frame;

        protected override void OnFrame()
        {
            var item = GetComponent<TuningItem>();
            var shop = TuningManager.instance;
            if (state is null || item is null || shop is null) return;
            // The number alone is not enough: a part whose index equals FittedNumber counts as
            // fitted only if it is also purchased.
            bool fitted = item.Purchased && item.indexPart == shop.FittedNumber;
            // Set before the early return below, so a slot that is not purchased also gets its
            // frame switched off.
            frame?.SetActive(fitted);
            state.SceneObject.SetActive(item.Purchased);
            if (!item.Purchased) return;
            // Index 0 is the stock part and has its own wording. With FittedNumber 2, purchased
            // slot 2 says "Fitted", purchased slot 3 "Owned", and slot 0 plain NoneSubtitle.
            state.Text = item.indexPart == 0 ? (fitted ? StockFitted : TuningManager.NoneSubtitle) : fitted ? "Fitted" : "Owned";
            // Being fitted wins over being stock, so a fitted stock part gets the accent colour
            // and not the dim one.
            state.Color = fitted ? Theme.Accent : item.indexPart == 0 ? Theme.TextDim : Theme.Success;
        }
    }
}
