namespace Sideways.Engine.UI;

/// <summary>
/// Base of everything drawn or touched on a canvas. A widget lives on an object with a <see cref="UIRect"/>
/// (added when missing) and gets pointer and keyboard calls from the canvas it is under.
/// </summary>
public abstract class Widget : Component
{
    private UIRect? _rect;

    public UIRect Rect => _rect is not null && !_rect.IsDestroyed ? _rect : _rect = SceneObject.GetComponent<UIRect>() ?? SceneObject.AddComponent<UIRect>();
    public Canvas? Canvas => Rect.Canvas;

    /// <summary>Whether the pointer stops on this widget (and so does not reach what is under it, or the game).</summary>
    public virtual bool BlocksPointer => false;

    /// <summary>True while the pointer is over this widget or one of its children.</summary>
    public bool Hovered { get; internal set; }
    /// <summary>True while this widget took a press that has not been released.</summary>
    public bool Pressed { get; internal set; }

    // Which events the widget wants; the router walks up from the hit widget to the first one that does.
    internal virtual bool WantsPress => false;
    internal virtual bool WantsDrag => false;
    internal virtual bool WantsWheel => false;
    internal virtual bool WantsFocus => false;

    /// <summary>Interactable, enabled, and not inside a canvas group that turned interaction off.</summary>
    public bool InteractableInHierarchy => IsActiveAndEnabled && CanvasGroup.InteractableAt(Transform) && SelfInteractable;
    protected virtual bool SelfInteractable => true;

    protected internal virtual void Draw(UiDrawContext ctx) { }
    /// <summary>Called once per frame by the canvas after input was routed (animation, inertia, caret blink).</summary>
    protected internal virtual void Tick(float dt) { }

    protected internal virtual void OnPointerEnter(PointerInfo p) { }
    protected internal virtual void OnPointerExit(PointerInfo p) { }
    protected internal virtual void OnPointerDown(PointerInfo p) { }
    protected internal virtual void OnPointerUp(PointerInfo p) { }
    protected internal virtual void OnClick(PointerInfo p) { }
    protected internal virtual void OnBeginDrag(PointerInfo p) { }
    protected internal virtual void OnDrag(PointerInfo p) { }
    protected internal virtual void OnEndDrag(PointerInfo p) { }
    protected internal virtual void OnWheel(PointerInfo p) { }
    protected internal virtual void OnFocus() { }
    protected internal virtual void OnBlur() { }
    protected internal virtual void OnKeyboard(Input input) { }

    protected override void OnDeactivated()
    {
        Hovered = false;
        Pressed = false;
        UiRouter.For(Engine).Forget(this);
    }
}
