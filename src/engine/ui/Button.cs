namespace Sideways.Engine.UI;

/// <summary>A push button: <see cref="Clicked"/> fires when a press is released over it while it is interactable.</summary>
public sealed class Button : Selectable
{
    public UiEvent Clicked { get; } = new();

    public Button() => Looks = SelectableLooks.Accent;

    /// <summary>Clicks it from code, as a player would (nothing happens when it is not interactable).</summary>
    public void Click()
    {
        if (InteractableInHierarchy) Clicked.Invoke();
    }

    protected internal override void OnClick(PointerInfo p) => Clicked.Invoke();
}
