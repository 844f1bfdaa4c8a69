/*
 * Builds the online lobby scene in code and wires its widgets into the panel components that run
 * it. Register makes the scene loadable; Build then creates the settings, the network helper that
 * takes its map names from them, the 3D backdrop, the canvas and seven panels, and ends with the
 * controller that receives the panel list. Each panel method follows one pattern: Holder makes an
 * active holder with hidden content, widgets are placed in the content, and a component on the
 * holder gets references to them. ExitToGarage is the way out, shared as one delegate by the
 * panels that have a quit button and by the controller.
 */
using System.Numerics;
using Sideways.Clients.Rooms;
using Sideways.Engine;
using Sideways.Engine.UI;
using Sideways.Game.Content;
using Tarvo;

namespace Sideways.Game.Scenes;

/// <summary>
/// The online rooms' lobby menu "Prototype_Menu": nickname, connecting, main menu, room browser, character
/// colours (with the avatar turning beside the menu), region and room creation, one panel at a time. Esc or
/// Back leaves for the garage.
/// </summary>
public static class RoomLobbyScene
{
    public const int BuildIndex = 40;
    /// <summary>
    /// Taken from r_NetworkHelper, so the name this scene is registered under and the name the
    /// helper holds cannot drift apart.
    /// </summary>
    public const string Name = r_NetworkHelper.MenuScene;
    public const string ClickPath = r_AudioHelper.ButtonsFolder + "/" + r_AudioHelper.ButtonClick;

    /// <summary>
    /// These three lists are the choices offered for a new room; Build copies them into
    /// r_GameSettings, so a change to the settings' lists leaves these arrays as they are.
    /// </summary>
    public static readonly string[] GameModes = ["Free roam", "Teams"];
    public static readonly string[] TimesOfDay = ["Day", "Night"];
    public static readonly int[] PlayerCounts = [4, 6, 8, 12];

    public static void Register(GameEngine engine)
    {
        // The map scenes are registered along with the lobby, because rooms made here refer to
        // them by the names in RoomMapScenes.Maps.
        RoomMapScenes.Register(engine);
        // Registered only when the path is still free, so a clip already in the content under this
        // path is kept and a second call does not add another.
        if (!engine.Content.Exists(ClickPath)) engine.Content.Register(ClickPath, ClickSound());
        engine.Scenes.Register(BuildIndex, Name, Build);
    }

    /// <summary>
    /// A 0.05 second click made of two sines, 1800 and 900 Hz. Their weights add up to 0.9, so the
    /// sum stays inside -1 to 1 without clipping. Both start at zero, and the decay has fallen to
    /// exp(-6), about 0.0025, at the end, so neither edge of the clip pops.
    /// </summary>
    private static AudioClip ClickSound() => AudioClip.Synthesize(r_AudioHelper.ButtonClick, 0.05f, t =>
        MathF.Exp(-t * 120f) * (0.6f * MathF.Sin(MathF.Tau * 1800f * t) + 0.3f * MathF.Sin(MathF.Tau * 900f * t)));

    /// <summary>Out of the lobby: the rooms' connection closes (quick play makes its own) and the garage opens.</summary>
    public static void ExitToGarage(GameEngine engine)
    {
        // The helper may be absent, as may the network below; each is looked up and skipped when
        // missing, so leaving works in either case.
        if (r_NetworkHelper.Of(engine) is { } helper) engine.Destroy(helper.SceneObject);
        if (RoomNetwork.Of(engine) is { } network)
        {
            // The network object itself is not destroyed here, only disconnected, so a filter left
            // on it would still apply to whatever uses the network after the lobby.
            network.RoomSceneFilter = null;
            if (network.IsConnected) network.Disconnect();
        }
        // Comes last, after the helper is destroyed and the connection is told to close, so that
        // the garage does not open with the lobby's networking still set up.
        engine.Scenes.LoadScene(GameScenes.Menu);
    }

    /// <summary>
    /// Order matters here: the helper reads the maps from the settings, the character panel needs
    /// the preview renderers from the backdrop, and the controller needs the finished panel list.
    /// </summary>
    public static void Build(Scene scene)
    {
        var engine = scene.Engine;
        var settings = engine.CreateObject("GameSettings").AddComponent<r_GameSettings>(s =>
        {
            // Each registered map name is wrapped in its own r_Map; the helper below reads the
            // names back from this list, so both work from the same maps in the same order.
            s.m_Maps = RoomMapScenes.Maps.Select(m => new r_Map { m_MapName = m }).ToList();
            s.m_GameModes = [.. GameModes];
            s.m_TimeOfDay = [.. TimesOfDay];
            s.m_MaxPlayers = [.. PlayerCounts];
        });
        var helperObject = engine.CreateObject("NetworkHelper");
        helperObject.AddComponent<r_NetworkHelper>(h => h.m_MapNames = settings.m_Maps.Select(m => m.m_MapName).ToList());

        var preview = BuildBackdrop(engine);
        var canvas = Ui.Canvas(engine, "LobbyUi", order: 10);
        var heading = Ui.Label(canvas, "ONLINE ROOMS", 34, Alignment.MiddleLeft, bold: true, name: "Heading");
        heading.Rect.Place(new Vector2(0, 1), new Vector2(32, -28), new Vector2(600, 48), new Vector2(0, 1));

        // One delegate for the nickname panel, the main menu and the controller, so every one of
        // these exits does the same clean-up before the garage loads.
        Action exit = () => ExitToGarage(engine);
        // Holds the base type, since the panels have different component classes; the m_MenuState
        // set in each method is what tells them apart.
        var panels = new List<r_MenuPanelBase>
        {
            Username(canvas, exit),
            Connecting(canvas),
            MainMenu(canvas, exit),
            Servers(canvas),
            Characters(canvas, preview),
            Region(canvas, engine),
            CreateRoom(canvas),
        };
        // Created after all the panels, so that it is handed the complete list rather than one
        // that is still being filled.
        engine.CreateObject("MainMenuController").AddComponent<r_MainMenuController>(c =>
        {
            c.m_MenuPanels = panels;
            c.m_Exit = exit;
        });
    }

    /// <summary>A dusk floor, a light and the avatar turning on its stand; the preview's renderers for the colour panel.</summary>
    private static (MeshRenderer Body, MeshRenderer Eyes) BuildBackdrop(GameEngine engine)
    {
        engine.CreateObject("IdleFrameRate").AddComponent<IdleFrameRate>();
        var cam = engine.CreateObject("LobbyCamera");
        cam.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 40f; c.FogDensity = 0.01f;
            c.SkyTop = new Color(0.06f, 0.08f, 0.16f); c.SkyHorizon = new Color(0.35f, 0.24f, 0.3f); c.FogColor = new Color(0.2f, 0.16f, 0.22f);
        });
        cam.Transform.Position = new Vector3(0.9f, 1.7f, -6.4f);
        // Aims at a point 0.6 below the camera and 6.4 in front of it, a downward tilt of about 5
        // degrees. The avatar stands at x 2.6, which is 1.7 to the side of this line, so it
        // appears beside the menu instead of in the centre.
        cam.Transform.Rotation = Mathx.LookRotation(new Vector3(0.9f, 1.1f, 0) - cam.Transform.Position);
        var sun = engine.CreateObject("KeyLight");
        sun.AddComponent<DirectionalLight>(l => { l.Intensity = 1f; l.Ambient = new Color(0.3f, 0.3f, 0.38f); });
        sun.Transform.Rotation = Mathx.Euler(40f, 30f, 0f);
        var floor = engine.CreateObject("Floor");
        floor.AddComponent<MeshRenderer>(r => { r.Mesh = MeshFactory.Plane(80, 80); r.Material = new Material("lobby floor", texture: GameTextures.Asphalt) { TextureScale = new Vector2(12, 12) }; });
        var stand = engine.CreateObject("Stand");
        // The stand is 0.1 high and centred at 0.05, so it rests on the floor at 0 and its top is
        // at 0.1, the height where the turntable below begins.
        stand.Transform.Position = new Vector3(2.6f, 0.05f, 0);
        stand.AddComponent<MeshRenderer>(r => { r.Mesh = MeshFactory.Cylinder(0.9f, 0.1f, 32); r.Material = new Material("stand", new Color(0.2f, 0.21f, 0.24f)); });

        var turntable = engine.CreateObject("CharacterPreview");
        turntable.Transform.Position = new Vector3(2.6f, 0.1f, 0);
        // The eyes are on the local +Z side while the camera looks from -Z. A turn of 180 would
        // face the camera squarely; 200 starts the avatar 20 degrees off that.
        turntable.Transform.Rotation = Mathx.Euler(0, 200, 0);
        turntable.AddComponent<r_RotateAround>(r => r.m_RotationSpeed = 24f);
        // Body and eyes are children of the turntable with local positions, so turning the one
        // parent carries both; placed in world space they would not follow the rotation.
        var body = new SceneObject("Body", turntable.Transform, engine);
        body.Transform.LocalPosition = new Vector3(0, 0.85f, 0);
        var bodyRenderer = body.AddComponent<MeshRenderer>(r => { r.Mesh = MeshFactory.RoundedBox(new Vector3(0.7f, 1.55f, 0.55f), 0.26f); r.Material = new Material("preview body"); });
        var eyes = new SceneObject("Eyes", turntable.Transform, engine);
        // The body is 0.55 deep, so its front is at 0.275. The eyes are 0.08 deep and centred at
        // 0.27, reaching 0.31, so they stand out by 0.035 instead of being buried in the body.
        eyes.Transform.LocalPosition = new Vector3(0, 1.38f, 0.27f);
        var eyesRenderer = eyes.AddComponent<MeshRenderer>(r => { r.Mesh = MeshFactory.Box(new Vector3(0.46f, 0.13f, 0.08f)); r.Material = new Material("preview eyes"); });
        // Until the colour panel is opened, the preview wears what the player saved.
        var palette = r_CharacterColors.Default;
        // A player who has saved nothing gets index 0 for both body and eyes. Each renderer was
        // given its own Material above, so setting one colour does not tint the other.
        bodyRenderer.Material.Color = palette.Get(engine.Preferences.GetInt(r_PlayerConfig.BodyIndexKey, 0)).m_Color;
        eyesRenderer.Material.Color = palette.Get(engine.Preferences.GetInt(r_PlayerConfig.EyesIndexKey, 0)).m_Color;
        return (bodyRenderer, eyesRenderer);
    }

    /// <summary>A panel's holder (always active, it carries the panel's code) and its content (shown and hidden).</summary>
    private static (SceneObject Holder, UIRect Content) Holder(Canvas canvas, string name, Vector2 size, Vector2? anchor = null, Vector2? offset = null)
    {
        // The holder fills the canvas, so the content's anchor is measured against the whole
        // screen area and not against a smaller box.
        var holder = Ui.Node(canvas, name);
        holder.Stretch();
        var panel = Ui.Panel(holder, "Content", Theme.Panel.WithAlpha(0.93f), 16);
        // The same vector serves as the anchor and as the panel's own pivot. By default that is
        // the middle of the left edge, so the panel sits 32 in from the left and 20 below the
        // middle whatever its size.
        var a = anchor ?? new Vector2(0, 0.5f);
        panel.Rect.Place(a, offset ?? new Vector2(32, -20), size, a);
        // All panels exist in the scene at once and most share the same place, so each content
        // starts hidden. The holder must stay active, as it carries the component that has to run
        // while the content is off.
        panel.SceneObject.SetActive(false);
        return (holder.SceneObject, panel.Rect);
    }

    /// <summary>
    /// Adds the heading to a panel made by Holder. The width comes from SizeDelta, so the panel
    /// must already have its size: 460 gives 412, which leaves a margin of 24 on both sides.
    /// </summary>
    private static Label Title(UIRect panel, string text)
    {
        var t = Ui.Label(panel, text, 26, Alignment.MiddleLeft, bold: true, name: "Title");
        t.Rect.PlaceTopLeft(24, 16, panel.SizeDelta.X - 48, 40);
        return t;
    }

    /// <summary>
    /// An empty, wrapping line for notices, y down from the panel's top. The caller passes the
    /// label on to its panel component, which needs it to show any text; until then it takes up its
    /// place but shows nothing.
    /// </summary>
    private static Label Message(UIRect panel, float y, float height = 48)
    {
        var m = Ui.Label(panel, "", 17, Alignment.UpperLeft, color: new Color(1f, 0.72f, 0.45f), name: "Message");
        m.Wrap = true;
        m.Rect.PlaceTopLeft(24, y, panel.SizeDelta.X - 48, height);
        return m;
    }

    /// <summary>
    /// The buttons are made with a null action and given to r_ChangeUsernamePanel together with the
    /// exit delegate, so what a click does is not decided in this method.
    /// </summary>
    private static r_MenuPanelBase Username(Canvas canvas, Action exit)
    {
        var (holder, panel) = Holder(canvas, "UsernamePanel", new Vector2(460, 330));
        Title(panel, "Your nickname");
        var info = Ui.Label(panel, "Other players see this name over your head and in the player list.", 17, Alignment.UpperLeft, color: Theme.TextDim, name: "Info");
        info.Wrap = true;
        info.Rect.PlaceTopLeft(24, 62, 412, 48);
        // The field is limited by the protocol's own constant, so a nickname typed here cannot be
        // longer than RoomProtocol allows.
        var input = Ui.TextInput(panel, "Nickname", characterLimit: RoomProtocol.MaxNicknameLength, name: "Nickname");
        input.Rect.PlaceTopLeft(24, 118, 412, 50);
        var message = Message(panel, 176, 40);
        var go = Ui.Button(panel, "Continue", null, name: "Continue");
        go.Rect.PlaceTopLeft(24, 256, 200, 52);
        var back = Ui.Button(panel, "Back to garage", null, accent: false, name: "Quit");
        back.Rect.PlaceTopLeft(236, 256, 200, 52);
        return holder.AddComponent<r_ChangeUsernamePanel>(p =>
        {
            p.m_MenuState = r_MenuPanelBase.MenuState.ChangeUsername; p.m_MenuContent = panel.SceneObject;
            p.m_NicknameInputField = input; p.m_ContinueButton = go; p.m_QuitButton = back; p.m_MessageText = message; p.m_Quit = exit;
        });
    }

    /// <summary>
    /// This panel has no buttons or fields, so the plain r_MenuPanelBase with a state and a content
    /// is enough. Its changing text comes from ConnectingText, which sits on the label's own
    /// object.
    /// </summary>
    private static r_MenuPanelBase Connecting(Canvas canvas)
    {
        var (holder, panel) = Holder(canvas, "ConnectingPanel", new Vector2(460, 150));
        Title(panel, "Connecting…");
        var info = Ui.Label(panel, "Talking to the room service. Esc goes back to the garage.", 17, Alignment.UpperLeft, color: Theme.TextDim, name: "Info");
        info.Wrap = true;
        info.Rect.PlaceTopLeft(24, 66, 412, 60);
        info.SceneObject.AddComponent<ConnectingText>(t => t.label = info);
        return holder.AddComponent<r_MenuPanelBase>(p => { p.m_MenuState = r_MenuPanelBase.MenuState.Connecting; p.m_MenuContent = panel.SceneObject; });
    }

    /// <summary>Says when the service does not answer and the connection is being tried again, rather than waiting in silence.</summary>
    internal sealed class ConnectingText : Behaviour
    {
        public Label? label;

        protected override void OnFrame()
        {
            if (label is null) return;
            // Looked up on each frame instead of being stored, so a network that appears or goes
            // away later is picked up. A null network matches neither pattern below and gives the
            // last, general text.
            var network = RoomNetwork.Of(Engine);
            // The order of the tests decides: a pending reconnect is reported first, even if the
            // state would also match the room test, and "Getting the room ready…" covers both
            // joining and having joined.
            label.Text = network is { ReconnectPending: true }
                ? "The room service does not answer; trying again. Esc goes back to the garage."
                : network is { InRoom: true } or { State: ClientState.Joining }
                    ? "Getting the room ready…"
                    : "Talking to the room service. Esc goes back to the garage.";
        }
    }

    private static r_MenuPanelBase MainMenu(Canvas canvas, Action exit)
    {
        var (holder, panel) = Holder(canvas, "MainMenuPanel", new Vector2(460, 560));
        Title(panel, "Main menu");
        var status = Ui.Label(panel, "", 16, Alignment.MiddleLeft, color: Theme.TextDim, name: "Status");
        status.Rect.PlaceTopLeft(24, 56, 412, 24);
        // The two arrays run in parallel, and the component below takes the buttons by position: 0
        // is "Find a room" and 4 is "Change nickname". Moving an entry means moving its partner
        // and changing the indices there.
        string[] labels = ["Find a room", "Create a room", "Character colours", "Region", "Change nickname"];
        string[] names = ["FindRoom", "CreateRoom", "Character", "Region", "ChangeNickname"];
        var buttons = new Button[labels.Length];
        for (int i = 0; i < labels.Length; i++)
        {
            // Only the first two, finding and creating a room, get the accent look.
            buttons[i] = Ui.Button(panel, labels[i], null, accent: i < 2, name: names[i]);
            // The fifth button starts at 90 + 4 * 64 = 346 and ends at 400, which leaves 12 before
            // the message at 412. A sixth would end at 464 and cover it.
            buttons[i].Rect.PlaceTopLeft(24, 90 + i * 64, 412, 54);
        }
        var message = Message(panel, 412, 50);
        var quit = Ui.Button(panel, "Back to garage", null, accent: false, name: "Quit");
        quit.Rect.PlaceTopLeft(24, 486, 412, 50);
        return holder.AddComponent<r_MainMenuPanel>(p =>
        {
            p.m_MenuState = r_MenuPanelBase.MenuState.MainMenu; p.m_MenuContent = panel.SceneObject;
            p.m_FindRoomButton = buttons[0]; p.m_CreateRoomButton = buttons[1]; p.m_ChangeCharacterButton = buttons[2];
            p.m_ChangeRegionButton = buttons[3]; p.m_ChangeNicknameButton = buttons[4]; p.m_QuitButton = quit;
            p.m_StatusText = status; p.m_MessageText = message; p.m_Quit = exit;
        });
    }

    private static r_MenuPanelBase Servers(Canvas canvas)
    {
        // The only panel that overrides the default place: at 880 wide it is centred, since the
        // table needs more room than the 460 of the others.
        var (holder, panel) = Holder(canvas, "ServersPanel", new Vector2(880, 580), new Vector2(0.5f, 0.5f), new Vector2(0, -20));
        Title(panel, "Rooms");
        string[] heads = ["Room", "Map", "Mode", "Time", "Players"];
        // Each heading sits 32 to the right of the matching label's x in RoomEntry: 24 for the
        // scroll view's left edge plus 8. Map, for example, is 298 there and 330 here. Move a
        // column in both places, or headings and values no longer line up.
        float[] xs = [40, 330, 470, 600, 700];
        for (int i = 0; i < heads.Length; i++)
            Ui.Label(panel, heads[i], 16, Alignment.MiddleLeft, color: Theme.TextDim, name: "Head" + heads[i]).Rect.PlaceTopLeft(xs[i], 62, 140, 24);
        // Returns the scroll view for placing and hands out the inner content separately; the rows
        // belong under that content, so it is what the component receives as m_Content.
        var scroll = Ui.ScrollView(panel, out var content, name: "RoomScroll");
        scroll.Rect.PlaceTopLeft(24, 90, 832, 360);
        var message = Message(panel, 458, 40);
        var refresh = Ui.Button(panel, "Refresh", null, accent: false, name: "Refresh");
        refresh.Rect.PlaceTopLeft(24, 506, 200, 50);
        var back = Ui.Button(panel, "Back", null, accent: false, name: "Back");
        back.Rect.PlaceTopLeft(656, 506, 200, 50);
        return holder.AddComponent<r_ServersPanel>(p =>
        {
            p.m_MenuState = r_MenuPanelBase.MenuState.Servers; p.m_MenuContent = panel.SceneObject;
            p.m_Content = content.Transform; p.m_RoomItem = RoomEntry(); p.m_RefreshButton = refresh; p.m_BackButton = back; p.m_MessageText = message;
        });
    }

    /// <summary>
    /// Describes one row of the room list as a template, so the servers panel can make a row per
    /// room. The lambda builds the labels and the button under the given root and ties them to an
    /// r_ServerInformationPanel on that same root, so each row holds references to its own widgets
    /// only.
    /// </summary>
    private static ObjectTemplate RoomEntry() => new("RoomEntry", root =>
    {
        var rect = root.AddComponent<UIRect>(r => r.SizeDelta = new Vector2(812, 56));
        // The row height is given both as the rect's size and as the preferred height for a
        // layout; keep the two at the same value, along with the 56 of the labels.
        root.AddComponent<LayoutElement>(l => l.PreferredHeight = 56);
        root.AddComponent<Image>(i => i.AsPanel(Theme.PanelRaised, 10));
        var name = Ui.Label(rect, "", 20, Alignment.MiddleLeft, bold: true, name: "Name");
        name.Rect.PlaceTopLeft(8, 0, 280, 56);
        var map = Ui.Label(rect, "", 18, Alignment.MiddleLeft, name: "Map");
        map.Rect.PlaceTopLeft(298, 0, 130, 56);
        var mode = Ui.Label(rect, "", 18, Alignment.MiddleLeft, name: "Mode");
        mode.Rect.PlaceTopLeft(438, 0, 124, 56);
        var time = Ui.Label(rect, "", 18, Alignment.MiddleLeft, name: "Time");
        time.Rect.PlaceTopLeft(568, 0, 90, 56);
        var players = Ui.Label(rect, "", 18, Alignment.MiddleLeft, name: "Players");
        players.Rect.PlaceTopLeft(668, 0, 70, 56);
        var join = Ui.Button(rect, "Join", null, name: "Join");
        // Inset by 8 in the row: 8 + 40 + 8 makes the 56 height, and 722 + 82 ends 8 short of the
        // 812 width.
        join.Rect.PlaceTopLeft(722, 8, 82, 40);
        root.AddComponent<r_ServerInformationPanel>(p =>
        {
            p.m_NameText = name; p.m_MapText = map; p.m_ModeText = mode; p.m_TimeOfDayText = time; p.m_PlayersText = players; p.m_JoinButton = join;
        });
    });

    /// <summary>
    /// Takes the renderers of the backdrop's avatar, so that the panel component can recolour the
    /// figure beside the menu while the player chooses.
    /// </summary>
    private static r_MenuPanelBase Characters(Canvas canvas, (MeshRenderer Body, MeshRenderer Eyes) preview)
    {
        var (holder, panel) = Holder(canvas, "CharacterPanel", new Vector2(460, 380));
        Title(panel, "Character colours");
        // Lays out one chooser, a caption, "<", the value and ">", and gives both buttons back
        // through out parameters since the component needs them one by one. The what text is also
        // part of the object names, so "Body" yields "PreviousBody", "BodyName" and "NextBody" and
        // must differ between rows.
        Label Row(string what, float y, out Button previous, out Button next)
        {
            Ui.Label(panel, what, 18, Alignment.MiddleLeft, color: Theme.TextDim, name: what + "Label").Rect.PlaceTopLeft(24, y, 100, 52);
            previous = Ui.Button(panel, "<", null, accent: false, name: "Previous" + what);
            previous.Rect.PlaceTopLeft(124, y, 56, 52);
            var value = Ui.Label(panel, "", 22, Alignment.MiddleCenter, bold: true, name: what + "Name");
            value.Rect.PlaceTopLeft(186, y, 188, 52);
            next = Ui.Button(panel, ">", null, accent: false, name: "Next" + what);
            next.Rect.PlaceTopLeft(380, y, 56, 52);
            return value;
        }
        var bodyName = Row("Body", 80, out var prevBody, out var nextBody);
        var eyesName = Row("Eyes", 148, out var prevEyes, out var nextEyes);
        var hint = Ui.Label(panel, "Everyone in a room sees these colours.", 16, Alignment.MiddleLeft, color: Theme.TextDim, name: "Hint");
        hint.Rect.PlaceTopLeft(24, 216, 412, 30);
        var save = Ui.Button(panel, "Save", null, name: "Save");
        save.Rect.PlaceTopLeft(24, 300, 200, 52);
        var back = Ui.Button(panel, "Back", null, accent: false, name: "Back");
        back.Rect.PlaceTopLeft(236, 300, 200, 52);
        return holder.AddComponent<r_ChangeCharactersPanel>(p =>
        {
            p.m_MenuState = r_MenuPanelBase.MenuState.CharacterCustomization; p.m_MenuContent = panel.SceneObject;
            p.m_BodyRenderer = preview.Body; p.m_EyesRenderer = preview.Eyes; p.m_BodyNameText = bodyName; p.m_EyesNameText = eyesName;
            p.m_PreviousBodyButton = prevBody; p.m_NextBodyButton = nextBody; p.m_PreviousEyesButton = prevEyes; p.m_NextEyesButton = nextEyes;
            p.m_SaveButton = save; p.m_BackButton = back;
        });
    }

    private static r_MenuPanelBase Region(Canvas canvas, GameEngine engine)
    {
        var (holder, panel) = Holder(canvas, "RegionPanel", new Vector2(460, 400));
        Title(panel, "Region");
        (string Code, string Label)[] regions = [("eu", "Europe"), ("us", "United States"), ("ru", "Moscow"), ("sa", "Brazil")];
        var buttons = new Dictionary<string, Button>(StringComparer.Ordinal);
        var pings = new Dictionary<string, Label>(StringComparer.Ordinal);
        for (int i = 0; i < regions.Length; i++)
        {
            var (code, label) = regions[i];
            var b = Ui.Button(panel, "", null, accent: false, name: "Region " + code);
            b.Rect.PlaceTopLeft(24, 72 + i * 64, 412, 54);
            Ui.Label(b, $"{label}  ({code.ToUpperInvariant()})", 20, Alignment.MiddleLeft, bold: true, name: "Name").Rect.PlaceTopLeft(16, 0, 280, 54);
            // Shows "…" until a ping is written; the labels are kept by region code so that a
            // measured value can be put on the right button.
            var ping = Ui.Label(b, "…", 18, Alignment.MiddleRight, color: Theme.TextDim, name: "Ping");
            ping.Rect.PlaceTopLeft(286, 0, 110, 54);
            buttons[code] = b;
            pings[code] = ping;
        }
        // Read once while the panel is being built; the component below gets its ping source from
        // this one lookup.
        var network = RoomNetwork.Of(engine);
        return holder.AddComponent<r_RegionPanel>(p =>
        {
            p.m_MenuState = r_MenuPanelBase.MenuState.ChangeRegion; p.m_MenuContent = panel.SceneObject;
            // The indexer throws when a key is missing, so renaming or dropping a code in the list
            // above makes building the lobby fail here rather than leave a button unset.
            p.m_ChangeToEUButton = buttons["eu"]; p.m_ChangeToUSButton = buttons["us"]; p.m_ChangeToMoscowButton = buttons["ru"]; p.m_ChangeToBrazilButton = buttons["sa"];
            p.m_PingTexts = pings;
            // The addresses to measure come from the network's settings, not from the list above.
            // With no network there is nothing to measure, and the panel gets null.
            p.m_Pings = network is null ? null : new RegionPings(network.Settings.Regions, network.Settings.Directory);
        });
    }

    private static r_MenuPanelBase CreateRoom(Canvas canvas)
    {
        var (holder, panel) = Holder(canvas, "CreateRoomPanel", new Vector2(460, 560));
        Title(panel, "Create a room");
        // Limited by the protocol's constant, as the nickname is, so a room name typed here cannot
        // go over the length RoomProtocol allows.
        var name = Ui.TextInput(panel, "Room name", characterLimit: RoomProtocol.MaxRoomNameLength, name: "RoomName");
        name.Rect.PlaceTopLeft(24, 66, 412, 50);
        // Like the row in Characters but 50 high, with the value label named "Value". Values start
        // empty; the component receives the labels and both buttons of each row.
        Label Row(string what, float y, out Button previous, out Button next)
        {
            Ui.Label(panel, what, 18, Alignment.MiddleLeft, color: Theme.TextDim, name: what + "Label").Rect.PlaceTopLeft(24, y, 100, 50);
            previous = Ui.Button(panel, "<", null, accent: false, name: "Previous" + what);
            previous.Rect.PlaceTopLeft(124, y, 56, 50);
            var value = Ui.Label(panel, "", 21, Alignment.MiddleCenter, bold: true, name: what + "Value");
            value.Rect.PlaceTopLeft(186, y, 188, 50);
            next = Ui.Button(panel, ">", null, accent: false, name: "Next" + what);
            next.Rect.PlaceTopLeft(380, y, 56, 50);
            return value;
        }
        // Rows are 60 apart and 50 high; the last ends at 312 + 50 = 362, so the message at 372
        // keeps the same gap of 10. Another row would have to push the message down towards the
        // buttons at 486.
        var map = Row("Map", 132, out var prevMap, out var nextMap);
        var mode = Row("Mode", 192, out var prevMode, out var nextMode);
        var time = Row("Time", 252, out var prevTime, out var nextTime);
        var players = Row("Players", 312, out var prevPlayers, out var nextPlayers);
        var message = Message(panel, 372, 50);
        var create = Ui.Button(panel, "Create", null, name: "Create");
        create.Rect.PlaceTopLeft(24, 486, 200, 52);
        var back = Ui.Button(panel, "Back", null, accent: false, name: "Back");
        back.Rect.PlaceTopLeft(236, 486, 200, 52);
        return holder.AddComponent<r_CreateServerPanel>(p =>
        {
            p.m_MenuState = r_MenuPanelBase.MenuState.CreateRoom; p.m_MenuContent = panel.SceneObject;
            p.m_RoomNameInput = name; p.m_MapText = map; p.m_GameModeText = mode; p.m_TimeOfDayText = time; p.m_PlayersText = players;
            p.m_PreviousMapButton = prevMap; p.m_NextMapButton = nextMap; p.m_PreviousGameModeButton = prevMode; p.m_NextGameModeButton = nextMode;
            p.m_PreviousTimeOfDayButton = prevTime; p.m_NextTimeOfDayButton = nextTime; p.m_PreviousPlayersButton = prevPlayers; p.m_NextPlayersButton = nextPlayers;
            p.m_CreateButton = create; p.m_BackButton = back; p.m_MessageText = message;
        });
    }
}
