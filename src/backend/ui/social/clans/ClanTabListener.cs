using Sideways.Engine;
using Sideways.Engine.UI;

namespace Orvik.UI;

/// <summary>A tab toggle of the clan windows and the page it stands for.</summary>
public sealed class ClanTab : Behaviour
{
    public ClanTabType TabType { get; set; }
    public Toggle? Toggle => GetComponent<Toggle>();
}

/// <summary>Watches the clan windows' tab toggles and says which page was chosen.</summary>
public sealed class ClanTabListener : Behaviour
{
    public List<ClanTab> AllTabs { get; } = new();
    public event Action<ClanTabType>? OnTabSelected;
    public ClanTabType ActiveTab { get; private set; } = ClanTabType.GENERAL;

    protected override void OnStart()
    {
        foreach (var t in AllTabs) t.Toggle?.ValueChanged.AddListener(OnToggle);
        if (AllTabs.FirstOrDefault(t => t.Toggle?.IsOn == true) is { } on) ActiveTab = on.TabType;
    }

    private void OnToggle(bool on)
    {
        if (!on) return;
        if (AllTabs.FirstOrDefault(t => t.Toggle?.IsOn == true) is not { } first) return;
        ActiveTab = first.TabType;
        OnTabSelected?.Invoke(ActiveTab);
    }

    /// <summary>Turns on the toggle of <paramref name="type"/> as a click would.</summary>
    public void Select(ClanTabType type)
    {
        if (AllTabs.FirstOrDefault(t => t.TabType == type)?.Toggle is not { } toggle) return;
        if (toggle.IsOn) { ActiveTab = type; OnTabSelected?.Invoke(type); }
        else toggle.IsOn = true;
    }

    /// <summary>Marks <paramref name="type"/>'s toggle as on without announcing it.</summary>
    public void Mark(ClanTabType type)
    {
        ActiveTab = type;
        foreach (var t in AllTabs) t.Toggle?.SetIsOnWithoutNotify(t.TabType == type);
    }

    protected override void OnDestroyed()
    {
        foreach (var t in AllTabs) t.Toggle?.ValueChanged.RemoveListener(OnToggle);
    }
}
