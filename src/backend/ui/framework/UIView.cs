using Orvik.Scriptable;
using Sideways.Engine;
using Sideways.Engine.UI;

namespace Orvik.UI;

/// <summary>
/// The window registry of a scene: every backend window is created once from its template under one
/// root canvas, then only shown, hidden and brought to the front. It lives as long as the scene, so a
/// scene change starts with an empty registry. Esc closes the topmost open window that allows it.
/// </summary>
public sealed class UIView : Behaviour
{
    public const string InstanceName = "UIView(Object)";
    public const string CanvasTag = "CanvasMain";
    public const string CanvasPath = "UI/CanvasMain";
    /// <summary>Above the scene's own canvases, so a backend window is never hidden behind them.</summary>
    public const int CanvasOrder = 40;

    private static UIView? instance;

    private readonly Dictionary<ObjectTemplate, SceneObject> windows_ = new(ReferenceEqualityComparer.Instance);
    private Transform? rootWindow_;

    /// <summary>The windows created so far, by the template they came from.</summary>
    public IReadOnlyDictionary<ObjectTemplate, SceneObject> WindowsDictionary => windows_;

    public static UIView Instance
    {
        get
        {
            if (instance is not null && EngineObject.Exists(instance)) return instance;
            var engine = BackendContext.Engine ?? GameEngine.Current ?? throw new InvalidOperationException("No engine to hold the window registry");
            instance = engine.CreateObject(InstanceName).AddComponent<UIView>();
            return instance;
        }
    }

    public static SceneObject ShowWindow(ObjectTemplate template) => Instance.ShowOrCreateWindows(template);
    public static void HideWindow(ObjectTemplate template) => Instance.HideRegisteredWindow(template);
    public static void HideAll() => Instance.HideAllWindows();
    public static SceneObject? GetInstance(ObjectTemplate? template) => template is null ? null : Instance.GetRegistered(template);
    public static Canvas? RootCanvas => Instance.RootWindow.Owner.GetComponent<Canvas>();

    /// <summary>True when the window of <paramref name="template"/> exists and is shown (not fading out).</summary>
    public static bool IsShown(ObjectTemplate template) =>
        Instance.GetRegistered(template) is { } w && w.GetComponent<UIWindow>() is { IsOpen: true };

    public Transform RootWindow
    {
        get
        {
            if (rootWindow_ is not null && !rootWindow_.Owner.IsDestroyed) return rootWindow_;
            var tagged = Engine.FindByTag(CanvasTag);
            if (tagged is null)
            {
                var template = Engine.Content.TryLoad<ObjectTemplate>(CanvasPath) ?? OrvikScriptable.Get<CommonPrefabs>().Canvas;
                if (template is not null)
                {
                    tagged = Engine.Instantiate(template);
                }
                else
                {
                    tagged = Ui.Canvas(Engine, "CanvasMain", CanvasOrder).SceneObject;
                }
                tagged.Tag = CanvasTag;
            }
            return rootWindow_ = tagged.Transform;
        }
    }

    public SceneObject ShowOrCreateWindows(ObjectTemplate template)
    {
        bool fresh = false;
        if (!windows_.TryGetValue(template, out var window) || window.IsDestroyed)
        {
            window = Engine.Instantiate(template, RootWindow);
            windows_[template] = window;
            fresh = true;
        }
        if (window.GetComponent<UIRect>() is not null) window.Transform.SetAsLastSibling();
        (window.GetComponent<UIWindow>() ?? window.AddComponent<UIWindow>()).Open(fresh);
        return window;
    }

    public void HideRegisteredWindow(ObjectTemplate template)
    {
        if (!windows_.TryGetValue(template, out var window) || window.IsDestroyed)
        {
            Log.Warning("Window not found");
            return;
        }
        Close(window);
    }

    public void HideAllWindows()
    {
        foreach (var w in windows_.Values)
            if (!w.IsDestroyed) Close(w);
    }

    public SceneObject? GetRegistered(ObjectTemplate template) =>
        windows_.TryGetValue(template, out var w) && !w.IsDestroyed ? w : null;

    /// <summary>Closes the front-most open window that Esc may close; false when there was none.</summary>
    public bool CloseTopmost()
    {
        var children = RootWindow.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var o = children[i].Owner;
            if (o.GetComponent<UIWindow>() is { IsOpen: true, ClosesOnEscape: true } w && windows_.ContainsValue(o))
            {
                w.Close();
                return true;
            }
        }
        return false;
    }

    internal static void Close(SceneObject window)
    {
        if (window.GetComponent<UIWindow>() is { } w) w.Close();
        else window.SetActive(false);
    }

    protected override void OnFrame()
    {
        // Esc works even while a text field has the keyboard: it is how a player leaves a form.
        if (Input.RawKeyDown(Key.Escape)) CloseTopmost();
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }
}
