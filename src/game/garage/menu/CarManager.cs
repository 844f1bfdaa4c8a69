using Orvik;
using Sideways.Engine;
using Sideways.Game.Content;

namespace Sideways.Game.Garage;

/// <summary>
/// The car list and the selected car; the first one made survives scene loads. Names come from the
/// game's cars, prices from the catalog ("VM"), ownership from the player's inventory (category "Cars").
/// </summary>
public sealed class CarManager : Behaviour
{
    public const string CarCategory = "Cars";
    public const string PriceCurrency = GameCurrencies.Money;

    public sealed class CarInfo
    {
        public string name = "";
        public bool buyed;
        public int price;
        public GameManager.CurrencyType currencyType;
    }

    public static CarManager? instance;
    public static event Action? onChangeSelectedCar;

    public List<CarInfo> cars = new();

    public int SelectedCar { get; private set; }

    protected override void OnCreated()
    {
        if (instance is null || !EngineObject.Exists(instance))
        {
            instance = this;
            Engine.Scenes.KeepAcrossLoads(SceneObject);
        }
        if (cars.Count == 0)
            foreach (var design in CarCatalog.Cars) cars.Add(new CarInfo { name = design.Name });
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    public void SelectCar(int index)
    {
        SelectedCar = index;
        onChangeSelectedCar?.Invoke();
    }

    public CarInfo? Selected => SelectedCar >= 0 && SelectedCar < cars.Count ? cars[SelectedCar] : null;

    /// <summary>Reads ownership from the inventory cache (filled at login and by purchases).</summary>
    public void ApplyOwnership(IEnumerable<OrvikInventoryItem> items)
    {
        var owned = new HashSet<string>(items.Select(i => i.ID), StringComparer.Ordinal);
        foreach (var car in cars) car.buyed = owned.Contains(car.name);
    }

    /// <summary>Asks the backend for prices and the player's cars; <paramref name="done"/> runs after both replies.</summary>
    public void Refresh(Action? done = null)
    {
        int waiting = 2;
        void One() { if (--waiting == 0) done?.Invoke(); }
        OrvikModule.Get<OrvikItems>().GetItemsByCategory(CarCategory, r =>
        {
            if (r.IsSuccess && r.Items is not null)
                foreach (var item in r.Items)
                    if (cars.Find(c => c.name == item.ID) is { } car && item.Prices.TryGetValue(PriceCurrency, out var p))
                        car.price = (int)Math.Min(p, int.MaxValue);
            One();
        });
        OrvikModule.Get<OrvikInventory>().GetInventoryByCategory(CarCategory, r =>
        {
            if (r.IsSuccess && r.AllItems is not null) ApplyOwnership(r.AllItems);
            One();
        });
    }

    /// <summary>Buys a car with its catalog price; on success it is owned.</summary>
    public void Buy(int index, Action<OrvikPurchaseItemResult> done)
    {
        var car = cars[index];
        OrvikModule.Get<OrvikItems>().PurchaseItem(car.name, PriceCurrency, car.price, r =>
        {
            if (r.IsSuccess) car.buyed = true;
            done(r);
        });
    }

    public static void ResetInstance()
    {
        instance = null;
        onChangeSelectedCar = null;
    }
}
