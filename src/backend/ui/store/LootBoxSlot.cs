/*
 * Draws one owned loot box as a selectable row and reports it when its toggle turns on. Creation
 * finds the toggle and listens to it; Configurate then fills the row with a box, and can do so
 * again for another one. The owner supplies SelectAction, which receives the current Box.
 */
using Orvik.Scriptable;
using Sideways.Engine;
using Sideways.Engine.UI;

namespace Orvik.UI;

/// <summary>One owned loot box in the box window: a toggle of the window's group that selects it.</summary>
public sealed class LootBoxSlot : Behaviour
{
    public Image? Icon { get; set; }
    public Label? NameLabel { get; set; }
    public OrvikInventoryItem? Box { get; private set; }
    public Action<OrvikInventoryItem>? SelectAction { get; set; }
    public Toggle? Toggle { get; private set; }

    protected override void OnCreated()
    {
        Toggle = SceneObject.GetComponentInChildren<Toggle>(true);
        Toggle?.ValueChanged.AddListener(OnToggle);
    }

    public void Configurate(OrvikInventoryItem box, ToggleGroup? group)
    {
        Box = box;
        SceneObject.Name = "Box " + box.ID;
        StoreIcons.Ensure(box.BaseItem ?? box);
        if (Icon is not null) Icon.Texture = OrvikScriptable.Get<ItemsIcons>().GetSprite(box.ID);
        if (NameLabel is not null) LabelFit.Fit(NameLabel, RichText.Escape(box.DisplayName), NameLabel.Rect.SizeDelta.X, 17, 12);
        if (Toggle is not null)
        {
            // Turned off silently, so that refilling a row does not run OnToggle.
            Toggle.SetIsOnWithoutNotify(false);
            Toggle.Group = group;
        }
    }

    private void OnToggle(bool on)
    {
        // Turning off is ignored, so the owner hears only of the new choice.
        if (on && Box is not null) SelectAction?.Invoke(Box);
    }

    protected override void OnDestroyed() => Toggle?.ValueChanged.RemoveListener(OnToggle);
}
