/*
 * Keeps one on/off state and draws it as a check box, a switch or a tab. Clicks, IsOn and the
 * silent setter all end in Set, which may refuse the change, stores it, tells the group and then
 * raises ValueChanged. The group answers by setting IsOn to false on its other toggles, so Set
 * runs again on those while the first call is still in progress. Drawing only reads the state.
 */
using System.Numerics;

namespace Sideways.Engine.UI;

public enum ToggleStyle { Checkbox, Switch, Tab }

/// <summary>
/// An on/off control (a check box, a switch, or a tab when in a group). A click flips it; in a
/// <see cref="ToggleGroup"/> turning one on turns the others off, and the one that is on stays on
/// unless the group allows switching off.
/// </summary>
public sealed class Toggle : Selectable
{
    private bool _isOn;
    private ToggleGroup? _group;

    public UiEvent<bool> ValueChanged { get; } = new();
    public ToggleStyle Style { get; set; } = ToggleStyle.Checkbox;

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.Unregister(this);
            _group = value;
            if (_group is null) return;
            // Registering comes before the notification because the toggle that has to go off
            // looks through the group's list for another one that is on. If this one were not
            // listed yet, a group without AllowSwitchOff would keep both on.
            _group.Register(this);
            if (_isOn) _group.NotifyToggleOn(this);
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    private void Set(bool value, bool notify)
    {
        // Setting the present value ends here, so it neither reaches the group nor raises the
        // event.
        if (_isOn == value) return;
        // The last toggle on in a group that must keep one on cannot be turned off directly.
        if (!value && _group is not null && !_group.AllowSwitchOff && _group.Toggles.Contains(this) && !_group.Toggles.Any(t => t != this && t.IsOn))
            return;
        // The state is stored before the group hears of it: the others may turn off only once they
        // see this one on. They go off through IsOn, so their ValueChanged fires even when this
        // toggle was set silently.
        _isOn = value;
        if (value) _group?.NotifyToggleOn(this);
        if (notify) ValueChanged.Invoke(value);
    }

    protected internal override void OnClick(PointerInfo p) => IsOn = !IsOn;

    /// <summary>
    /// Leaving the list keeps a destroyed toggle from counting as the one that is on.
    /// </summary>
    protected override void OnDestroyed() => _group?.Unregister(this);

    protected internal override void Draw(UiDrawContext ctx)
    {
        var r = ctx.ToScreen(Rect.Rect);
        var p = ctx.Painter;
        float s = ctx.Scale;
        bool disabled = State == SelectableState.Disabled;
        switch (Style)
        {
            case ToggleStyle.Tab:
            {
                var bg = _isOn ? (disabled ? Looks.Disabled : Theme.Accent) : CurrentColor;
                if (DrawBackground) DrawPanel(ctx, r, bg);
                break;
            }
            case ToggleStyle.Switch:
            {
                // At scale 1 in a rectangle 32 high, the track is 28 by 50.4 and the knob 22, with
                // a margin of 3; its left edge moves from 3 (off) to 25.4 (on).
                float h = MathF.Min(r.Height, 28 * s), w = h * 1.8f;
                var track = new RectF(r.X, r.Y + (r.Height - h) / 2, w, h);
                var c = _isOn ? (disabled ? Theme.TextDisabled : Theme.Accent) : (Hovered && !disabled ? Theme.Stroke : Theme.Field);
                p.DrawNineSlice(Theme.RoundedPanel, track, new Vector4(Theme.PanelBorder), ctx.Fade(c), h / 2 / Theme.PanelBorder);
                p.StrokeRoundedRect(track, h / 2, 1.5f * s, ctx.Fade(Theme.Stroke));
                float knob = h - 6 * s;
                float kx = _isOn ? track.Right - 3 * s - knob : track.X + 3 * s;
                p.DrawTexture(Theme.Circle, new RectF(kx, track.Y + 3 * s, knob, knob), ctx.Fade(disabled ? Theme.TextDim : Theme.Text));
                break;
            }
            default:
            {
                float box = MathF.Min(r.Height, 26 * s);
                var b = new RectF(r.X, r.Y + (r.Height - box) / 2, box, box);
                var fill = _isOn ? (disabled ? Theme.TextDisabled : Pressed ? Theme.AccentPressed : Hovered ? Theme.AccentHover : Theme.Accent)
                                 : (Pressed ? Theme.Field : Hovered && !disabled ? Theme.Stroke : Theme.Field);
                p.DrawNineSlice(Theme.RoundedPanel, b, new Vector4(Theme.PanelBorder), ctx.Fade(fill), 6 * s / Theme.PanelBorder);
                // The outline belongs to the off state; when on, the mark takes its place. Its
                // points are fractions of the box with Y down, so the 0.70 point is the lowest.
                if (!_isOn) p.StrokeRoundedRect(b, 6 * s, 1.5f * s, ctx.Fade(Theme.Stroke));
                else
                {
                    // A check mark drawn as two strokes.
                    var a = new Vector2(b.X + box * 0.24f, b.Y + box * 0.52f);
                    var m = new Vector2(b.X + box * 0.43f, b.Y + box * 0.70f);
                    var e = new Vector2(b.X + box * 0.77f, b.Y + box * 0.32f);
                    var col = ctx.Fade(disabled ? Theme.TextDim : Color.White);
                    p.Line(a, m, 3f * s, col);
                    p.Line(m, e, 3f * s, col);
                }
                break;
            }
        }
    }
}
