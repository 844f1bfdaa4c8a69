/*
 * Draws a price and remembers what it stands for. Display stores the code, amount and callback
 * together, and a press hands back that stored pair, so it reports the values of the latest
 * Display call. Before the first Display there is no callback and a press does nothing.
 */
using System.Globalization;
using Orvik.Scriptable;
using Sideways.Engine;
using Sideways.Engine.UI;

namespace Orvik.UI;

/// <summary>A price on a button: the currency's picture and the amount; a press reports both to <see cref="OnPress"/>.</summary>
public sealed class PurchaseButton : Behaviour
{
    public Image? CurrencyIcon { get; set; }
    public Label? CurrencyValue { get; set; }
    public Button? Button { get; private set; }
    public Action<string, int>? OnPress { get; private set; }
    public string Code { get; private set; } = "";
    public int Value { get; private set; }

    protected override void OnCreated()
    {
        Button = GetComponent<Button>();
        Button?.Clicked.AddListener(OnClick);
    }

    public void Display(string code, int value, Action<string, int>? onPress)
    {
        Code = code;
        Value = value;
        OnPress = onPress;
        // An empty code skips the lookup and counts as having no picture.
        Texture? sprite = code.Length > 0 ? StoreIcons.CurrencySprite(code) : null;
        if (CurrencyIcon is not null)
        {
            CurrencyIcon.Texture = sprite;
            CurrencyIcon.SceneObject.SetActive(sprite is not null);
        }
        // Without a picture the code is written out to name the currency: 1500 of "gold" reads
        // "1,500 gold", or just "1,500" beside its icon.
        if (CurrencyValue is not null)
            CurrencyValue.Text = sprite is null ? value.ToString("N0", CultureInfo.InvariantCulture) + " " + code : value.ToString("N0", CultureInfo.InvariantCulture);
    }

    public void OnClick() => OnPress?.Invoke(Code, Value);

    protected override void OnDestroyed() => Button?.Clicked.RemoveAllListeners();
}
