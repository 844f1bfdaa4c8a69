/*
 * Opens and closes the pause menu by switching its canvas object on and off, so IsOpen needs no
 * flag of its own. Build wires the buttons straight to the caller's actions: the menu neither
 * stops time nor hides itself on a click, which is left to those actions.
 */
using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.UI;

namespace Sideways.Game.Run;

/// <summary>The pause menu of a run: resume, restart, settings, leave. Its run decides what each one does.</summary>
public sealed class PauseMenu : Behaviour
{
    public Label? subtitle;

    public bool IsOpen => SceneObject.ActiveSelf;

    public void Show(string line)
    {
        if (subtitle is not null) subtitle.Text = line;
        SceneObject.SetActive(true);
    }

    public void Hide() => SceneObject.SetActive(false);

    public static PauseMenu Build(GameEngine engine, Action resume, Action restart, Action settings, Action leave)
    {
        var canvas = Ui.Canvas(engine, "Pause", order: 50);
        var dim = Ui.Image(canvas, "Dim", Color.Black.WithAlpha(0.5f));
        dim.Rect.Stretch();
        // The dim layer fills the canvas and takes the pointer, so clicks beside the panel do not
        // reach what lies behind it.
        dim.RaycastTarget = true;
        var panel = Ui.Panel(canvas, "Panel", Theme.Panel.WithAlpha(0.96f), 18);
        panel.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 440));
        var menu = canvas.SceneObject.AddComponent<PauseMenu>();
        Ui.Label(panel, "Paused", 36, Alignment.MiddleCenter, bold: true, name: "Title").Rect.PlaceTopLeft(0, 22, 400, 48);
        menu.subtitle = Ui.Label(panel, "", 16, Alignment.MiddleCenter, color: Theme.TextDim, name: "Subtitle");
        menu.subtitle.Rect.PlaceTopLeft(0, 72, 400, 24);
        (string Text, Action Click, bool Accent)[] buttons = [("Resume", resume, true), ("Restart", restart, false), ("Settings", settings, false), ("Leave", leave, false)];
        for (int i = 0; i < buttons.Length; i++)
        {
            var b = Ui.Button(panel, buttons[i].Text, buttons[i].Click, accent: buttons[i].Accent, name: buttons[i].Text);
            // Each button is 58 high with a gap of 16: the tops are 118, 192, 266 and 340, and the
            // last ends at 398 in a panel 440 high.
            b.Rect.PlaceTopLeft(50, 118 + i * 74, 300, 58);
        }
        canvas.SceneObject.SetActive(false);
        return menu;
    }
}
