using Orvik.Scriptable;
using Sideways.Engine;
using Sideways.Engine.UI;

namespace Orvik.UI;

/// <summary>An item or currency picture with an optional amount under it.</summary>
public sealed class SimpleIcon : Behaviour
{
    public Image? Icon { get; set; }
    public Label? Value { get; set; }
    /// <summary>Shown in place of the picture only if drawing one failed (the id's initials).</summary>
    public Label? Fallback { get; set; }

    // Every reward drawer comes through here, so the shop, the roulette, the pass and the popups all show one picture per id.
    public void DrawItem(string id) => Draw(StoreIcons.ItemSprite(id), id);
    public void DrawCurrency(string id) => Draw(StoreIcons.CurrencySprite(id), id);

    public void DrawValue(string text)
    {
        if (Value is null) return;
        Value.SceneObject.SetActive(true);
        Value.Text = text;
    }

    public void HideValue() => Value?.SceneObject.SetActive(false);

    private void Draw(Texture? sprite, string id)
    {
        if (Icon is not null)
        {
            Icon.Texture = sprite;
            Icon.Color = sprite is null ? Theme.PanelRaised : Color.White;
        }
        if (Fallback is not null)
        {
            Fallback.SceneObject.SetActive(sprite is null);
            Fallback.Text = Initials(id);
        }
    }

    /// <summary>Up to two letters standing for an id without a picture ("gold" → "GO", "Wheel_2" → "W2").</summary>
    public static string Initials(string id)
    {
        var parts = id.Split(['_', ' ', '-'], StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length >= 2) return string.Concat(parts[0][..1], parts[^1][..1]).ToUpperInvariant();
        return id.Length <= 2 ? id.ToUpperInvariant() : id[..2].ToUpperInvariant();
    }
}
