using Sideways.Engine;
using Sideways.Engine.UI;

namespace Orvik.UI;

/// <summary>
/// Ties a vertical slider to a scroll view: dragging or pressing the bar jumps the list there, and the
/// bar follows the wheel and drags of the list. Hidden while everything fits in the view.
/// </summary>
public sealed class ListScrollBar : Behaviour
{
    private bool pushing_;

    public Slider? Bar { get; set; }
    public ScrollView? Scroll { get; set; }

    protected override void OnStart()
    {
        if (Bar is null || Scroll is null) return;
        Bar.Vertical = true;
        Bar.MinValue = 0;
        Bar.MaxValue = 1;
        Bar.ValueChanged.AddListener(OnBar);
    }

    private void OnBar(float value)
    {
        if (pushing_ || Scroll is null) return;
        Scroll.StopMovement();
        Scroll.VerticalNormalizedPosition = value;
    }

    protected override void OnLateFrame()
    {
        if (Bar is null || Scroll?.Content is null) return;
        bool needed = Scroll.Content.Rect.Height > Scroll.Viewport.Rect.Height + 0.5f;
        if (Bar.SceneObject.ActiveSelf != needed) Bar.SceneObject.SetActive(needed);
        pushing_ = true;
        Bar.SetValueWithoutNotify(Math.Clamp(Scroll.VerticalNormalizedPosition, 0f, 1f));
        pushing_ = false;
    }

    protected override void OnDestroyed() => Bar?.ValueChanged.RemoveListener(OnBar);
}
