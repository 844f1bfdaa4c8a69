/*
 * Builds the widget trees of the framework's windows in code and registers them as templates.
 * Install groups the builders into four prefab sets, stores each under its ResourcePath, then lets
 * StoreScreens and SocialScreens add theirs. A builder receives a root object, gives it a UIRect
 * before anything else, adds the screen's component, and wires widgets and button handlers to that
 * component. Shared helpers such as Modal, Form, Place and Field keep sizes and margins alike.
 * EmptyHint, at the end, is a running behaviour that the hub uses while it has no feature buttons.
 */
using System.Numerics;
using Orvik.Scriptable;
using Sideways.Engine;
using Sideways.Engine.UI;

namespace Orvik.UI;

/// <summary>
/// The templates of the framework's own windows (popups, icons, tabs, the feature panel, the header,
/// the account form and the player card), put into content at their assets' paths so
/// <see cref="OrvikScriptable.Get{T}"/> finds them. Call once at start, before any screen opens.
/// </summary>
public static class BackendScreens
{
    /// <summary>The hub's scene name and the scene names it links to.</summary>
    public const string LobbyScene = "Lobby", LoginScene = "Login";

    /// <summary>
    /// Only the hub needs gameScene, for its way back to the garage, so the IconsPanel lambda
    /// captures it while the other builders take the root alone.
    /// </summary>
    public static void Install(Content content, string gameScene)
    {
        var common = new CommonPrefabs
        {
            BaseTab = Template("BaseTab", BuildTab),
            IconsPanel = Template("IconsPanel", root => BuildIconsPanel(root, gameScene)),
            PurchaseButton = Template("PurchaseButton", BuildPurchaseButton),
            SimpleIcon = Template("SimpleIcon", BuildSimpleIcon),
        };
        var popups = new PopupPrefabs
        {
            SimplePopup = Template("SimplePopup", BuildSimplePopup),
            YesNoPopup = Template("YesNoPopup", BuildYesNoPopup),
            LoadingPopup = Template("LoadingPopup", BuildLoadingPopup),
            RewardPopup = Template("RewardPopup", BuildRewardPopup),
            UserInfoForm = Template("UserInfoForm", BuildUserInfoForm),
        };
        var profile = new ProfilePrefabs
        {
            ProfileIcon = Template("ProfileIcon", BuildProfileIcon),
            AccountForm = Template("AccountForm", BuildAccountForm),
        };
        var auth = new AuthPrefabs
        {
            Background = Template("AuthBackground", BuildAuthBackground),
            LoginForm = Template("LoginForm", BuildLoginForm),
            RegisterForm = Template("RegisterForm", BuildRegisterForm),
            RecoveryForm = Template("RecoveryForm", BuildRecoveryForm),
        };
        // The key is read from the asset object itself, so registration follows the prefab type's
        // own path if that ever changes.
        content.Register(auth.ResourcePath, auth);
        content.Register(common.ResourcePath, common);
        content.Register(popups.ResourcePath, popups);
        content.Register(profile.ResourcePath, profile);

        // The families of screens: each registers its templates (and badges) beside the framework's.
        StoreScreens.Install(content);
        SocialScreens.Install(content);
    }

    /// <summary>
    /// Passes the builder on as a delegate, so Install itself calls none of the Build methods.
    /// </summary>
    private static ObjectTemplate Template(string name, Action<SceneObject> build) => new(name, build);

    // ---- shared pieces ----

    /// <summary>A window root covering the canvas with a dim that keeps clicks off what is behind, and a centred panel.</summary>
    private static Image Modal(SceneObject root, Vector2 size, float dim = 0.55f)
    {
        // The root fills the canvas while size applies to the panel alone. Builders therefore
        // place their widgets on the returned panel and measure from its top-left corner.
        var rect = root.AddComponent<UIRect>();
        rect.Stretch();
        root.AddComponent<Image>(i => i.Color = new Color(0, 0, 0, dim));
        // The panel colour, not the raised one: quiet buttons are raised and must stand out on it.
        var panel = Ui.Panel(rect, "Panel", Theme.Panel, 18);
        // Anchoring at the middle with no offset keeps the panel centred on any canvas size.
        panel.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        return panel;
    }

    /// <summary>
    /// Popups pass an empty text and keep the returned label for their component to fill. The width
    /// is normally the panel's less two margins of 32, as in 540 - 64 = 476.
    /// </summary>
    private static Label Heading(Component parent, string text, float x, float y, float w) =>
        Place(Ui.Label(parent, text, 28, Alignment.MiddleLeft, bold: true, name: "Title"), x, y, w, 40);

    /// <summary>
    /// Returns the widget with its own type, so one expression can create, place and assign it.
    /// Here y grows downwards from the parent's top edge, whereas Rect.Place with a top anchor
    /// takes a negative y to move down.
    /// </summary>
    private static T Place<T>(T widget, float x, float y, float w, float h) where T : Widget
    {
        widget.Rect.PlaceTopLeft(x, y, w, h);
        return widget;
    }

    private static Label Body(Component parent, float x, float y, float w, float h, string text = "")
    {
        // Wrapping is switched on because the popups' text is not known here; a long message
        // breaks within w and does not run out of the panel sideways.
        var l = Place(Ui.Label(parent, text, 19, Alignment.UpperLeft, color: Theme.Text.WithAlpha(0.85f), name: "Body"), x, y, w, h);
        l.Wrap = true;
        return l;
    }

    // ---- login ----

    private static void BuildAuthBackground(SceneObject root)
    {
        root.AddComponent<UIRect>().Stretch();
        // Escape must not close the backdrop, since the sign-in forms have no dim of their own and
        // rely on it as their background.
        root.AddComponent<UIWindow>(w => w.ClosesOnEscape = false);
        // The full name is required: inside this class a bare LobbyScene means the string
        // constant, not the type that makes the texture.
        root.AddComponent<Image>(i => { i.Texture = Orvik.UI.LobbyScene.BackdropTexture(); i.Color = Color.White; i.RaycastTarget = false; });
        var title = Ui.Label(root.GetComponent<UIRect>()!, "SIDEWAYS", 64, Alignment.MiddleCenter, bold: true, color: Theme.Accent, name: "Logo");
        // Pinned by its top centre, so the logo takes 40 to 120 below the top edge whatever the
        // canvas height.
        title.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(600, 80), new Vector2(0.5f, 1));
    }

    /// <summary>A form window: no dim (the background is the scene), a centred panel, Esc leaves it up.</summary>
    private static Image Form(SceneObject root, Vector2 size, string title)
    {
        var rect = root.AddComponent<UIRect>();
        rect.Stretch();
        root.AddComponent<UIWindow>(w => w.ClosesOnEscape = false);
        var panel = Ui.Panel(rect, "Panel", Theme.Panel, 18);
        // Sits 40 below the centre, which leaves more room above the panel for the logo.
        panel.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -40), size);
        Heading(panel, title, 32, 22, size.X - 64);
        return panel;
    }

    /// <summary>
    /// The fixed position suits panels 520 wide, as 32 + 456 + 32 = 520; another panel width needs
    /// other numbers. The 80 is the character limit, which a caller may change on the returned
    /// input.
    /// </summary>
    private static TextInput Input(Component panel, string placeholder, float y, bool password = false, string name = "Input") =>
        Place(Ui.TextInput(panel, placeholder, password, 80, name), 32, y, 456, 48);

    private static void BuildLoginForm(SceneObject root)
    {
        var panel = Form(root, new Vector2(520, 480), "Sign in");
        // The component is added before the widgets because its methods are the button handlers
        // and its properties receive the inputs. The other form builders follow the same order.
        var form = root.AddComponent<LoginForm>();
        form.MailInput = Input(panel, "E-mail", 78, name: "MailInput");
        form.PasswordInput = Input(panel, "Password", 138, password: true, name: "PasswordInput");
        // Submitting the password field does the same as pressing Sign in. The submitted text is
        // ignored, since the form already holds the input.
        form.PasswordInput.Submitted.AddListener(_ => form.OnLoginWithMail());
        Place(Ui.Button(panel, "Sign in", form.OnLoginWithMail, name: "SignIn"), 32, 202, 456, 50);
        Place(Ui.Button(panel, "Play on this device", form.OnLoginWithdeviceID, accent: false, name: "DeviceLogin"), 32, 264, 456, 46);
        // A player id of one's own choosing (a second test driver, a shared machine); kept out of sight like a password.
        form.CustomIDInput = Place(Ui.TextInput(panel, "Player ID", password: true, characterLimit: 100, name: "CustomIDInput"), 32, 322, 318, 46);
        form.CustomIDInput.Submitted.AddListener(_ => form.OnLoginWithCustomID());
        // Shares a row with the ID field: that ends at 32 + 318 = 350, then a gap of 12, and this
        // button ends at 362 + 126 = 488, level with the full-width controls.
        Place(Ui.Button(panel, "Use ID", form.OnLoginWithCustomID, accent: false, name: "CustomIDLogin"), 362, 322, 126, 46);
        Place(Ui.Button(panel, "Create account", form.OnRegistration, accent: false, name: "Register"), 32, 400, 220, 44);
        Place(Ui.Button(panel, "Forgot password?", form.OnFogotPassword, accent: false, name: "Forgot"), 268, 400, 220, 44);
    }

    private static void BuildRegisterForm(SceneObject root)
    {
        var panel = Form(root, new Vector2(520, 480), "Create account");
        var form = root.AddComponent<RegistrationForm>();
        // The four inputs are 48 high at steps of 58, so the last ends at 300 and clears the
        // Register button at 330. A fifth at 310 would run into it, so adding one means moving the
        // buttons and growing the panel.
        form.MailInput = Input(panel, "E-mail", 78, name: "MailInput");
        form.PasswordInput = Input(panel, "Password", 136, password: true, name: "PasswordInput");
        form.PasswordRepeatInput = Input(panel, "Repeat password", 194, password: true, name: "PasswordRepeatInput");
        form.DisplayNameInput = Input(panel, "Driver name", 252, name: "DisplayNameInput");
        // Replaces the 80 set by Input. The rename box in BuildAccountForm has the same limit of
        // 40, so change the two together.
        form.DisplayNameInput.CharacterLimit = 40;
        Place(Ui.Button(panel, "Register", form.OnRegister, name: "Register"), 32, 330, 456, 50);
        Place(Ui.Button(panel, "Back to sign in", form.ShowLogin, accent: false, name: "Back"), 32, 400, 456, 46);
    }

    private static void BuildRecoveryForm(SceneObject root)
    {
        var panel = Form(root, new Vector2(520, 330), "Reset password");
        var form = root.AddComponent<RecoveryForm>();
        // Ends at 70 + 50 = 120, only 4 above the input, so a longer text needs the controls below
        // moved down.
        Body(panel, 32, 70, 456, 50, "We mail you a link to choose a new password.");
        form.EmailField = Input(panel, "E-mail", 124, name: "EmailField");
        Place(Ui.Button(panel, "Send", form.SendRecovery, name: "Send"), 32, 190, 456, 50);
        Place(Ui.Button(panel, "Back to sign in", form.ReturnToLogin, accent: false, name: "Back"), 32, 256, 456, 46);
    }

    // ---- popups ----

    private static void BuildSimplePopup(SceneObject root)
    {
        var panel = Modal(root, new Vector2(540, 250));
        var popup = root.AddComponent<SimplePopup>();
        // Title and body start blank and are handed to the component, which lets one template
        // serve any message.
        popup.Title = Heading(panel, "", 32, 24, 476);
        popup.Body = Body(panel, 32, 72, 476, 96);
        Place(Ui.Button(panel, "OK", popup.OnOk, name: "Ok"), 340, 184, 168, 46);
    }

    private static void BuildYesNoPopup(SceneObject root)
    {
        var panel = Modal(root, new Vector2(540, 250));
        var popup = root.AddComponent<YesNoPopup>();
        popup.Title = Heading(panel, "", 32, 24, 476);
        popup.Body = Body(panel, 32, 72, 476, 96);
        // Ends at 156 + 168 = 324, leaving 16 before Yes at 340. Yes ends at 508, exactly where OK
        // stands in the simple popup.
        Place(Ui.Button(panel, "No", popup.OnNo, accent: false, name: "No"), 156, 184, 168, 46);
        Place(Ui.Button(panel, "Yes", popup.OnYes, name: "Yes"), 340, 184, 168, 46);
    }

    private static void BuildLoadingPopup(SceneObject root)
    {
        var panel = Modal(root, new Vector2(220, 180), dim: 0.35f);
        // Modal adds no UIWindow, so this popup brings its own in order to keep Escape from
        // dismissing it while work is going on.
        root.AddComponent<UIWindow>(w => { w.ClosesOnEscape = false; w.FadeIn = 0.2f; });
        var gauge = Ui.Gauge(panel, 1, 0, "Spinner");
        // The arc leaves a quarter of the ring open; a full ring would look the same at every
        // angle and could not show that it turns.
        gauge.Sweep = 270f;
        gauge.Thickness = 0.18f;
        // Takes 24 to 108 from the panel's top, which clears the text at 122.
        gauge.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(84, 84), new Vector2(0.5f, 1));
        Place(Ui.Label(panel, "Please wait…", 18, Alignment.MiddleCenter, color: Theme.TextDim, name: "Text"), 10, 122, 200, 32);
        root.AddComponent<LoadingScreen>(l => l.Circle = gauge);
    }

    private static void BuildRewardPopup(SceneObject root)
    {
        var panel = Modal(root, new Vector2(640, 320));
        Heading(panel, "Reward", 32, 24, 576);
        var row = Ui.Node(panel, "Bundle");
        row.PlaceTopLeft(32, 80, 576, 140);
        // The row starts empty. PrizeDrawer receives its transform as BundleRoot, and this layout
        // centres whatever is put under it, 14 apart, so no item needs a position.
        row.SceneObject.AddComponent<HorizontalLayout>(l => { l.Spacing = 14; l.ChildAlignment = Alignment.MiddleCenter; });
        root.AddComponent<PrizeDrawer>(d => d.BundleRoot = row.Transform);
        // The handler only closes the window; it makes no backend call of its own.
        Place(Ui.Button(panel, "Collect", () => UIView.Close(root), name: "Ok"), 440, 252, 168, 46);
    }

    // ---- small widgets ----

    private static void BuildSimpleIcon(SceneObject root)
    {
        // The height is the square frame of 104 plus a strip of 24 below it for the value.
        var rect = root.AddComponent<UIRect>(r => r.SizeDelta = new Vector2(104, 128));
        var frame = Ui.Panel(rect, "Frame", Theme.Panel, 14);
        frame.Rect.PlaceTopLeft(0, 0, 104, 104);
        var icon = Ui.Image(frame, "Icon", Theme.PanelRaised);
        icon.Rect.Stretch(10, 10, 10, 10);
        var fallback = Ui.Label(frame, "", 30, Alignment.MiddleCenter, bold: true, color: Theme.TextDim, name: "Fallback");
        // Covers the same frame as the icon, so the text stays centred where the picture would be.
        fallback.Rect.Stretch();
        var value = Ui.Label(rect, "", 18, Alignment.MiddleCenter, bold: true, name: "Value");
        value.Rect.PlaceTopLeft(0, 104, 104, 24);
        root.AddComponent<SimpleIcon>(s => { s.Icon = icon; s.Value = value; s.Fallback = fallback; });
    }

    private static void BuildPurchaseButton(SceneObject root)
    {
        root.AddComponent<UIRect>(r => r.SizeDelta = new Vector2(170, 48));
        var button = root.AddComponent<Button>();
        var icon = Ui.Image(button, "CurrencyIcon", Color.White);
        icon.Rect.Place(new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(28, 28), new Vector2(0, 0.5f));
        var value = Ui.Label(button, "", 20, Alignment.MiddleCenter, bold: true, name: "CurrencyValue");
        // Insets of 40 at the left and 10 at the right centre the price in the space beside the
        // icon and not across the whole button.
        value.Rect.Stretch(40, 0, 10, 0);
        root.AddComponent<PurchaseButton>(p => { p.CurrencyIcon = icon; p.CurrencyValue = value; });
    }

    private static void BuildTab(SceneObject root)
    {
        root.AddComponent<UIRect>(r => r.SizeDelta = new Vector2(180, 44));
        var toggle = root.AddComponent<Toggle>(t => { t.Style = ToggleStyle.Tab; t.DrawBackground = true; });
        // Blank because one template serves every tab; StringTab gets the label as its Title.
        var title = Ui.Caption(toggle, "");
        root.AddComponent<StringTab>(t => t.Title = title);
    }

    // ---- the hub ----

    /// <summary>
    /// Feature buttons in a grid under the header and the money row, across the whole width; the way
    /// back to the garage at the top right. <see cref="FeatureGrid"/> sizes the cells to the buttons shown.
    /// </summary>
    private static void BuildIconsPanel(SceneObject root, string gameScene)
    {
        root.AddComponent<UIRect>().Stretch();
        root.AddComponent<UIWindow>(w => w.ClosesOnEscape = false);
        var panel = root.AddComponent<IconsPanel>(p => p.GameScene = gameScene);
        // The grid's top inset, HubGridTop, is 214, which is 16 below the end of the money row at
        // 198. If the card or the money row grows, that constant has to move with it.
        var grid = Ui.Node(root.GetComponent<UIRect>()!, "Features");
        // Below the player card (to 128) and the money row (150 to 198), clear of every screen edge.
        grid.Stretch(24, 24, 24, HubGridTop);
        var layout = grid.SceneObject.AddComponent<GridLayout>(g =>
        {
            // The button contents below are placed for this width: the caption takes 6 + 220 + 6 =
            // 232. Check them if FeatureGrid is changed to make cells narrower.
            g.CellSize = new Vector2(232, 150);
            g.CellSpacing = new Vector2(FeatureGrid.Spacing, FeatureGrid.Spacing);
            g.Constraint = GridConstraint.FixedColumnCount;
            g.ConstraintCount = 5;
            g.ChildAlignment = Alignment.UpperCenter;
        });
        grid.SceneObject.AddComponent<FeatureGrid>(g => g.Grid = layout);
        foreach (var f in IconsPanel.Features)
        {
            // The click handler captures only this string. Each pass of the loop has its own copy,
            // so each button opens its own feature.
            var key = f.Key;
            var b = Ui.Button(grid, "", () => panel.Show(key), accent: false, name: f.Key);
            var icon = Ui.Image(b, "Icon", Color.White, FeatureIcons.For(f.Key));
            // The picture lets the pointer through, so a click on it lands on the button
            // underneath.
            icon.RaycastTarget = false;
            icon.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -18), new Vector2(75, 75), new Vector2(0.5f, 1));
            var caption = Ui.Label(b, f.Title, 19, Alignment.MiddleCenter, bold: true, name: "Caption");
            caption.Rect.PlaceTopLeft(6, 110, 220, 28);
            // Ties the button's object to the same key that its click passes to Show, so the panel
            // can find it again.
            panel.Bind(f.Key, b.SceneObject);
        }
        // Parented beside the grid, not inside it. As a child it would be laid out as a cell, and
        // EmptyHint would count it as a visible button, hide it, find none, and show it again.
        var empty = Ui.Panel(grid.Transform.Parent!.Owner.GetComponent<UIRect>()!, "NoFeatures", Theme.Panel.WithAlpha(0.92f), 16);
        empty.Rect.PlaceTopLeft(24, HubGridTop, 560, 120);
        Place(Ui.Label(empty, "Online features", 24, Alignment.MiddleLeft, bold: true, name: "Heading"), 24, 16, 512, 34);
        Body(empty, 24, 54, 512, 56, "Shop, friends, clans and events appear here as they open. Your account is on the card above.");
        // Sits on the root and not on the hint, so the check does not depend on the hint being
        // active.
        root.AddComponent<EmptyHint>(h => { h.Grid = grid.Transform; h.Hint = empty.SceneObject; });
        var back = Ui.Button(root.GetComponent<UIRect>()!, "Back to garage", panel.LoadGame, name: "BackToGarage");
        // Anchored to the top-right corner, so it stays there on any canvas width; it ends at 28 +
        // 52 = 80, well above the grid.
        back.Rect.Place(new Vector2(1, 1), new Vector2(-24, -28), new Vector2(230, 52), new Vector2(1, 1));
        panel.GameButton = back.SceneObject;
    }

    /// <summary>Where the hub's feature grid starts, from the top of the screen.</summary>
    public const float HubGridTop = 214;

    private static void BuildProfileIcon(SceneObject root)
    {
        var rect = root.AddComponent<UIRect>();
        // The card ends at 24 + 104 = 128, a figure the hub's layout counts on; a taller card
        // needs the money row and HubGridTop checked.
        rect.PlaceTopLeft(24, 24, 470, 104);
        root.AddComponent<UIWindow>(w => w.ClosesOnEscape = false);
        var button = root.AddComponent<Button>(b => { b.Looks = SelectableLooks.Quiet; b.CornerRadius = 16; });
        // The avatar ends at 18 + 72 = 90, and the text column starts 16 further on at 106.
        var avatar = BuildAvatar(rect, 18, 16, 72);
        var name = Place(Ui.Label(rect, "", 24, Alignment.MiddleLeft, bold: true, name: "NickName"), 106, 14, 280, 34);
        var badge = Ui.Panel(rect, "LevelBadge", Theme.Accent, 12);
        badge.Rect.PlaceTopLeft(392, 16, 60, 30);
        var level = Ui.Label(badge, "0", 18, Alignment.MiddleCenter, bold: true, name: "Level");
        level.Rect.Stretch();
        var slider = Ui.Slider(rect, 0, 1, 0, name: "ExpSlider");
        // Serves as a progress bar: without input or a handle the player cannot drag it.
        slider.Interactable = false;
        slider.ShowHandle = false;
        slider.Rect.PlaceTopLeft(106, 56, 346, 12);
        var exp = Place(Ui.Label(rect, "0/0", 15, Alignment.MiddleLeft, color: Theme.TextDim, name: "Exp"), 106, 72, 346, 22);
        root.AddComponent<ProfileIcon>(p => { p.NickNameLabel = name; p.LevelLabel = level; p.ExpLabel = exp; p.ExpSlider = slider; p.Avatar = avatar; p.Button = button; });
    }

    private static AvatarDrawer BuildAvatar(UIRect parent, float x, float y, float size)
    {
        var disc = Ui.Image(parent, "Avatar", Theme.Accent, Theme.Circle);
        disc.Rect.PlaceTopLeft(x, y, size, size);
        disc.RaycastTarget = false;
        // The letter size follows the disc, so one helper serves both uses: 72 gives about 27 on
        // the profile card and 96 gives about 36 on the player card.
        var initials = Ui.Label(disc, "?", size * 0.38f, Alignment.MiddleCenter, bold: true, name: "Initials");
        initials.Rect.Stretch();
        return disc.SceneObject.AddComponent<AvatarDrawer>(a => { a.AvatarImage = disc; a.Initials = initials; });
    }

    /// <summary>
    /// Returns only the value label, since the caption never changes. The value ends at 190 + 358 =
    /// 548, which leaves the usual 32 on a panel 580 wide.
    /// </summary>
    private static Label Field(Component parent, string caption, float y)
    {
        Place(Ui.Label(parent, caption, 17, Alignment.MiddleLeft, color: Theme.TextDim, name: caption), 32, y, 150, 30);
        var value = Place(Ui.Label(parent, "", 18, Alignment.MiddleLeft, name: caption + " value"), 190, y, 358, 30);
        return value;
    }

    private static void BuildAccountForm(SceneObject root)
    {
        var panel = Modal(root, new Vector2(580, 396));
        var form = root.AddComponent<AccountInfoForm>(f => f.LoginScene = LoginScene);
        Heading(panel, "Account", 32, 22, 400);
        Place(Ui.Button(panel, "✕", form.CloseWindow, accent: false, name: "Close"), 516, 20, 40, 40);

        var named = Ui.Node(panel, "UserNamePanel");
        named.PlaceTopLeft(32, 76, 516, 56);
        var nick = Place(Ui.Label(named, "", 26, Alignment.MiddleLeft, bold: true, name: "Nickname"), 0, 6, 380, 44);
        Place(Ui.Button(named, "Rename", form.ShowEditName, accent: false, name: "Rename"), 396, 6, 120, 44);

        // Occupies exactly the same rectangle as the name row above, so the two are alternatives
        // and would overlap if both were shown.
        var edit = Ui.Node(panel, "EditNamePanel");
        edit.PlaceTopLeft(32, 76, 516, 56);
        // The row is filled exactly: 276, a gap of 12, 110, a gap of 8 and 110 make 516.
        var input = Place(Ui.TextInput(edit, "New name", characterLimit: 40, name: "EditInput"), 0, 6, 276, 44);
        input.Submitted.AddListener(_ => form.UpdateNickname());
        Place(Ui.Button(edit, "Save", form.UpdateNickname, name: "SaveName"), 288, 6, 110, 44);
        Place(Ui.Button(edit, "Cancel", form.ShowNickname, accent: false, name: "CancelRename"), 406, 6, 110, 44);

        var divider = Ui.Image(panel, "Divider", Theme.Stroke);
        divider.Rect.PlaceTopLeft(32, 146, 516, 2);
        form.PlayerIdLabel = Field(panel, "Player ID", 164);
        form.RegistrationLabel = Field(panel, "Registered", 204);
        form.EntityIDLabel = Field(panel, "Entity ID", 244);

        // One row at the bottom, from the right: the buttons this build cannot offer leave no gap.
        var row = Ui.Node(panel, "Buttons");
        row.PlaceTopLeft(32, 316, 516, 48);
        row.SceneObject.AddComponent<HorizontalLayout>(l => { l.Spacing = 12; l.ChildAlignment = Alignment.MiddleRight; });
        // The three buttons need 220 + 130 + 140 plus two gaps of 12, which is 514 of the row's
        // 516. A longer caption or a fourth button will not fit without a wider panel.
        var signIn = Sized(Ui.Button(row, "Sign in or register", form.OpenLogin, name: "SignIn"), 220);
        var logout = Sized(Ui.Button(row, "Log out", form.OnLogout, accent: false, name: "Logout"), 130);
        Sized(Ui.Button(row, "Close", form.CloseWindow, accent: false, name: "CloseBottom"), 140);
        form.NicknameLabel = nick;
        // The form receives whole scene objects here, not widgets, because showing or hiding a
        // part has to include everything under it.
        form.UserNamePanel = named.SceneObject;
        form.EditNamePanel = edit.SceneObject;
        form.EditInput = input;
        form.SignInButton = signIn.SceneObject;
        form.LogoutButton = logout.SceneObject;
    }

    private static void BuildUserInfoForm(SceneObject root)
    {
        var panel = Modal(root, new Vector2(580, 370));
        var card = root.AddComponent<UserInfoForm>();
        var avatar = BuildAvatar(panel.Rect, 32, 28, 96);
        card.AvatarDrawer = avatar;
        card.DisplayName = Place(Ui.Label(panel, "", 28, Alignment.MiddleLeft, bold: true, name: "DisplayName"), 146, 30, 350, 40);
        Place(Ui.Button(panel, "✕", card.Close, accent: false, name: "Close"), 516, 20, 40, 40);
        card.Level = Place(Ui.Label(panel, "", 19, Alignment.MiddleLeft, color: Theme.Accent, bold: true, name: "Level"), 146, 76, 150, 28);
        card.Exp = Place(Ui.Label(panel, "", 17, Alignment.MiddleLeft, color: Theme.TextDim, name: "Exp"), 300, 76, 200, 28);
        Place(Ui.Label(panel, "Clan", 17, Alignment.MiddleLeft, color: Theme.TextDim, name: "ClanCaption"), 32, 152, 100, 32);
        card.Clan = Place(Ui.Label(panel, "", 20, Alignment.MiddleLeft, bold: true, name: "Clan"), 140, 152, 270, 32);
        // Kept as a scene object so the card can hide the button on its own; it ends at 418 + 130
        // = 548, in line with the divider below.
        card.ViewClanBtn = Place(Ui.Button(panel, "View clan", card.ShowClanInfo, accent: false, name: "ViewClan"), 418, 146, 130, 42).SceneObject;
        var divider = Ui.Image(panel, "Divider", Theme.Stroke);
        divider.Rect.PlaceTopLeft(32, 206, 516, 2);
        var row = Ui.Node(panel, "Actions");
        row.PlaceTopLeft(32, 228, 516, 48);
        row.SceneObject.AddComponent<HorizontalLayout>(l => { l.Spacing = 12; l.ControlChildWidth = false; });
        // All five buttons would need 830 plus four gaps of 12, or 878, against the row's 516, so
        // there is room only for a subset. Add friend, Invite to clan and Message together take
        // 484.
        card.AddToFriendBtn = Sized(Ui.Button(row, "Add friend", card.SendFriendsRequest, name: "AddFriend"), 160).SceneObject;
        card.RemoveFriendBtn = Sized(Ui.Button(row, "Remove friend", card.RemoveFriend, accent: false, name: "RemoveFriend"), 180).SceneObject;
        card.DeclineFriendBtn = Sized(Ui.Button(row, "Decline request", card.DeclineFriendRequest, accent: false, name: "DeclineFriend"), 190).SceneObject;
        card.InviteToClanBtn = Sized(Ui.Button(row, "Invite to clan", card.InviteToClan, accent: false, name: "InviteToClan"), 170).SceneObject;
        card.MessageBtn = Sized(Ui.Button(row, "Message", card.SendDirectMessage, accent: false, name: "SendDirectMessage"), 130).SceneObject;
        Place(Ui.Button(panel, "Close", card.Close, accent: false, name: "CloseBottom"), 378, 298, 170, 46);
    }

    /// <summary>
    /// Sets the size alone and leaves the position to the row's HorizontalLayout. The height of 48
    /// equals that of both button rows, and returning the button lets the caller go on to take its
    /// SceneObject.
    /// </summary>
    private static Button Sized(Button b, float width)
    {
        b.Rect.SizeDelta = new Vector2(width, 48);
        return b;
    }
}

/// <summary>A category tab whose value is its title.</summary>
public sealed class StringTab : BaseTab<string>;

/// <summary>Shows the hint in place of the feature grid while no feature button is up.</summary>
public sealed class EmptyHint : Behaviour
{
    /// <summary>
    /// Set together with Hint as the component is added; while either is null the check does
    /// nothing.
    /// </summary>
    public Transform? Grid { get; set; }
    public SceneObject? Hint { get; set; }

    /// <summary>
    /// Runs late in the frame so that buttons switched on or off earlier in the same frame are
    /// already counted.
    /// </summary>
    protected override void OnLateFrame()
    {
        if (Grid is null || Hint is null) return;
        bool any = false;
        foreach (var c in Grid.Children) any |= c.Owner.ActiveSelf;
        // Acts only on a change. With no active button any is false, so a hidden hint matches it
        // and is shown; on the next frame the two differ and nothing is called. Once a button
        // appears, any is true, equals the visible hint, and hides it.
        if (Hint.ActiveSelf == any) Hint.SetActive(!any);
    }
}
