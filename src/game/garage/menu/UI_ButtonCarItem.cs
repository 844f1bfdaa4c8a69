/*
 * Fills one car button and passes its click on to CarManager, which announces the new selection.
 * The creator must call SetCurrentCar and SetIndex before OnStart, which copies name and price to
 * the labels. An owned car is also stored in GameManager and DrivingSession.
 */
using Sideways.Engine;
using Sideways.Engine.UI;
using Sideways.Game.Scenes;

namespace Sideways.Game.Garage;

/// <summary>One car button of the garage's selection or shop page.</summary>
public sealed class UI_ButtonCarItem : Behaviour
{
    public Image? carIcon;
    public Label? carName;
    public Label? carPrice;
    public Button? button;
    public int indexCar;
    public CarManager.CarInfo? currentCar;

    protected override void OnStart()
    {
        if (currentCar is not null)
        {
            SetCarName(currentCar.name);
            SetCarPrice(currentCar.price);
        }
        button?.Clicked.AddListener(() => OnClickButton(currentCar?.buyed ?? false));
    }

    public void OnClickButton(bool _buyedCar)
    {
        CarManager.instance?.SelectCar(indexCar);
        // Only an owned car becomes the one the tracks spawn; others are just previewed.
        if (currentCar is { buyed: true } && GameManager.instance is { } gm)
        {
            // Runs after SelectCar, so listeners of the selection event still see the previous
            // value here.
            gm.selectedCar = indexCar;
            DrivingSession.SelectedCar = currentCar.name;
        }
    }

    public void SetCurrentCar(CarManager.CarInfo car) => currentCar = car;
    public void SetIcon(Texture icon) { if (carIcon is not null) carIcon.Texture = icon; }
    public void SetCarName(string name) { if (carName is not null) carName.Text = name; }
    public void SetCarPrice(int price)
    {
        if (carPrice is null) return;
        // A price of 20000 reads "$20,000" unless the car is owned.
        carPrice.Text = currentCar is { buyed: true } ? "Owned" : Money.Format(price);
    }
    public void SetIndex(int index) => indexCar = index;
}
