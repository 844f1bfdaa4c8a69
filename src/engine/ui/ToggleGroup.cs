namespace Sideways.Engine.UI;

/// <summary>Keeps at most one of its toggles on (exactly one, unless <see cref="AllowSwitchOff"/>).</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> _toggles = new();

    public bool AllowSwitchOff { get; set; }
    public IReadOnlyList<Toggle> Toggles => _toggles;

    internal void Register(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void Unregister(Toggle t) => _toggles.Remove(t);

    /// <summary>Called by a toggle that turned on: every other toggle of the group turns off.</summary>
    public void NotifyToggleOn(Toggle on)
    {
        foreach (var t in _toggles.ToArray())
            if (t != on && t.IsOn) t.IsOn = false;
    }

    public bool AnyTogglesOn() => _toggles.Any(t => t.IsOn);
    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.IsOn);

    /// <summary>Turns every toggle off (screens do this before filling a fresh set of tabs).</summary>
    public void SetAllTogglesOff(bool notify = true)
    {
        bool old = AllowSwitchOff;
        AllowSwitchOff = true;
        foreach (var t in _toggles.ToArray())
            if (notify) t.IsOn = false; else t.SetIsOnWithoutNotify(false);
        AllowSwitchOff = old;
    }
}
