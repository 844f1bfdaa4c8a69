using System.Globalization;
using System.Collections;
using Orvik;
using Sideways.Engine;
using Sideways.Engine.Rendering;
using Sideways.Engine.UI;
using Sideways.Game.Garage;

namespace Sideways.App;

/// <summary>
/// The automated walk-through behind --script FILE, for end-to-end runs: one command a line, played on
/// the main loop. It is never on in a player's run.
///   wait SECONDS · waitfor OBJECT · click OBJECT · type OBJECT TEXT · shot FILE · grant CODE AMOUNT (with --dev)
///   watch OBJECT · print balance CODE · print pref KEY · print scene · print fitted KIND · print seen OBJECT
///   print owned · print text OBJECT · print level · print player · print logins
///   print purchased (owned slots of the open tuning kind) · print shopowned (store rows marked owned) · print slots (inventory slots shown)
///   key NAME (a real key press through the window system) · quit
/// Lines it prints start with "E2E "; a step that cannot be done prints "E2E FAIL" and quits with code 3.
/// </summary>
public sealed class ScriptedRun : Behaviour
{
    public const float StepTimeout = 40f;

    public string[] lines = [];
    public IRenderer? renderer;
    public int ExitCode { get; private set; }

    private readonly HashSet<string> _watched = new(StringComparer.Ordinal);
    private readonly HashSet<string> _seen = new(StringComparer.Ordinal);

    private int _logins;

    protected override void OnStart()
    {
        // Counted from the start of the run, so a walk-through can show that one login served every scene.
        OrvikModule.Get<OrvikAuth>().OnLoginEvent += r => { if (r.IsSuccess) _logins++; };
        StartRoutine(Play());
    }

    protected override void OnFrame()
    {
        foreach (var name in _watched)
            if (!_seen.Contains(name) && Find(name) is not null) _seen.Add(name);
    }

    private IEnumerator Play()
    {
        foreach (var raw in lines)
        {
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            Console.WriteLine("E2E step " + line);
            var parts = line.Split(' ', 3, StringSplitOptions.RemoveEmptyEntries);
            string cmd = parts[0], a = parts.Length > 1 ? parts[1] : "", b = parts.Length > 2 ? parts[2] : "";
            // Object names may hold blanks: waitfor and click take the rest of the line.
            if (cmd is "waitfor" or "click") a = line[cmd.Length..].Trim();
            if (cmd == "print" && a == "text") b = line[(cmd.Length + 1 + a.Length)..].Trim();
            switch (cmd)
            {
                case "wait":
                    yield return new WaitRealSeconds(float.Parse(a, System.Globalization.CultureInfo.InvariantCulture));
                    break;
                case "waitfor":
                case "click":
                case "type":
                {
                    float until = Time.UnscaledTime + StepTimeout;
                    SceneObject? found = null;
                    while ((found = Find(a)) is null && Time.UnscaledTime < until) yield return null;
                    if (found is null) { Fail("no active object " + a); yield break; }
                    if (cmd == "click")
                    {
                        // Wait for the page to take input (pages fade in).
                        // A tab or any other toggle is clicked by switching it on.
                        if (found.GetComponent<Toggle>() is { } toggle) toggle.IsOn = true;
                        else if (found.GetComponent<Button>() is { } button) button.Clicked.Invoke();
                        else { Fail(a + " is not a button"); yield break; }
                    }
                    else if (cmd == "type")
                    {
                        if (found.GetComponent<TextInput>() is not { } input) { Fail(a + " is not a text input"); yield break; }
                        input.Text = b;
                    }
                    yield return null;
                    break;
                }
                case "shot":
                {
                    bool? done = null;
                    renderer?.RequestScreenshot(a, ok => done = ok);
                    float until = Time.UnscaledTime + 5f;
                    while (done is null && Time.UnscaledTime < until) yield return null;
                    Console.WriteLine("E2E shot " + a + " " + (done == true ? "saved" : "missing"));
                    break;
                }
                case "watch":
                    _watched.Add(line[cmd.Length..].Trim());
                    break;
                case "grant":
                    GameManager.instance?.AddCurrency(a, int.Parse(b, CultureInfo.InvariantCulture));
                    break;
                case "print":
                    Console.WriteLine("E2E " + a + " " + b + "=" + Value(a, b));
                    break;
                case "key":
                {
                    // A real key press through the window system: our window takes the focus, then the key goes in.
                    var window = Xdotool("search", "--pid", Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture)).Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
                    if (window is not null) Xdotool("windowfocus", "--sync", window.Trim());
                    Xdotool("key", a);
                    yield return null;
                    yield return null;
                    break;
                }
                case "quit":
                    Engine.Quit();
                    yield break;
                default:
                    Fail("unknown command " + cmd);
                    yield break;
            }
        }
        Engine.Quit();
    }

    private string Value(string what, string arg) => what switch
    {
        "balance" => (OrvikModule.Get<OrvikCurrency>().CacheCurrencies?.GetValueOrDefault(arg) ?? -1).ToString(CultureInfo.InvariantCulture),
        "pref" => Engine.ProtectedPreferences.HasKey(arg) ? Engine.ProtectedPreferences.GetInt(arg).ToString(CultureInfo.InvariantCulture) : "missing",
        "scene" => Engine.Scenes.ActiveScene.Name,
        "fitted" => Fitted(arg),
        "seen" => _seen.Contains(arg).ToString(),
        "player" => OrvikModule.Get<OrvikProfile>().PlayerID + " " + OrvikModule.Get<OrvikProfile>().DisplayName,
        "logins" => _logins.ToString(CultureInfo.InvariantCulture),
        "text" => Find(arg)?.GetComponentInChildren<Label>()?.Text.Replace('\n', ' ') ?? "missing",
        "level" => OrvikModule.Get<OrvikProfile>().CacheLevelInfo is { } l ? l.CurrentLevel + "/" + l.CurrentExp : "missing",
        "owned" => string.Join(",", OrvikModule.Get<OrvikInventory>().GetInventoryFromCache().AllItems?.Select(i => i.ID) ?? []),
        "purchased" => string.Join(",", TuningManager.instance?.itemsGO.Where(s => s.Purchased && s.SceneObject.ActiveInHierarchy).Select(s => s.indexPart.ToString(CultureInfo.InvariantCulture)) ?? []),
        "shopowned" => string.Join(",", Engine.Scenes.ActiveScene.AllObjects().Where(o => o.ActiveInHierarchy)
            .Select(o => o.GetComponent<Orvik.UI.ItemUI>()).Where(r => r is { OwnedTag.ActiveSelf: true, Data: not null }).Select(r => r!.Data!.ID)),
        "slots" => string.Join(",", Engine.Scenes.ActiveScene.AllObjects().Where(o => o.ActiveInHierarchy)
            .Select(o => o.GetComponent<Orvik.UI.InventorySlot>()?.Item?.ID).Where(id => id is not null)),
        _ => "?",
    };

    /// <summary>The model names under the mount point of a kind on every tuned car in the scene.</summary>
    private string Fitted(string kind)
    {
        var names = new List<string>();
        foreach (var o in Engine.Scenes.ActiveScene.AllObjects())
            if (o.GetComponent<TuningCarSystem>() is { } t)
                foreach (var m in t.tuningInCar)
                    if (m.type.ToString() == kind && m.positionFind is { } at)
                        foreach (var c in at.Children) if (!c.Owner.IsDestroyed && !c.Owner.IsDestroyPending && c.Owner.ActiveSelf) names.Add(c.Owner.Name);
        return string.Join(",", names);
    }

    private static string Xdotool(params string[] args)
    {
        using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("xdotool", args) { UseShellExecute = false, RedirectStandardOutput = true });
        if (p is null) return "";
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(5000);
        return output;
    }

    private SceneObject? Find(string name)
    {
        foreach (var o in Engine.Scenes.ActiveScene.AllObjects())
            if (o.Name == name && o.ActiveInHierarchy) return o;
        return null;
    }

    private void Fail(string why)
    {
        Console.WriteLine("E2E FAIL " + why);
        ExitCode = 3;
        Engine.Quit();
    }
}
