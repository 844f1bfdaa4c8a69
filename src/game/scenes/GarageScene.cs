/*
 * Assembles the garage out of engine objects: the room with its camera, light and turntable, then
 * the player's header, the pages and two dialogs. Build runs once per scene load and leaves the
 * running to components: each Build or Fill helper creates widgets, stores the ones that change
 * later in fields of UI_Garage and points the buttons at its methods. The order matters, because
 * the spawn point must exist before GarageManager gets it and the page groups before the Fill
 * methods put columns in them. Choices made here reach the track scenes through the static
 * DrivingSession, and the day or night choice is also kept in the engine's preferences.
 */
using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.UI;
using Sideways.Game.Content;
using Sideways.Game.Garage;

namespace Sideways.Game.Scenes;

/// <summary>
/// The garage (build index 1, "Menu"): the selected car on a lit stand that turns slowly, the player's
/// name, level and balances, and the four pages: main, play (every track scene), my cars and the car shop.
/// </summary>
public static class GarageScene
{
    public static void Build(Scene scene)
    {
        var engine = scene.Engine;
        // The static reference can outlive the object it points to, so a non-null instance is not
        // enough: its engine object must still exist. A live manager is kept, which avoids a
        // second one when the garage is opened again.
        if (CarManager.instance is null || !EngineObject.Exists(CarManager.instance))
            engine.CreateObject("CarManager").AddComponent<CarManager>();

        // Comes before the garage manager, which takes the spawn point on the stand as the place
        // for its car.
        BuildRoom(engine, out var spawn);
        var garage = engine.CreateObject("Garage").AddComponent<GarageManager>(g => g.spawnPoint = spawn);

        // Order 10 puts the pages beneath the dialogs' canvas at order 20; keep the dialogs'
        // number higher if either changes.
        var canvas = Ui.Canvas(engine, "GarageUI", order: 10);
        var ui = canvas.SceneObject.AddComponent<UI_Garage>(u =>
        {
            BuildHeader(u, canvas);
            u.MainPage = Page(canvas, "MainPage");
            u.PlayPage = Page(canvas, "PlayPage");
            u.CarSelectPage = Page(canvas, "CarSelectPage");
            u.CarShopPage = Page(canvas, "CarShopPage");
            u.prefabCarButton = CarButtonTemplate();
        });
        // The Fill methods and u_select read the page fields with a null-forgiving operator, so
        // they work only after the callback above has assigned them.
        FillMain(ui);
        FillPlay(ui);
        u_select(ui);
        FillShop(ui);
        // Over the pages, so they take the pointer first.
        var over = Ui.Canvas(engine, "GarageDialogs", order: 20);
        BuildBuyConfirm(ui, over);
        BuildRenamePanel(ui, over);

        _ = garage;
    }

    /// <summary>Height of the turntable's top, where the car's wheels stand.</summary>
    public const float StandTop = 0.06f;

    /// <summary>
    /// Builds the room without any manager or interface, so it can serve a scene that only needs
    /// the set. It hands back the camera and, through spawn, a point parented to the stand; with
    /// turning false the stand keeps a fixed heading.
    /// </summary>
    public static Camera BuildRoom(GameEngine engine, out Transform spawn, bool turning = true)
    {
        // The garage mostly waits for a click: it redraws slowly until the player touches something.
        engine.CreateObject("IdleFrameRate").AddComponent<IdleFrameRate>();
        var cam = engine.CreateObject("MainCamera");
        var camera = cam.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 42f; c.DrawSky = true; c.FogDensity = 0.01f;
            c.SkyTop = new Color(0.5f, 0.51f, 0.55f); c.SkyHorizon = new Color(0.16f, 0.16f, 0.19f); c.FogColor = new Color(0.06f, 0.06f, 0.075f);
        });
        cam.Transform.Position = new Vector3(-6.6f, 2.6f, 7.4f);
        // The rotation is worked out from the camera's position, so the position has to be set
        // first. The aim point lies off the stand's centre at the origin, which puts the car about
        // 8 degrees to one side of the view's middle.
        cam.Transform.Rotation = Mathx.LookRotation(new Vector3(-1.0f, 0.5f, -1.0f) - cam.Transform.Position);

        var sun = engine.CreateObject("KeyLight");
        sun.AddComponent<DirectionalLight>(l => { l.Intensity = 1.0f; l.Color = new Color(1f, 0.98f, 0.95f); l.Ambient = new Color(0.36f, 0.37f, 0.42f); });
        sun.Transform.Rotation = Mathx.Euler(58f, 150f, 0f);

        // A studio: a polished dark floor that mirrors the car, soft light boxes overhead and along the walls,
        // and a pool of light round the turntable.
        var mirror = engine.CreateObject("FloorMirror").AddComponent<FloorMirror>(m => m.Height = StandTop);
        // Each texture repeat holds 8 by 8 tiles, since u * 8 % 1 restarts eight times across it.
        // Seams are darker and more opaque (alpha 0.95 against 0.74), and the two sines add a
        // faint mottling of at most 0.012 to the tiles between them.
        var floorTex = Texture.Generate(256, 256, (u, v) =>
        {
            bool seam = (u * 8f % 1f) < 0.012f || (v * 8f % 1f) < 0.012f;
            float g = seam ? 0.05f : 0.1f + 0.012f * MathF.Sin(u * 40f) * MathF.Sin(v * 37f);
            return new Color(g, g, g * 1.06f, seam ? 0.95f : 0.74f);
        }, "garage floor");
        var floor = engine.CreateObject("Floor");
        // The floor is transparent and reflective, and it must also be in the mirror's receiver
        // list below; the stand is set up in the same way.
        var floorRenderer = floor.AddComponent<MeshRenderer>(r => { r.CastShadows = false; r.Mesh = MeshFactory.Plane(60, 60); r.Material = new Material("floor", texture: floorTex) { TextureScale = new Vector2(6, 6), Transparent = true, Reflectivity = 0.06f }; });
        mirror.Receivers.Add(floorRenderer);

        // Here v runs from the top of the wall down to the floor. The brightness is about 0.06 at
        // the top, 0.095 at v = 0.35 where the exponential peaks, and 0.17 at the floor where the
        // cubic term reaches its full 0.11.
        var wallTex = Texture.Generate(8, 128, (u, v) =>
        {
            // Light falls off up the wall from the floor's glow; a dim band where the light boxes shine on it.
            float g = 0.06f + 0.11f * MathF.Pow(v, 3f) + 0.03f * MathF.Exp(-MathF.Pow((v - 0.35f) * 6f, 2f));
            return new Color(g, g * 1.02f, g * 1.1f);
        }, "studio wall");
        var wallMat = new Material("wall", texture: wallTex);
        var glow = new Material("light box", new Color(0.78f, 0.78f, 0.76f)) { Emission = new Color(0.1f, 0.1f, 0.1f), Unlit = true };
        var accent = new Material("accent strip", Theme.Accent) { Emission = Theme.Accent, Unlit = true };
        // Two walls are enough for this camera: it stands at negative x and positive z and looks
        // towards positive x and negative z. Moving or turning it far would bring the open sides
        // into view.
        foreach (var (name, pos, size) in new[]
        {
            ("BackWall", new Vector3(0, 3f, -9f), new Vector3(30, 6, 0.3f)),
            ("SideWall", new Vector3(9f, 3f, 0f), new Vector3(0.3f, 6, 30)),
        })
        {
            var w = engine.CreateObject(name);
            w.Transform.Position = pos;
            w.AddComponent<MeshRenderer>(r => { r.Mesh = MeshFactory.Box(size); r.Material = wallMat; });
        }
        // Every light box is one mesh: the soft boxes over the car and the tall strips on the walls.
        var boxes = new List<(Mesh, Matrix4x4)>();
        // Each box is tilted about its own centre and then moved, so the multiplication order
        // matters. At x = 2.2 the angle is -0.132 radians, roughly 7.6 degrees, which lowers the
        // outer edge; the left box mirrors it and the middle one stays level, so the three form a
        // shallow arch.
        foreach (var x in new[] { -2.2f, 0f, 2.2f })
            boxes.Add((MeshFactory.Box(new Vector3(1.5f, 0.05f, 4.2f)), Matrix4x4.CreateRotationZ(x * -0.06f) * Matrix4x4.CreateTranslation(x, 5.6f, 0.2f)));
        // The back wall's front face is at z = -9 + 0.15 = -8.85. A strip 0.06 deep centred at
        // -8.82 has its back exactly on that face, so moving the wall means moving the strips and
        // the accent line too.
        foreach (var x in new[] { -7.5f, -4.5f, 4.5f })
            boxes.Add((MeshFactory.Box(new Vector3(0.28f, 3.2f, 0.06f)), Matrix4x4.CreateTranslation(x, 3.2f, -8.82f)));
        // The same fit on the side wall: its inner face is at x = 8.85 and the strips reach from
        // there to 8.79.
        foreach (var z in new[] { -5f, 5f })
            boxes.Add((MeshFactory.Box(new Vector3(0.06f, 3.2f, 0.28f)), Matrix4x4.CreateTranslation(8.82f, 3.2f, z)));
        var lightBoxes = engine.CreateObject("LightBoxes");
        // Combining the eight boxes leaves one renderer with one material for them all, so a
        // single box can't be recoloured or switched off on its own.
        lightBoxes.AddComponent<MeshRenderer>(r => { r.Mesh = Mesh.Combine("light boxes", boxes.ToArray()); r.Material = glow; });
        var line = engine.CreateObject("AccentLine");
        line.Transform.Position = new Vector3(0, 0.6f, -8.8f);
        line.AddComponent<MeshRenderer>(r => { r.Mesh = MeshFactory.Box(new Vector3(30f, 0.04f, 0.1f)); r.Material = accent; });

        var pool = engine.CreateObject("LightPool");
        // Lifted 0.004 above the floor plane, because two surfaces at the same height would
        // flicker against each other.
        pool.Transform.Position = new Vector3(0, 0.004f, 0);
        var poolTex = Texture.Generate(128, 128, (u, v) =>
        {
            // d is the distance from the texture's centre, scaled to reach 1 at the middle of each
            // side. Squaring the falloff softens the rim: the alpha is 0.22 at the centre, 0.055
            // halfway out and 0 from d = 1 on, where the clamp also keeps the corners (d about
            // 1.41) clear.
            float d = MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.5f) * (v - 0.5f)) * 2f;
            float a = Math.Clamp(1f - d, 0f, 1f);
            return new Color(0.85f, 0.88f, 1f, a * a * 0.22f);
        }, "light pool");
        pool.AddComponent<MeshRenderer>(r => { r.Mesh = MeshFactory.Plane(14, 14); r.Material = new Material("light pool", texture: poolTex) { Unlit = true, Transparent = true }; });

        var stand = engine.CreateObject("Stand");
        // The mesh reaches half of StandTop above and below its own origin, so raising it by that
        // half puts the bottom on the floor and the top at StandTop, the height the mirror uses.
        stand.Transform.Position = new Vector3(0, StandTop / 2f, 0);
        var standRenderer = stand.AddComponent<MeshRenderer>(r => { r.CastShadows = false; r.Mesh = StandMesh(); r.Material = new Material("stand", new Color(0.16f, 0.165f, 0.18f, 0.55f)) { Transparent = true, Reflectivity = 0.05f, ClearCoat = 0.4f }; });
        mirror.Receivers.Add(standRenderer);
        // The fixed heading equals the angle StandTurner starts from, so the car is first seen
        // from the same side whether or not the stand turns.
        if (turning) stand.AddComponent<StandTurner>(); else stand.Transform.Rotation = Mathx.Euler(0, 210f, 0);
        var ring = engine.CreateObject("StandRing");
        // A band round the turntable's edge, not a disc: the polished top lets the floor under it show.
        var band = new Content.Cars.ShapeBuilder();
        // Each profile point is a position along the lathe's axis and a radius. The band starts at
        // radius 3.1, where the stand's edge ends, and reaches out to 3.2. Once raised by 0.03 it
        // spans heights 0 to 0.065, a lip of 0.005 over the stand's top.
        band.Lathe([new(-0.03f, 3.1f), new(-0.03f, 3.2f), new(0.035f, 3.2f), new(0.035f, 3.1f)], 64, _ => Color.White);
        ring.AddComponent<MeshRenderer>(r => { r.CastShadows = false; r.Mesh = band.Build("stand band"); r.Material = accent; });
        ring.Transform.Position = new Vector3(0, StandTop / 2f, 0);
        // The lathe spins its profile round the x axis; a quarter turn about z stands that axis
        // upright. The stand has the same turn baked into its mesh instead, since its own rotation
        // is used for turning.
        ring.Transform.Rotation = Mathx.Euler(0, 0, 90);
        // Being a child of the stand, the point turns with it. Its local height is 0.03 +
        // RideHeight - 1 and the stand's centre is at 0.03, so a car placed one unit above it ends
        // up RideHeight over the top at 0.06.
        var point = engine.CreateObject("SpawnPoint", stand.Transform);
        // The car is placed one unit above this point: its wheels then rest on the stand's top.
        point.Transform.LocalPosition = new Vector3(0, StandTop / 2f + ShowCar.RideHeight - 1f, 0);
        spawn = point.Transform;
        return camera;
    }

    /// <summary>
    /// The turntable: a flat top whose every normal points straight up (a glossy top shows any lean of the
    /// normals as stripes) and a short rounded edge.
    /// </summary>
    private static Mesh StandMesh()
    {
        // The lathe works round the x axis, so the shape is made lying on its side and then copied
        // into a second builder with a quarter turn. Baking the turn into the vertices leaves the
        // object's rotation free for StandTurner, which overwrites it every frame.
        var b = new Content.Cars.ShapeBuilder();
        float h = StandTop / 2f;
        // The first three points share the height h, which makes the top flat out to radius 3.05;
        // the last two drop over the rim to radius 3.1. The profile ends there, so the underside
        // on the floor has no face.
        b.Lathe([new(h, 0f), new(h, 1.5f), new(h, 3.05f), new(h - 0.01f, 3.095f), new(-h, 3.1f)], 64, _ => Color.White);
        var lathe = b.Build("stand");
        var stood = new Content.Cars.ShapeBuilder();
        stood.Mesh(lathe, Vector3.Zero, Color.White, Mathx.Euler(0, 0, 90));
        return stood.Build("stand");
    }

    /// <summary>Turns the stand slowly; the show car turns with it.</summary>
    public sealed class StandTurner : Behaviour
    {
        /// <summary>
        /// At 12 degrees a second a full turn takes 30 seconds.
        /// </summary>
        public float degreesPerSecond = 12f;
        private float _angle = 210f;
        protected override void OnFrame()
        {
            // Scaling by the frame time keeps the speed the same at any frame rate, including the
            // slow idle one. Wrapping stops the angle from growing, and losing float precision,
            // while the garage is left open.
            _angle = Mathx.Wrap360(_angle + degreesPerSecond * Time.DeltaTime);
            Transform.Rotation = Mathx.Euler(0, _angle, 0);
        }
    }

    /// <summary>
    /// A page is an empty node stretched over the canvas with a CanvasGroup on it, so its whole
    /// content can be handled as one through the group.
    /// </summary>
    private static CanvasGroup Page(Canvas canvas, string name)
    {
        var node = Ui.Node(canvas, name);
        node.Stretch();
        return node.SceneObject.AddComponent<CanvasGroup>();
    }

    /// <summary>
    /// Creates what stays on screen whichever page is open: player card, balances, car title and
    /// offline banner. The texts are placeholders; the labels are stored in u and its level object
    /// so that they can be filled in later.
    /// </summary>
    private static void BuildHeader(UI_Garage u, Canvas canvas)
    {
        var card = Ui.Panel(canvas, "PlayerCard", Theme.Panel.WithAlpha(0.9f), 14);
        card.Rect.PlaceTopLeft(24, 20, 470, 104);
        var badge = Ui.Panel(card, "LevelBadge", Theme.Accent, 28);
        badge.Rect.PlaceTopLeft(16, 18, 68, 68);
        u.level.current_lvl = Ui.Label(badge, "0", 30, Alignment.MiddleCenter, bold: true, name: "Level");
        u.level.current_lvl.Rect.Stretch();
        u.level.username = Ui.Label(card, "", 24, Alignment.MiddleLeft, bold: true, name: "UserName");
        // Must match the width given to the name label on the next line. The label ends at 100 +
        // 266 = 366, just short of the rename button at 374.
        u.usernameWidth = 266;
        u.level.username.Rect.PlaceTopLeft(100, 16, 266, 32);
        var rename = Ui.Button(card, "Rename", u.OpenRename, accent: false, name: "Rename");
        rename.Rect.PlaceTopLeft(374, 16, 82, 32);
        u.renameButton = rename.SceneObject;
        u.level.level_EXP = Ui.Slider(card, 0, 1, 0, name: "Experience");
        // The slider serves as a progress bar: without interaction or a handle the player can't
        // drag their own experience.
        u.level.level_EXP.Interactable = false;
        u.level.level_EXP.ShowHandle = false;
        u.level.level_EXP.Rect.PlaceTopLeft(100, 56, 356, 14);
        u.level.lvl_text = Ui.Label(card, "0/0", 15, Alignment.MiddleLeft, color: Theme.TextDim, name: "ExperienceText");
        u.level.lvl_text.Rect.PlaceTopLeft(100, 74, 356, 22);

        var money = Ui.Panel(canvas, "Balances", Theme.Panel.WithAlpha(0.9f), 14);
        money.Rect.Place(new Vector2(1, 1), new Vector2(-24, -20), new Vector2(320, 60), new Vector2(1, 1));
        u.balances = Ui.Label(money, "", 24, Alignment.MiddleCenter, bold: true, name: "BalanceText");
        u.balances.Rect.Stretch();

        u.carTitle = Ui.Label(canvas, "", 40, Alignment.MiddleCenter, bold: true, name: "CarTitle");
        // The studio's light boxes are white too: a shadow keeps the car's name readable where one runs behind it.
        u.carTitle.Shadow = new Color(0f, 0f, 0f, 0.85f);
        u.carTitle.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -60), new Vector2(700, 56));

        var banner = Ui.Panel(canvas, "OfflineBanner", Theme.Danger.WithAlpha(0.92f), 12);
        banner.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -160), new Vector2(720, 70));
        var offlineHead = Ui.Label(banner, "Can't reach the game server", 20, Alignment.MiddleLeft, bold: true, name: "OfflineHeading");
        offlineHead.Rect.PlaceTopLeft(20, 8, 540, 28);
        u.offlineText = Ui.Label(banner, "", 16, Alignment.MiddleLeft, name: "OfflineText");
        u.offlineText.Rect.PlaceTopLeft(20, 36, 540, 26);
        var retry = Ui.Button(banner, "Try now", u.RetryBackend, accent: false, name: "RetryBackend");
        retry.Rect.PlaceTopLeft(576, 15, 124, 40);
        u.offlineBanner = banner.SceneObject;
        // Hidden from the start, so it appears only when something activates offlineBanner.
        banner.SceneObject.SetActive(false);
    }

    /// <summary>
    /// The panel starts hidden and is reached through u.renamePanel. Opening, saving and cancelling
    /// all go to UI_Garage; only the layout is decided here.
    /// </summary>
    private static void BuildRenamePanel(UI_Garage u, Canvas canvas)
    {
        var panel = Ui.Panel(canvas, "RenamePanel", Theme.PanelRaised, 18);
        panel.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(520, 250));
        var head = Ui.Label(panel, "Rename your driver", 28, Alignment.MiddleLeft, bold: true, name: "Heading");
        head.Rect.PlaceTopLeft(32, 22, 456, 40);
        var hint = Ui.Label(panel, $"{DriverName.MinLength} to {DriverName.MaxLength} characters.", 17, Alignment.MiddleLeft, color: Theme.TextDim, name: "Hint");
        hint.Rect.PlaceTopLeft(32, 62, 456, 26);
        // The input stops at the same MaxLength the hint shows, but nothing in the field holds the
        // player to MinLength, so a short name can still be typed and handed to SaveRename.
        u.renameInput = Ui.TextInput(panel, "Driver name", characterLimit: DriverName.MaxLength, name: "RenameInput");
        u.renameInput.Rect.PlaceTopLeft(32, 94, 456, 50);
        u.renameStatus = Ui.Label(panel, "", 16, Alignment.MiddleLeft, color: Theme.Danger, name: "RenameStatus");
        u.renameStatus.Rect.PlaceTopLeft(32, 148, 456, 26);
        var save = Ui.Button(panel, "Save", u.SaveRename, name: "SaveName");
        save.Rect.PlaceTopLeft(32, 182, 220, 48);
        var cancel = Ui.Button(panel, "Cancel", u.CloseRename, accent: false, name: "CancelRename");
        cancel.Rect.PlaceTopLeft(268, 182, 220, 48);
        u.renamePanel = panel.SceneObject;
        panel.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Starts hidden like the rename panel. The question is left empty because it depends on the
    /// car being bought, and the purchase itself runs only from the Buy button through
    /// ConfirmBuyCar.
    /// </summary>
    private static void BuildBuyConfirm(UI_Garage u, Canvas canvas)
    {
        var panel = Ui.Panel(canvas, "BuyCarConfirm", Theme.PanelRaised, 18);
        panel.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(500, 200));
        u.buyConfirmText = Ui.Label(panel, "", 26, Alignment.MiddleLeft, bold: true, name: "Question");
        u.buyConfirmText.Rect.PlaceTopLeft(28, 24, 444, 40);
        var note = Ui.Label(panel, "The price is taken from your balance.", 17, Alignment.MiddleLeft, color: Theme.TextDim, name: "Note");
        note.Rect.PlaceTopLeft(28, 70, 444, 28);
        var yes = Ui.Button(panel, "Buy", u.ConfirmBuyCar, name: "ConfirmBuyCar");
        yes.Rect.PlaceTopLeft(28, 124, 212, 52);
        var no = Ui.Button(panel, "Cancel", u.CancelBuyCar, accent: false, name: "CancelBuyCar");
        no.Rect.PlaceTopLeft(260, 124, 212, 52);
        u.buyConfirm = panel.SceneObject;
        panel.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Pins a panel 360 wide to the lower right corner, so a larger height makes it grow upwards.
    /// Callers place their widgets from its top left, below the heading that ends at 56, and must
    /// pass a height that covers them.
    /// </summary>
    private static UIRect Column(CanvasGroup page, string title, float height)
    {
        var panel = Ui.Panel(page, "Column", Theme.Panel.WithAlpha(0.9f), 16);
        panel.Rect.Place(new Vector2(1, 0), new Vector2(-24, 24), new Vector2(360, height), new Vector2(1, 0));
        var t = Ui.Label(panel, title, 26, Alignment.MiddleLeft, bold: true, name: "Heading");
        t.Rect.PlaceTopLeft(24, 16, 312, 40);
        return panel.Rect;
    }

    private static void FillMain(UI_Garage u)
    {
        // The height follows from the last button: Quit ends at 462 + 50 = 512, plus a margin of
        // 24. Adding a button means moving the ones below it and raising this number.
        var col = Column(u.MainPage!, "Garage", 536);
        var play = Ui.Button(col, "Play", u.OpenPlayPage, name: "Play");
        play.Rect.PlaceTopLeft(24, 66, 312, 58);
        var tune = Ui.Button(col, "Tuning shop", u.LoadTuningScene, accent: false, name: "Tuning");
        tune.Rect.PlaceTopLeft(24, 136, 312, 50);
        var mine = Ui.Button(col, "My cars", u.OpenCarSelectPage, accent: false, name: "MyCars");
        mine.Rect.PlaceTopLeft(24, 198, 312, 50);
        var shop = Ui.Button(col, "Car shop", u.OpenCarShopPage, accent: false, name: "CarShop");
        shop.Rect.PlaceTopLeft(24, 260, 312, 50);
        // The settings screen is built along with the page, since the button needs its Open method
        // as the click handler.
        var settings = Run.SettingsScreen.Build(u.Engine, handlesEscape: true);
        var open = Ui.Button(col, "Settings", settings.Open, accent: false, name: "Settings");
        open.Rect.PlaceTopLeft(24, 322, 312, 50);
        u.SceneObject.AddComponent<Run.GarageReturn>();
        // The online hub (its screens live with the backend); hidden when this build has no hub scene.
        var hub = Ui.Button(col, "Online hub", () => col.Engine.Scenes.LoadScene(Orvik.UI.BackendScreens.LobbyScene), accent: false, name: "OnlineHub");
        hub.Rect.PlaceTopLeft(24, 384, 312, 50);
        // The check is made once, while the page is built, so the hub scene has to be registered
        // before the garage loads.
        hub.SceneObject.SetActive(col.Engine.Scenes.Find(Orvik.UI.BackendScreens.LobbyScene) is not null);
        var quit = Ui.Button(col, "Quit", u.Quit, accent: false, name: "Quit");
        quit.Rect.PlaceTopLeft(24, 462, 312, 50);
    }

    private static void FillPlay(UI_Garage u)
    {
        // A sorted copy of the list taken now: a track registered later shows up only when the
        // garage is built again.
        var tracks = GameScenes.Tracks;
        bool rooms = u.Engine.Scenes.Find(RoomLobbyScene.Name) is not null;
        int entries = tracks.Count + (rooms ? 1 : 0);
        // Each entry takes 84 units, a button of 72 and a gap of 12, and 206 covers the heading,
        // the light buttons, Back and the margins. With four tracks and the rooms entry that gives
        // 206 + 5 * 84 = 626.
        var col = Column(u.PlayPage!, "Choose a track", 206 + entries * 84);
        for (int i = 0; i < tracks.Count; i++)
        {
            // Declared inside the loop so that each click handler captures its own track.
            // Capturing i instead would leave all handlers with its final value, past the end of
            // the list.
            var t = tracks[i];
            var b = Ui.Button(col, "", () => u.PlayGame(t.BuildIndex), accent: i == 0, name: "Track " + t.Name);
            b.Rect.PlaceTopLeft(24, 66 + i * 84, 312, 72);
            var title = Ui.Label(b, t.Title, 22, Alignment.MiddleLeft, bold: true, name: "Title");
            title.Rect.PlaceTopLeft(18, 8, 280, 30);
            var sub = Ui.Label(b, t.Subtitle, 14, Alignment.MiddleLeft, color: Theme.Text.WithAlpha(0.75f), name: "Subtitle");
            sub.Wrap = true;
            sub.Rect.PlaceTopLeft(18, 38, 284, 28);
        }
        if (rooms)
        {
            // The online rooms' lobby: walk a map with other players instead of driving.
            var r = Ui.Button(col, "", () => u.Engine.Scenes.LoadScene(RoomLobbyScene.Name), accent: false, name: "OnlineRooms");
            r.Rect.PlaceTopLeft(24, 66 + tracks.Count * 84, 312, 72);
            Ui.Label(r, "Online rooms", 22, Alignment.MiddleLeft, bold: true, name: "Title").Rect.PlaceTopLeft(18, 8, 280, 30);
            var rs = Ui.Label(r, "Browse and make rooms, walk the maps together.", 14, Alignment.MiddleLeft, color: Theme.Text.WithAlpha(0.75f), name: "Subtitle");
            rs.Wrap = true;
            rs.Rect.PlaceTopLeft(18, 38, 284, 28);
        }
        // The light the tracks are driven in, remembered for the next visit.
        var prefs = col.Engine.Preferences;
        // The light already in the session is the fallback when nothing has been saved yet. This
        // runs while the page is built, so the saved choice is in force even if the player never
        // touches the two buttons.
        DrivingSession.Lighting = LightingDescription.Named(prefs.GetString(TimeOfDayKey, DrivingSession.Lighting.Name));
        // Declared ahead of the buttons because Pick restyles both while their click handlers call
        // Pick. They are still null here, but Pick runs only from a click, after both are
        // assigned.
        Button? day = null, night = null;
        void Pick(LightingDescription l)
        {
            DrivingSession.Lighting = l;
            prefs.SetString(TimeOfDayKey, l.Name);
            // Saved at once rather than on leaving the page, so the choice doesn't depend on how
            // the garage is left.
            prefs.Save();
            day!.Looks = l.LampsOn ? SelectableLooks.Quiet : SelectableLooks.Accent;
            night!.Looks = l.LampsOn ? SelectableLooks.Accent : SelectableLooks.Quiet;
        }
        day = Ui.Button(col, "Day", () => Pick(LightingDescription.Day), accent: false, name: "TimeDay");
        day.Rect.PlaceTopLeft(24, 70 + entries * 84, 152, 44);
        night = Ui.Button(col, "Night", () => Pick(LightingDescription.Night), accent: false, name: "TimeNight");
        night.Rect.PlaceTopLeft(184, 70 + entries * 84, 152, 44);
        // Sets the first highlight by the same rule as Pick, but without calling it, which would
        // write the preferences on every visit.
        day.Looks = DrivingSession.Lighting.LampsOn ? SelectableLooks.Quiet : SelectableLooks.Accent;
        night.Looks = DrivingSession.Lighting.LampsOn ? SelectableLooks.Accent : SelectableLooks.Quiet;
        var back = Ui.Button(col, "Back", u.backPage, accent: false, name: "Back");
        back.Rect.PlaceTopLeft(24, 134 + entries * 84, 312, 48);
    }

    /// <summary>The preference that remembers whether the tracks are driven by day or by night.</summary>
    public const string TimeOfDayKey = "Track_TimeOfDay";

    /// <summary>
    /// The strip shared by the my-cars and shop pages. It returns the panel for further widgets and
    /// gives out the empty row where the car buttons go; the layout component spaces them, so they
    /// need no positions. Four cards of 210 with gaps of 16 take 888 of the row's 900 units.
    /// </summary>
    private static UIRect CarStrip(CanvasGroup page, string title, out Transform row, UI_Garage u, string hint)
    {
        var panel = Ui.Panel(page, "Cars", Theme.Panel.WithAlpha(0.92f), 16);
        panel.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(1232, 250), new Vector2(0.5f, 0));
        var t = Ui.Label(panel, title, 26, Alignment.MiddleLeft, bold: true, name: "Heading");
        t.Rect.PlaceTopLeft(24, 14, 400, 40);
        var h = Ui.Label(panel, hint, 17, Alignment.MiddleLeft, color: Theme.TextDim, name: "Hint");
        h.Rect.PlaceTopLeft(300, 20, 600, 30);
        var r = Ui.Node(panel, "Row");
        r.PlaceTopLeft(24, 66, 900, 130);
        r.SceneObject.AddComponent<HorizontalLayout>(l => l.Spacing = 16);
        row = r.Transform;
        var back = Ui.Button(panel, "Back", u.backPage, accent: false, name: "Back");
        back.Rect.PlaceTopLeft(1048, 188, 160, 46);
        return panel.Rect;
    }

    /// <summary>
    /// Needs nothing beyond the strip itself; the row is handed to UI_Garage as the parent for the
    /// buttons of this page.
    /// </summary>
    private static void u_select(UI_Garage u)
    {
        CarStrip(u.CarSelectPage!, "My cars", out var row, u, "Pick the car you drive.");
        u.parentForSelectButtonCar = row;
    }

    private static void FillShop(UI_Garage u)
    {
        var panel = CarStrip(u.CarShopPage!, "Car shop", out var row, u, "Preview any car; buy it to drive it.");
        u.parentForBuyButtonsCar = row;
        var buy = Ui.Button(panel, "Buy", u.BuySelectedCar, name: "BuyCar");
        buy.Rect.PlaceTopLeft(1048, 66, 160, 54);
        u.buyCarButton = buy.SceneObject;
        var select = Ui.Button(panel, "Drive it", () =>
        {
            // The pattern also fails when no car is selected, so Selected is not null inside. A
            // car that isn't owned, or a missing GameManager, leaves the choice as it was, yet the
            // page still closes.
            if (CarManager.instance is { Selected.buyed: true } m && GameManager.instance is { } gm)
            {
                // The choice is kept twice, as SelectedCar for the game manager and as a name for
                // the track scenes; write both together or the garage and the track may disagree
                // on the car.
                gm.selectedCar = m.SelectedCar;
                DrivingSession.SelectedCar = m.Selected!.name;
            }
            u.backPage();
        }, name: "SelectCar");
        // Lies exactly over the Buy button, so the two are meant to be shown one at a time; both
        // objects are stored in u for that.
        select.Rect.PlaceTopLeft(1048, 66, 160, 54);
        u.selectCarButton = select.SceneObject;
        u.shopStatus = Ui.Label(panel, "", 17, Alignment.MiddleLeft, color: Theme.TextDim, name: "ShopStatus");
        u.shopStatus.Rect.PlaceTopLeft(24, 204, 900, 30);
    }

    /// <summary>
    /// A recipe run for each car button that is made. The widgets are created first and then passed
    /// to UI_ButtonCarItem, while CarSwatch paints the icon later, once the button has been given
    /// its car.
    /// </summary>
    private static ObjectTemplate CarButtonTemplate() => new("CarButton", root =>
    {
        root.AddComponent<UIRect>(r => r.SizeDelta = new Vector2(210, 128));
        var b = root.AddComponent<Button>(b => b.Looks = SelectableLooks.Quiet);
        var icon = Ui.Image(b, "Icon", Color.White, null);
        icon.Rect.PlaceTopLeft(14, 14, 182, 52);
        var name = Ui.Label(b, "", 22, Alignment.MiddleLeft, bold: true, name: "Name");
        name.Rect.PlaceTopLeft(16, 70, 180, 28);
        var price = Ui.Label(b, "", 16, Alignment.MiddleLeft, color: Theme.TextDim, name: "Price");
        price.Rect.PlaceTopLeft(16, 98, 180, 22);
        root.AddComponent<UI_ButtonCarItem>(c => { c.button = b; c.carIcon = icon; c.carName = name; c.carPrice = price; });
        root.AddComponent<CarSwatch>();
    });

    /// <summary>Paints a car button's picture in the car's colours once it knows its car.</summary>
    public sealed class CarSwatch : Behaviour
    {
        protected override void OnStart()
        {
            var item = GetComponent<UI_ButtonCarItem>();
            // Needs currentCar to be set before the button starts, as there is no second try.
            // Without a car, or with a name the catalogue doesn't know, the icon is left as it is.
            if (item?.currentCar is not { } car || CarCatalog.Find(car.name) is not { } design) return;
            item.SetIcon(Swatch(design));
        }
    }

    /// <summary>
    /// Keyed by design name and static, so the pictures outlast the scene. A design whose paint
    /// changes under the same name would keep its first picture.
    /// </summary>
    private static readonly Dictionary<string, Texture> _swatches = new();

    public static Texture Swatch(CarDesign s)
    {
        // The lock is held while the texture is generated too, so two callers asking for the same
        // car can't both make it.
        lock (_swatches)
        {
            if (_swatches.TryGetValue(s.Name, out var t)) return t;
            // A side silhouette of the car in its paint over a dark band.
            t = Texture.Generate(182, 52, (u, v) =>
            {
                // x runs from -1 to 1 across the picture, and y is flipped to count from 0 at the
                // bottom to 1 at the top. The texture's 182 by 52 texels match the icon's size on
                // the button.
                float x = u * 2f - 1f, y = 1f - v;
                float roofL = -0.45f, roofR = 0.3f;
                bool body = y > 0.18f && y < 0.55f && MathF.Abs(x) < 0.92f;
                // The cabin narrows towards the roof: at y = 0.55 it spans x from -0.75 to 0.54,
                // at the top from -0.45 to 0.3. The factor 0.8 makes the right-hand slope steeper
                // than the left. It starts at the height where the body stops, so no gap shows
                // between them.
                bool cabin = y >= 0.55f && y < 0.85f && x > roofL - (0.85f - y) && x < roofR + (0.85f - y) * 0.8f;
                // Two ellipses centred at x = 0.55 and -0.55, each about 0.20 wide and 0.18 high
                // from its centre, so they reach from the bottom of the picture to y of about
                // 0.36.
                bool wheel = (MathF.Pow((x - 0.55f) * 3.5f, 2) + MathF.Pow((y - 0.18f) * 4f, 2) < 0.5f) || (MathF.Pow((x + 0.55f) * 3.5f, 2) + MathF.Pow((y - 0.18f) * 4f, 2) < 0.5f);
                // The order decides what covers what: wheels come first because they overlap the
                // body. A texel in none of the shapes is fully transparent, so the button shows
                // through round the car.
                if (wheel) return new Color(0.05f, 0.05f, 0.06f);
                if (cabin) return Color.Lerp(s.Paint, new Color(0.1f, 0.14f, 0.2f), 0.55f);
                if (body) return s.Paint;
                return new Color(0, 0, 0, 0);
            }, "swatch " + s.Name);
            _swatches[s.Name] = t;
            return t;
        }
    }
}
