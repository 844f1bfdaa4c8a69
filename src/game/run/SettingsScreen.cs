/*
 * Edits GameSettings through a screen whose widgets only mirror the stored values. Most controls
 * write to GameSettings and then call Sync, which redraws everything from there; the camera
 * sliders only write. While Sync runs, _syncing keeps the slider listeners from writing back.
 * Changing a key takes two steps: BeginCapture remembers the action and slot, and OnFrame binds
 * the next key pressed to them. Build leaves the screen closed and its values unfilled, so it has
 * to be shown through Open.
 */
using System.Globalization;
using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.UI;

namespace Sideways.Game.Run;

/// <summary>
/// The Settings screen over whatever is behind it (the garage or a paused run): sound volume, fullscreen
/// and window size, the keys of every driving action, the chase camera and the graphics quality. Every change applies and is
/// saved at once. A key button waits for the next key: Esc cancels, Backspace empties the slot.
/// </summary>
public sealed class SettingsScreen : Behaviour
{
    public Slider? volume, cameraDistance, lookSensitivity;
    public Label? volumeValue, resolutionValue, captureHint;
    public Button? windowed, fullscreen;
    public readonly Dictionary<QualityLevel, Button> qualityButtons = new();
    public Button? msaaOff, msaaOn;
    public Label? qualityHint;
    /// <summary>
    /// Build adds two buttons for each action, slots 0 and 1; Sync goes through them to write the
    /// key names.
    /// </summary>
    public readonly Dictionary<(DrivingAction Action, int Slot), Button> keyButtons = new();
    /// <summary>On its own (the garage) the screen closes on Esc itself; in a run the pause menu routes Esc here.</summary>
    public bool handlesEscape;
    /// <summary>
    /// Runs at the end of every Close, when IsOpen is already false. A run calls Close without
    /// asking whether the screen is open, so a handler must bear being called for a closed one.
    /// </summary>
    public Action? closed;

    /// <summary>
    /// The slot waiting for a key, or null when none is. Open, Close, Esc and the reset button all
    /// drop it, so a key pressed later is not bound by surprise.
    /// </summary>
    private (DrivingAction Action, int Slot)? capturing_;
    /// <summary>
    /// Index into GameSettings.Resolutions of the size on show. Sync sets it, and the arrows and
    /// both mode buttons work from it.
    /// </summary>
    private int _resolution;
    private bool _syncing;

    public bool IsOpen => SceneObject.ActiveSelf;
    public bool Capturing => capturing_ is not null;

    private GameSettings Settings => GameSettings.Of(Engine);

    /// <summary>
    /// Syncs on each opening, because the settings may have changed while the screen was closed.
    /// </summary>
    public void Open()
    {
        SceneObject.SetActive(true);
        capturing_ = null;
        Sync();
    }

    public void Close()
    {
        capturing_ = null;
        SceneObject.SetActive(false);
        closed?.Invoke();
    }

    /// <summary>Esc: ends a key capture first, else closes the screen. False when the screen is not open.</summary>
    public bool HandleEscape()
    {
        if (!IsOpen) return false;
        if (capturing_ is not null) { capturing_ = null; Sync(); }
        else Close();
        return true;
    }

    /// <summary>
    /// Choosing another slot while one is waiting simply replaces it; Sync moves the prompt to the
    /// new button and gives the earlier one its key name back.
    /// </summary>
    public void BeginCapture(DrivingAction action, int slot)
    {
        capturing_ = (action, slot);
        Sync();
    }

    protected override void OnFrame()
    {
        if (capturing_ is { } c)
        {
            // Only the first key of the frame counts, as each path through the loop body returns.
            foreach (var k in Input.KeysPressedThisFrame)
            {
                if (k == Key.Escape) { capturing_ = null; Sync(); return; }
                // Ended before Sync, so that the button shows its new key and not the prompt.
                capturing_ = null;
                Settings.Bind(c.Action, c.Slot, k is Key.Backspace or Key.Delete ? Key.None : k);
                Sync();
                return;
            }
            // Still waiting for a key: returning here keeps the Esc check below out of a capture.
            return;
        }
        if (handlesEscape && Input.GetKeyDown(Key.Escape)) HandleEscape();
    }

    /// <summary>Shows the settings as they stand.</summary>
    public void Sync()
    {
        var s = Settings;
        _syncing = true;
        // The volume is stored as a fraction and shown as a percentage: 0.8 puts the slider at 80
        // and the label at "80%". The listener divides by 100 on the way back.
        volume?.SetValueWithoutNotify(MathF.Round(s.Volume * 100f));
        if (volumeValue is not null) volumeValue.Text = MathF.Round(s.Volume * 100f).ToString(CultureInfo.InvariantCulture) + "%";
        // The chosen mode is the lit one; a click on it again changes nothing.
        if (windowed is not null) windowed.Looks = s.Fullscreen ? SelectableLooks.Quiet : SelectableLooks.Accent;
        if (fullscreen is not null) fullscreen.Looks = s.Fullscreen ? SelectableLooks.Accent : SelectableLooks.Quiet;
        // With no size chosen yet, the renderer's present size is looked up instead.
        var size = s.Resolution ?? (Engine.Renderer.Width, Engine.Renderer.Height);
        // IndexOf gives -1 for a size that is not in the list. Max turns that into 0, so the label
        // shows the first listed size and the arrows step from there.
        _resolution = Math.Max(0, Array.IndexOf(GameSettings.Resolutions, size));
        if (resolutionValue is not null) resolutionValue.Text = GameSettings.Resolutions[_resolution].Width.ToString(CultureInfo.InvariantCulture) + " × " + GameSettings.Resolutions[_resolution].Height.ToString(CultureInfo.InvariantCulture);
        foreach (var (level, button) in qualityButtons) button.Looks = s.Quality == level ? SelectableLooks.Accent : SelectableLooks.Quiet;
        // This is the choice for the next start, so the lit button can differ from what is being
        // drawn now.
        bool msaa = s.MsaaNextStart;
        if (msaaOff is not null) msaaOff.Looks = msaa ? SelectableLooks.Quiet : SelectableLooks.Accent;
        if (msaaOn is not null) msaaOn.Looks = msaa ? SelectableLooks.Accent : SelectableLooks.Quiet;
        if (qualityHint is not null)
            qualityHint.Text = (s.QualityChosen ? "" : "Picked for your GPU. ") + s.Quality switch
            {
                QualityLevel.High => "Sun shadows, bloom and every lamp.",
                QualityLevel.Medium => "Full scenery and tone mapping, no shadows.",
                _ => "For software rendering: plain light, lean scenery.",
            } + " Smooth edges change on the next start.";
        cameraDistance?.SetValueWithoutNotify(s.CameraDistance);
        lookSensitivity?.SetValueWithoutNotify(s.LookSensitivity);
        foreach (var ((action, slot), button) in keyButtons)
        {
            var keys = s.Keys(action);
            // The waiting slot wins over its present key. A slot beyond the bound keys shows a
            // dash: an action with one key has its name in slot 0 and "—" in slot 1.
            var text = capturing_ == (action, slot) ? "press a key…" : slot < keys.Count ? DrivingActions.KeyName(keys[slot]) : "—";
            if (button.GetComponentInChildren<Label>() is { } l) l.Text = text;
        }
        if (captureHint is not null)
            captureHint.Text = capturing_ is { } c ? $"Press the key for {DrivingActions.Title(c.Action).ToLowerInvariant()}. Esc cancels, Backspace clears." : "Click a key to change it.";
        _syncing = false;
    }

    /// <summary>
    /// Moves through the sizes and wraps at both ends. The remainder of a negative number is
    /// negative in C#, so count is added and the remainder taken again: with 5 sizes, stepping by
    /// -1 from 0 gives (-1 + 5) % 5 = 4, and by 1 from 4 gives 0.
    /// </summary>
    private void StepResolution(int by)
    {
        var count = GameSettings.Resolutions.Length;
        _resolution = ((_resolution + by) % count + count) % count;
        // A size is a window's: choosing one leaves fullscreen.
        Settings.SetWindow(false, GameSettings.Resolutions[_resolution]);
        Sync();
    }

    /// <summary>Builds the screen, closed, on a canvas of its own above everything else.</summary>
    public static SettingsScreen Build(GameEngine engine, bool handlesEscape = false)
    {
        var canvas = Ui.Canvas(engine, "Settings", order: 60);
        var dim = Ui.Image(canvas, "Dim", Color.Black.WithAlpha(0.55f));
        dim.Rect.Stretch();
        // Blocks clicks on the garage or pause menu underneath.
        dim.RaycastTarget = true;
        var panel = Ui.Panel(canvas, "Panel", Theme.Panel.WithAlpha(0.97f), 18);
        panel.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(920, 680));
        var screen = canvas.SceneObject.AddComponent<SettingsScreen>(s => s.handlesEscape = handlesEscape);
        Ui.Label(panel, "Settings", 32, Alignment.MiddleLeft, bold: true, name: "Title").Rect.PlaceTopLeft(32, 18, 400, 44);

        Label Heading(string text, float x, float y) { var l = Ui.Label(panel, text, 18, Alignment.MiddleLeft, bold: true, color: Theme.TextDim, name: text); l.Rect.PlaceTopLeft(x, y, 380, 26); return l; }

        Heading("Sound volume", 32, 80);
        screen.volumeValue = Ui.Label(panel, "", 18, Alignment.MiddleRight, name: "VolumeValue");
        screen.volumeValue.Rect.PlaceTopLeft(300, 80, 112, 26);
        screen.volume = Ui.Slider(panel, 0, 100, 80, wholeNumbers: true, name: "Volume");
        screen.volume.Rect.PlaceTopLeft(32, 112, 380, 28);
        // Sync follows the write so that the percentage label keeps up with the slider.
        screen.volume.ValueChanged.AddListener(v => { if (!screen._syncing) { screen.Settings.SetVolume(v / 100f); screen.Sync(); } });

        Heading("Display", 32, 164);
        // Both modes pass on the size now on show, so switching the mode does not change the
        // chosen size.
        void Mode(bool full)
        {
            screen.Settings.SetWindow(full, GameSettings.Resolutions[screen._resolution]);
            screen.Sync();
        }
        screen.windowed = Ui.Button(panel, "Window", () => Mode(false), accent: false, name: "Windowed");
        screen.windowed.Rect.PlaceTopLeft(32, 192, 186, 40);
        screen.fullscreen = Ui.Button(panel, "Fullscreen", () => Mode(true), accent: false, name: "Fullscreen");
        screen.fullscreen.Rect.PlaceTopLeft(226, 192, 186, 40);
        var smaller = Ui.Button(panel, "◀", () => screen.StepResolution(-1), accent: false, name: "SmallerWindow");
        smaller.Rect.PlaceTopLeft(32, 240, 52, 44);
        screen.resolutionValue = Ui.Label(panel, "", 20, Alignment.MiddleCenter, bold: true, name: "WindowSize");
        screen.resolutionValue.Rect.PlaceTopLeft(92, 240, 260, 44);
        var larger = Ui.Button(panel, "▶", () => screen.StepResolution(1), accent: false, name: "LargerWindow");
        larger.Rect.PlaceTopLeft(360, 240, 52, 44);

        Heading("Camera distance", 32, 306);
        // The starting value of 1 only holds until the first Sync puts the stored one in.
        screen.cameraDistance = Ui.Slider(panel, 0.6f, 1.6f, 1f, name: "CameraDistance");
        screen.cameraDistance.Rect.PlaceTopLeft(32, 338, 380, 28);
        Heading("Look sensitivity", 32, 382);
        screen.lookSensitivity = Ui.Slider(panel, 0.25f, 3f, 1f, name: "LookSensitivity");
        screen.lookSensitivity.Rect.PlaceTopLeft(32, 414, 380, 28);
        // Serves both camera sliders, because SetCamera takes the two values together. Both fields
        // are assigned before the listener is added, which the "!" relies on. No label shows these
        // numbers, so no Sync is needed.
        void CameraChanged(float _)
        {
            if (screen._syncing) return;
            screen.Settings.SetCamera(screen.cameraDistance!.Value, screen.lookSensitivity!.Value);
        }
        screen.cameraDistance.ValueChanged.AddListener(CameraChanged);
        screen.lookSensitivity.ValueChanged.AddListener(CameraChanged);

        Heading("Graphics quality", 32, 462);
        var levels = new[] { (QualityLevel.Low, "Low"), (QualityLevel.Medium, "Medium"), (QualityLevel.High, "High") };
        for (int i = 0; i < levels.Length; i++)
        {
            // Declared inside the loop, so each button's click handler keeps a level of its own.
            var (level, title) = levels[i];
            var b = Ui.Button(panel, title, () => { screen.Settings.SetQuality(level); screen.Sync(); }, accent: false, name: "Quality " + title);
            // Buttons 120 wide with a gap of 8 start at 32, 160 and 288; the last ends at 408,
            // within the 380-wide column.
            b.Rect.PlaceTopLeft(32 + i * 128, 492, 120, 40);
            screen.qualityButtons[level] = b;
        }
        Ui.Label(panel, "Smooth edges", 17, Alignment.MiddleLeft, color: Theme.TextDim, name: "MsaaTitle").Rect.PlaceTopLeft(32, 540, 140, 36);
        screen.msaaOff = Ui.Button(panel, "Off", () => { screen.Settings.SetMsaa(false); screen.Sync(); }, accent: false, name: "MsaaOff");
        screen.msaaOff.Rect.PlaceTopLeft(176, 540, 112, 36);
        screen.msaaOn = Ui.Button(panel, "4× MSAA", () => { screen.Settings.SetMsaa(true); screen.Sync(); }, accent: false, name: "MsaaOn");
        screen.msaaOn.Rect.PlaceTopLeft(296, 540, 116, 36);
        screen.qualityHint = Ui.Label(panel, "", 14, Alignment.UpperLeft, color: Theme.TextDim, name: "QualityHint");
        screen.qualityHint.Wrap = true;
        screen.qualityHint.Rect.PlaceTopLeft(470, 492, 410, 84);

        Heading("Keys", 470, 80);
        var actions = DrivingActions.All;
        for (int i = 0; i < actions.Length; i++)
        {
            var action = actions[i];
            // Rows are 54 apart. A fifth row runs from 328 to 372, just above the hint at 384; a
            // sixth would overlap it, so the controls below must move if actions are added.
            float y = 112 + i * 54;
            Ui.Label(panel, DrivingActions.Title(action), 19, Alignment.MiddleLeft, name: "Action " + action).Rect.PlaceTopLeft(470, y, 170, 44);
            for (int slot = 0; slot < 2; slot++)
            {
                // A for variable is shared by all turns of its loop. Without this copy both
                // handlers would see its final value, 2, and ask for a slot that has no button.
                int sl = slot;
                var b = Ui.Button(panel, "—", () => screen.BeginCapture(action, sl), accent: false, name: $"Key {action} {slot}");
                b.Rect.PlaceTopLeft(646 + slot * 122, y, 112, 44);
                screen.keyButtons[(action, slot)] = b;
            }
        }
        screen.captureHint = Ui.Label(panel, "", 15, Alignment.MiddleLeft, color: Theme.TextDim, name: "CaptureHint");
        screen.captureHint.Wrap = true;
        screen.captureHint.Rect.PlaceTopLeft(470, 384, 410, 40);
        // The capture is dropped first; otherwise the next key pressed would still go into the
        // waiting slot and change the restored defaults.
        var reset = Ui.Button(panel, "Default keys", () => { screen.capturing_ = null; screen.Settings.ResetKeys(); screen.Sync(); }, accent: false, name: "ResetKeys");
        reset.Rect.PlaceTopLeft(470, 432, 200, 44);

        // Goes through Close just as Esc does, so the closed callback runs either way.
        var back = Ui.Button(panel, "Back", screen.Close, name: "SettingsBack");
        back.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 28), new Vector2(240, 52), new Vector2(0.5f, 0f));
        canvas.SceneObject.SetActive(false);
        return screen;
    }
}
