/*
 * Keeps one prepared car under the spawn point. OnStart and each onChangeSelectedCar event lead to
 * UpdateCurrentCar, which removes the old car, loads the template named after the selected car and
 * hands the new object to ShowCar.Prepare.
 */
using System.Numerics;
using Sideways.Engine;

namespace Sideways.Game.Garage;

/// <summary>Shows the selected car on the garage's stand, as a show car that stands still.</summary>
public sealed class GarageManager : Behaviour
{
    public Transform? spawnPoint;
    public SceneObject? currentCar;

    protected override void OnActivated() => CarManager.onChangeSelectedCar += UpdateCurrentCar;
    protected override void OnDestroyed() => CarManager.onChangeSelectedCar -= UpdateCurrentCar;

    protected override void OnStart() => UpdateCurrentCar();

    public void UpdateCurrentCar()
    {
        if (currentCar is not null && EngineObject.Exists(currentCar)) Destroy(currentCar);
        currentCar = null;
        var manager = CarManager.instance;
        // Selected is null for an index outside the car list; the old car is already gone, so the
        // stand stays empty.
        if (manager?.Selected is not { } info || spawnPoint is null) return;
        var template = Engine.Content.Load<ObjectTemplate>(info.name);
        if (template is null) return;
        var car = Engine.Instantiate(template, spawnPoint.Position + Vector3.UnitY, Quaternion.Identity, spawnPoint);
        ShowCar.Prepare(car);
        currentCar = car;
    }
}
