/*
 * Keeps one number within a range, sets it from pointer positions along a track, and draws it as a
 * bar or a knob. Presses and drags go through FromPointer to NormalizedValue, then Value, and end
 * in Set, so pointer, code and range changes share the same clamping, snapping and notification.
 * Drawing only reads that state; its end insets match those in FromPointer, so the two must change
 * together.
 */
using System.Numerics;

namespace Sideways.Engine.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> picked by pressing or dragging along
/// a track (left to right), or shown as a bar (experience, steps) when not interactable. With
/// <see cref="WholeNumbers"/> the value snaps to whole numbers.
/// </summary>
public sealed class Slider : Selectable
{
    private float _min, _max = 1f, _value;

    public UiEvent<float> ValueChanged { get; } = new();
    public bool WholeNumbers { get; set; }
    /// <summary>Shows just the bar, without the round handle (read-outs like experience).</summary>
    public bool ShowHandle { get; set; } = true;
    public Color FillColor { get; set; } = Theme.Accent;
    public Color TrackColor { get; set; } = Theme.Field;
    /// <summary>Runs bottom (min) to top (max) instead of left to right: a list's scroll bar.</summary>
    public bool Vertical { get; set; }

    public float MinValue { get => _min; set { _min = value; Set(_value, true); } }
    /// <summary>
    /// Moving a bound passes the current value through Set again: with 0 to 10 and a value of 8, a
    /// maximum of 5 gives 5 and one event.
    /// </summary>
    public float MaxValue { get => _max; set { _max = value; Set(_value, true); } }
    public float Value { get => _value; set => Set(value, true); }

    public float NormalizedValue
    {
        // Equal bounds would divide by zero, so they read as 0. Reversed bounds work: from 10 to
        // 0, a value of 7.5 gives -2.5 / -10 = 0.25.
        get => _max == _min ? 0f : Math.Clamp((_value - _min) / (_max - _min), 0f, 1f);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    internal override bool WantsDrag => true;

    private float Clamp(float v)
    {
        // Math.Clamp throws when its minimum exceeds its maximum, so the bounds are ordered first.
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        if (WholeNumbers) v = MathF.Round(v, MidpointRounding.AwayFromZero);
        return v;
    }

    private void Set(float v, bool notify)
    {
        if (float.IsNaN(v)) return;
        v = Clamp(v);
        // Compared after clamping and snapping, so a drag within one whole step raises nothing.
        if (v == _value) return;
        _value = v;
        if (notify) ValueChanged.Invoke(v);
    }

    private void FromPointer(PointerInfo p)
    {
        var r = Rect.Rect;
        if (Vertical)
        {
            float vin = ShowHandle ? r.Width / 2 : 0;
            float len = r.Height - 2 * vin;
            if (len > 0) NormalizedValue = (p.Position.Y - r.Y - vin) / len;
            return;
        }
        // Half the height is left free at each end for the knob. At 200 by 20 the usable width is
        // 180, so a pointer 55 units in gives (55 - 10) / 180 = 0.25.
        float inset = ShowHandle ? r.Height / 2 : 0;
        float w = r.Width - 2 * inset;
        if (w <= 0) return;
        NormalizedValue = (p.Position.X - r.X - inset) / w;
    }

    protected internal override void OnPointerDown(PointerInfo p) => FromPointer(p);
    protected internal override void OnDrag(PointerInfo p) => FromPointer(p);

    protected internal override void Draw(UiDrawContext ctx)
    {
        var r = ctx.ToScreen(Rect.Rect);
        var p = ctx.Painter;
        float s = ctx.Scale;
        // Greys out only while the control's own switch is on; with Interactable off it keeps its
        // colours, as a read-out.
        bool disabled = State == SelectableState.Disabled && Interactable;
        if (Vertical) { DrawVertical(ctx, r, disabled); return; }
        float h = MathF.Min(r.Height, (ShowHandle ? 8 : 12) * s);
        float inset = ShowHandle ? r.Height / 2 : 0;
        var track = new RectF(r.X + inset, r.Y + (r.Height - h) / 2, r.Width - 2 * inset, h);
        var border = new Vector4(Theme.PanelBorder);
        p.DrawNineSlice(Theme.RoundedPanel, track, border, ctx.Fade(TrackColor), h / 2 / Theme.PanelBorder);
        float fw = track.Width * NormalizedValue;
        if (fw > 0.5f)
        {
            // The fill is the whole track drawn again behind a clip, so its rounded left end is
            // not squeezed at low values.
            p.PushClip(new RectF(track.X, track.Y - 1, fw, track.Height + 2));
            p.DrawNineSlice(Theme.RoundedPanel, track, border, ctx.Fade(disabled ? Theme.TextDisabled : FillColor), h / 2 / Theme.PanelBorder);
            p.PopClip();
        }
        if (!ShowHandle) return;
        float knob = r.Height * (Pressed ? 0.78f : Hovered ? 0.72f : 0.66f);
        var centre = new Vector2(track.X + fw, r.Y + r.Height / 2);
        p.DrawTexture(Theme.Circle, new RectF(centre.X - knob / 2, centre.Y - knob / 2, knob, knob), ctx.Fade(disabled ? Theme.TextDim : Theme.Text));
        p.DrawTexture(Theme.Circle, new RectF(centre.X - knob * 0.2f, centre.Y - knob * 0.2f, knob * 0.4f, knob * 0.4f), ctx.Fade(disabled ? Theme.TextDisabled : FillColor));
    }

    // Screen space is Y down: the maximum sits at the top, the fill grows from the bottom.
    private void DrawVertical(UiDrawContext ctx, RectF r, bool disabled)
    {
        var p = ctx.Painter;
        float s = ctx.Scale;
        float w = MathF.Min(r.Width, (ShowHandle ? 8 : 12) * s);
        float inset = ShowHandle ? r.Width / 2 : 0;
        var track = new RectF(r.X + (r.Width - w) / 2, r.Y + inset, w, r.Height - 2 * inset);
        var border = new Vector4(Theme.PanelBorder);
        p.DrawNineSlice(Theme.RoundedPanel, track, border, ctx.Fade(TrackColor), w / 2 / Theme.PanelBorder);
        if (!ShowHandle) return;
        float knob = r.Width * (Pressed ? 0.78f : Hovered ? 0.72f : 0.66f);
        // A normalised value of 0.25 puts the knob three quarters of the way down.
        var centre = new Vector2(r.X + r.Width / 2, track.Y + track.Height * (1 - NormalizedValue));
        p.DrawTexture(Theme.Circle, new RectF(centre.X - knob / 2, centre.Y - knob / 2, knob, knob), ctx.Fade(disabled ? Theme.TextDim : FillColor));
    }
}
