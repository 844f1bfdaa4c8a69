namespace Sideways.Engine;

/// <summary>
/// The window's input with a script's keys, pad and pointer laid over it: a demo or a check can press keys
/// in a real window while a person still can too.
/// </summary>
public sealed class MergedInput(IInputSource primary, ScriptedInput script) : IInputSource
{
    private readonly InputSnapshot _scripted = new();

    public IInputSource Primary => primary;
    public ScriptedInput Script => script;

    public void Poll(InputSnapshot into)
    {
        primary.Poll(into);
        _scripted.ClearTransient();
        script.Poll(_scripted);
        into.HeldKeys.UnionWith(_scripted.HeldKeys);
        into.PressedKeys.AddRange(_scripted.PressedKeys);
        into.Typed.AddRange(_scripted.Typed);
        foreach (var kv in _scripted.PadAxes) into.PadAxes[kv.Key] = kv.Value;
        into.PadHeld.UnionWith(_scripted.PadHeld);
        into.PadPressed.AddRange(_scripted.PadPressed);
        into.PadCount = Math.Max(into.PadCount, _scripted.PadCount);
    }

    public string GetClipboard() => primary.GetClipboard();
    public void SetClipboard(string text) => primary.SetClipboard(text);
}
