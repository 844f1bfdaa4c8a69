/*
 * Registers and builds the developer panel. Install sets the DevTools switch and, when enabled,
 * registers an asset whose template is built by BuildPanel. That method lays out rows of buttons,
 * a status line and a way back, and adds the DevPanel component last.
 */
using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.UI;
using static Orvik.UI.ScreenKit;

namespace Orvik.UI;

/// <summary>
/// The developer panel's template. Installed only with the developer tools on: without its asset the
/// hub has no button for it, so nothing of it can be reached in a player's game.
/// </summary>
public static class DevScreens
{
    public static void Install(Content content, bool enabled)
    {
        // Set before the early return, so a call with false also turns off the switch that
        // DevPanel checks before it adds points.
        DevTools.Enabled = enabled;
        if (!enabled) return;
        var prefabs = new DevPrefabs { DevPanel = new("DevPanel", BuildPanel) };
        content.Register(prefabs.ResourcePath, prefabs);
    }

    private static void BuildPanel(SceneObject root)
    {
        // Declared first because the button lambdas capture the variable, not its value: it is
        // null until the last statement assigns the component.
        DevPanel? p = null;
        var panel = Modal(root, new Vector2(640, 470), "Developer tools", () => p?.BackToHub());
        Text(panel, "Changes go through the backend, which allows them only in developer mode.", 28, 70, 584, 28, 16, color: Theme.TextDim);
        float y = 116;
        void Row(string caption, params (string Text, string Name, Action<DevPanel> Do)[] buttons)
        {
            Text(panel, caption, 28, y, 200, 48, 19, bold: true, name: caption);
            float x = 232;
            foreach (var (text, name, act) in buttons)
            {
                Place(Ui.Button(panel, text, () => { if (p is not null) act(p); }, accent: false, name: name), x, y, 180, 48);
                // A 180 wide button and a step of 192 leave a gap of 12, so two buttons start at
                // 232 and 424.
                x += 192;
            }
            y += 64;
        }
        Row("Experience", ("+100 XP", "DevExp100", d => d.AddExperience(100)), ("+1,000 XP", "DevExp1000", d => d.AddExperience(1000)));
        Row("Clan rating", ("+50 points", "DevClan50", d => d.AddClanPoints(50)), ("+500 points", "DevClan500", d => d.AddClanPoints(500)));
        Row("Tournament", ("+100 points", "DevTour100", d => d.AddTournamentPoints(100)), ("+1,000 points", "DevTour1000", d => d.AddTournamentPoints(1000)));
        // Three rows move y from 116 to 308, so the status line spans 312 to 368, above the button
        // at 396.
        var status = Text(panel, "", 28, y + 4, 584, 56, 17, color: Theme.Accent, name: "DevStatus");
        status.Wrap = true;
        Place(Ui.Button(panel, "Back to hub", () => p?.BackToHub(), name: "BackToHub"), 412, 396, 200, 50);
        p = root.AddComponent<DevPanel>(d => d.StatusLabel = status);
    }
}
