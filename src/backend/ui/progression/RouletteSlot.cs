/*
 * Fills one slot of the strip from a RoulettePosition: Display writes the name and picks what the
 * icon draws, and RouletteWindow calls SetHighlight on the slot where its spin came to rest.
 */
using Orvik.Core;
using Sideways.Engine;
using Sideways.Engine.UI;

namespace Orvik.UI;

/// <summary>One prize on the roulette strip; its highlight is on only for the prize just won.</summary>
public sealed class RouletteSlot : Behaviour, IScrollableItem<RoulettePosition>
{
    public SimpleIcon? Icon { get; set; }
    public Label? NameLabel { get; set; }
    public Image? Background { get; set; }
    public RoulettePosition? Position { get; private set; }
    public bool Highlighted => Background is { } b && b.SceneObject.ActiveSelf;

    public void Display(RoulettePosition data)
    {
        Position = data;
        // Slots are recycled, so a light left on by the previous prize has to go out here.
        SetHighlight(false);
        if (NameLabel is not null) LabelFit.Fit(NameLabel, RichText.Escape(data.DisplayName), NameLabel.Rect.Rect.Width, 17, 12);
        if (Icon is null) return;
        var prize = data.Prize;
        if (prize?.BundledVirtualCurrencies is { Count: > 0 } money)
        {
            var (code, amount) = money.First();
            Icon.DrawCurrency(code);
            Icon.DrawValue(amount.ToString("N0", System.Globalization.CultureInfo.InvariantCulture));
        }
        else if ((prize?.BundledItems ?? []).Concat(prize?.Lootboxes ?? []).FirstOrDefault() is { } id)
        {
            // Items come before lootboxes, and just the first ID of the joined list is drawn.
            Icon.DrawItem(id);
            Icon.HideValue();
        }
        else
        {
            // Without currency, item or lootbox, the position's own ID picks the icon.
            Icon.DrawItem(data.ID);
            Icon.HideValue();
        }
    }

    public void SetHighlight(bool on) => Background?.SceneObject.SetActive(on);
}
