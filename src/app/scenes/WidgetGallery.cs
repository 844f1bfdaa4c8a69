/*
 * Build creates the canvas and backdrop, then the top bar and three column panels, each filled by
 * its own method. Column returns a panel with its heading drawn, and the fillers place widgets by
 * hand in that panel's coordinates, so moving a column moves its contents. Live behaviour sits in
 * listeners that capture local labels and counters, which means each call to Build starts with
 * fresh state. The axis read-out is the exception: its component polls the input once per frame.
 */
using System.Globalization;
using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.UI;

namespace Sideways.App.Scenes;

/// <summary>
/// Every widget of the toolkit on one themed screen, in its states, and live: buttons count clicks,
/// sliders print their values, fields take text, the list scrolls, the stick and the brake button feed
/// the virtual axes (their read-out shows what the car would see).
/// </summary>
public static class WidgetGallery
{
    public static Canvas Build(GameEngine engine)
    {
        var canvas = Ui.Canvas(engine, "Gallery Canvas");
        var backdrop = Ui.Image(canvas, "Backdrop", Theme.Backdrop);
        backdrop.Rect.Stretch();
        // The backdrop covers the whole canvas, so it is taken out of pointer hit testing and does
        // not receive clicks itself.
        backdrop.RaycastTarget = false;

        TopBar(canvas);
        // Columns are 400 wide and start 416 apart, which leaves gaps of 16; the last one ends at
        // 856 + 400 = 1256.
        Controls(Column(canvas, "Controls", 24));
        TextAndInput(Column(canvas, "Text and input", 440));
        ListsAndHud(Column(canvas, "Lists and HUD", 856), engine);
        return canvas;
    }

    private static void TopBar(Canvas canvas)
    {
        var bar = Ui.Panel(canvas, "Top Bar", Theme.Panel, 0);
        // Both anchors lie on the top edge, from left to right, so the bar follows the canvas
        // width. The zero in SizeDelta then means no extra width, and the pivot at y = 1 makes the
        // 64 units of height hang down from the edge.
        bar.Rect.AnchorMin = new Vector2(0, 1);
        bar.Rect.AnchorMax = new Vector2(1, 1);
        bar.Rect.Pivot = new Vector2(0.5f, 1);
        bar.Rect.SizeDelta = new Vector2(0, 64);
        bar.Rect.AnchoredPosition = Vector2.Zero;
        var stripe = Ui.Image(bar, "Accent Stripe", Theme.Accent);
        stripe.Rect.PlaceTopLeft(0, 0, 6, 64);
        var title = Ui.Label(bar, "<b>SIDEWAYS</b>  <color=#8C97A6>·  widget gallery</color>", 26);
        title.Rect.PlaceTopLeft(28, 0, 600, 64);

        var chips = Ui.Node(bar, "Currencies");
        chips.Place(new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(420, 40));
        // The layout sets the chips' height but not their width, so each chip must bring its own
        // 150. Two chips and the spacing take 310 of the 420 units and gather at the right end.
        chips.SceneObject.AddComponent<HorizontalLayout>(g => { g.Spacing = 10; g.ChildAlignment = Alignment.MiddleRight; g.ControlChildHeight = true; g.ChildForceExpandHeight = true; });
        foreach (var (code, amount, color) in new[] { ("VM", "12 500", Theme.Accent), ("GM", "340", Theme.Hex("#F5C542")) })
        {
            var chip = Ui.Panel(chips, code, Theme.PanelRaised, 20);
            chip.Rect.SizeDelta = new Vector2(150, 40);
            var dot = Ui.Image(chip, "Icon", color, Theme.Circle);
            // The pivot is on the dot's left edge, so it covers 12 to 30 and stays clear of the
            // caption, which starts at 40.
            dot.Rect.Place(new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(18, 18), new Vector2(0, 0.5f));
            Ui.Caption(chip, $"<b>{amount}</b> <color=#8C97A6><size=14>{code}</size></color>", 18, Alignment.MiddleLeft, false, left: 40);
        }
    }

    /// <summary>
    /// Draws the frame the three columns share. The heading and rule end at y = 45, so contents
    /// start at 56; the usable width is 360, with 20 left free on each side.
    /// </summary>
    private static Image Column(Canvas canvas, string title, float x)
    {
        var panel = Ui.Panel(canvas, title, Theme.Panel, 14);
        panel.Rect.PlaceTopLeft(x, 80, 400, 624);
        var heading = Ui.Label(panel, title.ToUpperInvariant(), 15, bold: true, color: Theme.TextDim);
        heading.Rect.PlaceTopLeft(20, 14, 360, 24);
        var rule = Ui.Image(panel, "Rule", Theme.Stroke);
        rule.Rect.PlaceTopLeft(20, 44, 360, 1);
        return panel;
    }

    /// <summary>
    /// Places a dim section heading across the column. It is 22 high, and the widgets below it
    /// start about 26 to 28 further down than its y.
    /// </summary>
    private static Label Caption(Image panel, string text, float y)
    {
        var l = Ui.Label(panel, text, Theme.SmallFontSize, color: Theme.TextDim);
        l.Rect.PlaceTopLeft(20, y, 360, 22);
        return l;
    }

    private static void Controls(Image panel)
    {
        Caption(panel, "Buttons: normal, hover, pressed, disabled", 56);
        var states = new[] { SelectableState.Normal, SelectableState.Hover, SelectableState.Pressed, SelectableState.Disabled };
        for (int i = 0; i < 4; i++)
        {
            var b = Ui.Button(panel, states[i].ToString());
            // A two by two grid: the remainder picks the column and the integer quotient the row.
            // The fourth button, i = 3, lands at x = 204, y = 136.
            b.Rect.PlaceTopLeft(20 + (i % 2) * 184, 84 + (i / 2) * 52, 176, 44);
            // Disabled is a real state and is set as such. Hover and pressed normally need a
            // pointer, so they are pinned as previews, and the normal button is left alone.
            if (states[i] == SelectableState.Disabled) b.Interactable = false;
            else if (states[i] != SelectableState.Normal) b.PreviewState = states[i];
        }
        int clicks = 0;
        // Declared ahead of the button so the click listener can capture it; it must be assigned
        // before the listener can run.
        Label? counter = null;
        var live = Ui.Button(panel, "Click me", accent: false);
        live.Rect.PlaceTopLeft(20, 192, 176, 44);
        counter = Ui.Label(panel, "Not clicked yet", Theme.SmallFontSize, color: Theme.TextDim);
        counter.Rect.PlaceTopLeft(212, 192, 170, 44);
        // The listener owns the running count through the captured variable. Incrementing before
        // formatting makes the first click print 1.
        live.Clicked.AddListener(() => counter.Text = $"Clicked <b><color=#FF5A1F>{++clicks}</color></b>×");

        Caption(panel, "Toggles", 250);
        var on = Ui.Toggle(panel, "Traction control", on: true);
        on.Rect.PlaceTopLeft(20, 276, 200, 32);
        var off = Ui.Toggle(panel, "Auto gearbox");
        off.Rect.PlaceTopLeft(20, 312, 200, 32);
        var dis = Ui.Toggle(panel, "Locked", on: true);
        dis.Rect.PlaceTopLeft(20, 348, 200, 32);
        dis.Interactable = false;
        var sw1 = Ui.Toggle(panel, "Music", on: true, style: ToggleStyle.Switch);
        sw1.Rect.PlaceTopLeft(224, 276, 160, 32);
        var sw2 = Ui.Toggle(panel, "Shake", style: ToggleStyle.Switch);
        sw2.Rect.PlaceTopLeft(224, 312, 160, 32);

        var tabs = Ui.Node(panel, "Tabs");
        tabs.PlaceTopLeft(20, 392, 360, 40);
        var group = tabs.SceneObject.AddComponent<ToggleGroup>();
        // Tabs get their size from the layout, not by hand: the 360 units less two gaps of 6 leave
        // 116 for each of the three.
        tabs.SceneObject.AddComponent<HorizontalLayout>(g => { g.Spacing = 6; g.ControlChildWidth = true; g.ChildForceExpandWidth = true; g.ControlChildHeight = true; g.ChildForceExpandHeight = true; });
        foreach (var (name, i) in new[] { "Bumpers", "Wheels", "Paint" }.Select((n, i) => (n, i)))
        {
            // Only the first tab starts on, so the group begins with exactly one choice.
            var t = Ui.Toggle(tabs, name, on: i == 0, group: group, style: ToggleStyle.Tab);
            t.Looks = SelectableLooks.Quiet;
        }

        Caption(panel, "Sliders", 446);
        var value = Ui.Label(panel, "", Theme.SmallFontSize, Alignment.MiddleRight);
        value.Rect.PlaceTopLeft(300, 472, 80, 28);
        var s1 = Ui.Slider(panel, 0, 1, 0.62f);
        s1.Rect.PlaceTopLeft(20, 472, 270, 28);
        // The listener reports changes only, so the starting value is written by hand; otherwise
        // the label would stay empty until the slider moved. The invariant culture keeps the point
        // in 0.62 on any system language.
        value.Text = s1.Value.ToString("0.00", CultureInfo.InvariantCulture);
        s1.ValueChanged.AddListener(v => value.Text = v.ToString("0.00", CultureInfo.InvariantCulture));
        var gears = Ui.Label(panel, "", Theme.SmallFontSize, Alignment.MiddleRight);
        gears.Rect.PlaceTopLeft(300, 508, 80, 28);
        var s2 = Ui.Slider(panel, 1, 6, 4, wholeNumbers: true);
        s2.Rect.PlaceTopLeft(20, 508, 270, 28);
        // Written once by hand for the same reason as the slider above; it starts as "gear 4".
        gears.Text = string.Create(CultureInfo.InvariantCulture, $"gear {s2.Value:0}");
        s2.ValueChanged.AddListener(v => gears.Text = string.Create(CultureInfo.InvariantCulture, $"gear {v:0}"));

        Caption(panel, "Level 7 · 1 240 / 2 000 XP", 548);
        // A slider used as a progress bar: with no handle and no input it only shows 1240 of 2000,
        // or 62 %. The caption above holds the same numbers as fixed text, so change them
        // together.
        var xp = Ui.Slider(panel, 0, 2000, 1240, wholeNumbers: true);
        xp.ShowHandle = false;
        xp.Interactable = false;
        xp.FillColor = Theme.Success;
        xp.Rect.PlaceTopLeft(20, 576, 360, 20);
    }

    private static void TextAndInput(Image panel)
    {
        Caption(panel, "Rich text", 56);
        var rich = Ui.Label(panel, "<b>Bold</b>, <color=#FF5A1F>accent</color>, <color=lightblue>named colour</color> and <size=28>big</size> <size=14>small</size>");
        rich.Rect.PlaceTopLeft(20, 82, 360, 40);
        var speed = Ui.Label(panel, "<b>128</b>\n <size=15>km/h</size>", 40, Alignment.MiddleCenter);
        speed.Rect.PlaceTopLeft(20, 126, 110, 90);
        var para = Ui.Label(panel, "Дрифт — это управляемый занос. Держите угол, не теряйте скорость, и множитель очков растёт.", Theme.SmallFontSize, Alignment.UpperLeft, color: Theme.TextDim);
        // Wrapping is needed for the paragraph to break within its 240 units.
        para.Wrap = true;
        para.Rect.PlaceTopLeft(140, 130, 240, 90);

        Caption(panel, "Text inputs", 236);
        var nick = Ui.TextInput(panel, "Nickname", characterLimit: 16, name: "Nickname");
        nick.Rect.PlaceTopLeft(20, 262, 360, 44);
        nick.Text = "Дрифтер_77";
        var mail = Ui.TextInput(panel, "E-mail", name: "E-mail");
        mail.Rect.PlaceTopLeft(20, 314, 360, 44);
        var pass = Ui.TextInput(panel, "Password", password: true, name: "Password");
        pass.Rect.PlaceTopLeft(20, 366, 360, 44);
        pass.Text = "hunter2!";
        var off = Ui.TextInput(panel, "Disabled field", name: "Disabled");
        off.Rect.PlaceTopLeft(20, 418, 360, 44);
        off.Interactable = false;
        var status = Ui.Label(panel, "Enter submits, Tab moves on", Theme.SmallFontSize, color: Theme.TextDim);
        status.Rect.PlaceTopLeft(20, 468, 360, 24);
        // The disabled field is left out, and the other three share one status line, where the
        // latest submission replaces the one before.
        foreach (var field in new[] { nick, mail, pass })
        {
            var f = field;
            // A password is echoed as bullets, one per character, so eight characters show eight
            // bullets and the text itself never reaches the status line.
            f.Submitted.AddListener(text => status.Text = $"<color=#3DDC84>Submitted</color> {f.Name}: {(f.Password ? new string('•', text.Length) : text)}");
        }

        var login = Ui.Button(panel, "Log in");
        login.Rect.PlaceTopLeft(20, 504, 176, 44);
        var guest = Ui.Button(panel, "Play as guest", accent: false);
        guest.Rect.PlaceTopLeft(204, 504, 176, 44);
        // Reads the mail field at the moment of the click. Only the presence of an @ chooses the
        // message; no login is started from here.
        login.Clicked.AddListener(() => status.Text = mail.Text.Contains('@', StringComparison.Ordinal) ? "<color=#3DDC84>Logging in…</color>" : "<color=#FF4D5E>Enter your e-mail</color>");

        Caption(panel, "Canvas group at 40 % opacity, not interactable", 560);
        var faded = Ui.Node(panel, "Faded");
        faded.PlaceTopLeft(20, 584, 360, 28);
        // Opacity and input are set on the parent node. The button inside keeps its own settings,
        // so what it shows comes from the group.
        faded.SceneObject.AddComponent<CanvasGroup>(g => { g.Alpha = 0.4f; g.Interactable = false; });
        var fb = Ui.Button(faded, "Faded", accent: true);
        fb.Rect.Stretch();
    }

    private static void ListsAndHud(Image panel, GameEngine engine)
    {
        Caption(panel, "Scroll view · drag, wheel, elastic ends", 56);
        // Rows belong in the content node handed back here, not in the view, whose rectangle is
        // only the visible window.
        var view = Ui.ScrollView(panel, out var content, spacing: 6);
        view.Rect.PlaceTopLeft(20, 82, 360, 176);
        string[] names = ["Никита", "Alex", "Мария", "Jonas", "Олег", "Sofia", "Артём", "Kenji", "Дарья", "Liam"];
        // Thirty rows of 40 with gaps of 6 come to 1374 units against a window of 176, so there is
        // plenty to scroll. The ten names repeat three times through the remainder.
        for (int i = 0; i < 30; i++)
        {
            var row = Ui.Panel(content, "Row " + i, i % 2 == 0 ? Theme.PanelRaised : Theme.Panel, 8);
            row.Rect.SizeDelta = new Vector2(0, 40);
            var rank = Ui.Label(row, $"<b>#{i + 1}</b>", Theme.SmallFontSize, color: i < 3 ? Theme.Accent : Theme.TextDim);
            // Rank, name and score each stretch over the whole row and are kept apart by insets:
            // 12 and 60 from the left, and 12 from the right for the right-aligned score.
            rank.Rect.Stretch(12, 0, 0, 0);
            var name = Ui.Label(row, names[i % names.Length], Theme.SmallFontSize);
            name.Rect.Stretch(60, 0, 0, 0);
            // Scores fall by 1370 a row, from 48000 to 8270, so they stay positive for 30 rows.
            // The invariant format groups with commas, which are swapped for spaces: 46,630
            // becomes 46 630.
            var score = Ui.Label(row, (48000 - i * 1370).ToString("N0", CultureInfo.InvariantCulture).Replace(',', ' '), Theme.SmallFontSize, Alignment.MiddleRight, bold: true);
            score.Rect.Stretch(0, 0, 12, 0);
        }
        var pos = Ui.Label(panel, "", 14, Alignment.MiddleRight, color: Theme.TextDim);
        pos.Rect.PlaceTopLeft(220, 56, 160, 22);
        // No starting text is written here, so the label is empty until the view first reports a
        // position.
        view.ValueChanged.AddListener(p => pos.Text = string.Create(CultureInfo.InvariantCulture, $"position {p.Y:0.00}"));

        Caption(panel, "Image fills: radial, ring, horizontal, vertical", 268);
        var pie = Ui.Image(panel, "Radial Fill", Theme.Accent);
        pie.Fill = FillMethod.Radial;
        pie.FillAmount = 0.7f;
        pie.Rect.PlaceTopLeft(20, 294, 56, 56);
        var ring = Ui.Image(panel, "Ring Fill", Theme.Success);
        ring.Fill = FillMethod.Radial;
        ring.FillAmount = 0.45f;
        // The hole is what turns the same radial fill as the pie into a ring.
        ring.RadialHole = 0.7f;
        ring.Rect.PlaceTopLeft(90, 294, 56, 56);
        var track = Ui.Panel(panel, "Fill Track", Theme.Field, 8);
        track.Rect.PlaceTopLeft(160, 306, 160, 32);
        var bar = Ui.Panel(track, "Horizontal Fill", Theme.Accent, 8);
        bar.Fill = FillMethod.Horizontal;
        bar.FillAmount = 0.6f;
        // The bar covers its whole track; the fill amount, not the width, cuts it to 0.6, or 96 of
        // 160 units.
        bar.Rect.Stretch();
        var column = Ui.Image(panel, "Vertical Fill", Color.White, Texture.Checker(32, 4, Theme.Accent, Theme.AccentPressed));
        column.Fill = FillMethod.Vertical;
        column.FillAmount = 0.65f;
        column.Rect.PlaceTopLeft(334, 294, 46, 56);

        Caption(panel, "Segmented gauges", 362);
        // Segments taken away from each gauge of six. The labels print what is left, 6, 4 and 1.5,
        // and the format drops the decimal when it is zero.
        float[] removed = [0, 2, 4.5f];
        for (int i = 0; i < 3; i++)
        {
            var g = Ui.Gauge(panel, 6, removed[i]);
            g.Rect.PlaceTopLeft(20 + i * 96, 386, 80, 80);
            var l = Ui.Label(g, string.Create(CultureInfo.InvariantCulture, $"<b>{6 - removed[i]:0.#}</b>"), 18, Alignment.MiddleCenter);
            l.Rect.Stretch();
        }
        // A single segment with 0.35 removed reads as a continuous dial at 0.65. Its x of 308
        // continues the row above as a fourth place, 20 + 3 * 96.
        var rev = Ui.Gauge(panel, 1, 0.35f, "Rev Counter");
        rev.Rect.PlaceTopLeft(308, 386, 80, 80);
        rev.Color = Theme.Success;
        rev.Thickness = 0.16f;
        Ui.Label(rev, "<size=13>rpm</size>", 14, Alignment.MiddleCenter).Rect.Stretch();

        Caption(panel, "On-screen stick, brake and look area", 476);
        var stick = Ui.Joystick(panel);
        stick.Rect.PlaceTopLeft(20, 500, 112, 112);
        var brake = Ui.ScreenButton(panel, "BRAKE");
        brake.Rect.PlaceTopLeft(150, 514, 84, 84);
        var look = Ui.LookArea(panel);
        look.Color = Theme.Field;
        look.Rect.PlaceTopLeft(252, 500, 128, 74);
        Ui.Caption(look, "look", 14, bold: false, color: Theme.TextDim);
        var readout = Ui.Label(panel, "", 13, Alignment.MiddleCenter, color: Theme.TextDim);
        readout.Rect.PlaceTopLeft(252, 576, 128, 36);
        // The component sits on the label's own object and receives the label through the
        // callback, so the two share a lifetime.
        readout.SceneObject.AddComponent<AxisReadout>(r => r.Label = readout);
    }

    /// <summary>Prints the virtual axes the on-screen controls feed.</summary>
    private sealed class AxisReadout : Component
    {
        public Label? Label;

        protected override void OnLateFrame()
        {
            // Without a label there is nowhere to print, so the frame is skipped.
            if (Label is null) return;
            var v = Engine.Input.Virtual;
            // Polled and rewritten each frame. The names must match those the stick, look area and
            // brake button feed; the brake shows up as the Space button, and its word disappears
            // on release.
            Label.Text = string.Format(CultureInfo.InvariantCulture, "H {0:0.0} V {1:0.0}\nMX {2:0.0} {3}", v.GetAxis("Horizontal"), v.GetAxis("Vertical"), v.GetAxis("MX"), v.GetButton("Space") ? "<color=#FF5A1F>SPACE</color>" : "");
        }
    }
}
