using System.Globalization;
using Orvik;
using Sideways.Engine;

namespace Sideways.Game.Garage;

/// <summary>
/// The persistent shell: survives every scene change, keeps the local copy of the balances in the
/// protected store ("Currency_" + code), opens scenes by build index and carries the chosen car's index.
/// </summary>
public sealed class GameManager : Behaviour
{
    public enum CurrencyType { Dollars = 0, Gold = 1 }

    public const string CurrencyKeyPrefix = "Currency_";

    public static GameManager? instance;

    /// <summary>Index of the owned car the tracks spawn (the garage writes it).</summary>
    public int selectedCar;

    public ICurrency? CurrencyModule;

    protected override void OnCreated()
    {
        Engine.Scenes.KeepAcrossLoads(SceneObject);
        instance = this;
    }

    protected override void OnStart()
    {
        CurrencyModule = OrvikModule.Get<OrvikCurrency>();
        // Kept for the life of the process: the shell is never destroyed.
        CurrencyModule.OnCurrencyUpdated += OnCurrencyUpdated;
    }

    protected override void OnDestroyed()
    {
        if (CurrencyModule is not null) CurrencyModule.OnCurrencyUpdated -= OnCurrencyUpdated;
        if (instance == this) instance = null;
    }

    private ICurrency Currency => CurrencyModule ??= OrvikModule.Get<OrvikCurrency>();

    public void GetCurrencies() => Currency.GetCurrencies(OnGetCurrencies);

    public void AddCurrency(string typeCurrency, int value) => Currency.AddUserCurrency(value, typeCurrency, OnCurrencyUpdated);

    public void DecreaseMoney(string typeCurrency, int value) => Currency.DecreaseUserCurrency(value, typeCurrency, OnCurrencyUpdated);

    public void OpenScene(int sceneIndex) => Engine.Scenes.LoadScene(sceneIndex);

    public void OnGetCurrencies(OrvikGetCurrenciesResult result)
    {
        if (!result.IsSuccess || result.Currencies is null) return;
        var prefs = Engine.ProtectedPreferences;
        foreach (var (code, value) in result.Currencies)
        {
            Log.Debug(string.Format(CultureInfo.InvariantCulture, "Currency code = {0} with value {1}", code, value));
            prefs.SetInt(CurrencyKeyPrefix + code, value);
            prefs.Save();
        }
    }

    public void OnCurrencyUpdated(OrvikUpdateCurrencyResult result)
    {
        if (!result.IsSuccess || result.CurrencyCode is null) return;
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "Currency with code {0} was updated", result.CurrencyCode));
        Engine.ProtectedPreferences.SetInt(CurrencyKeyPrefix + result.CurrencyCode, result.CurrentValue);
        Engine.ProtectedPreferences.Save();
    }

    public static void ResetInstance() => instance = null;
}
