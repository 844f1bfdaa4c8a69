using System.Numerics;
using Sideways.Engine;
using Sideways.Game.Content;
using Sideways.Game.Content.Parts;
using Sideways.Game.Garage;
using Sideways.Game.Scenes;

namespace Sideways.App.Scenes;

/// <summary>
/// Every car side by side in the garage's studio, standing still, so their shapes can be compared at a glance;
/// the view is from the front three-quarters, or from the side, the back or above with
/// SIDEWAYS_LINEUP_VIEW=side|back|top; SIDEWAYS_LINEUP_CAR=NAME shows that car alone, closer.
/// </summary>
public static class CarLineupScene
{
    public const string Name = "car-lineup";

    public static void Build(Scene scene)
    {
        var engine = scene.Engine;
        var camera = GarageScene.BuildRoom(engine, out _, turning: false);
        TunedCars.Register(engine);
        string view = Environment.GetEnvironmentVariable("SIDEWAYS_LINEUP_VIEW") ?? "";
        string only = Environment.GetEnvironmentVariable("SIDEWAYS_LINEUP_CAR") ?? "";
        var cars = CarCatalog.Cars.Where(c => only.Length == 0 || string.Equals(c.Name, only, StringComparison.OrdinalIgnoreCase)).ToArray();
        float spacing = cars.Length == 1 ? 0f : 1f;
        for (int i = 0; i < cars.Length; i++)
        {
            float slot = (i - (cars.Length - 1) / 2f) * spacing;
            var at = view == "side" ? new Vector3(0, GarageScene.StandTop + ShowCar.RideHeight, slot * 5.2f) : new Vector3(slot * 2.6f, GarageScene.StandTop + ShowCar.RideHeight, 0);
            var car = engine.Instantiate(engine.Content.Load<ObjectTemplate>(cars[i].Name)!, at, Mathx.Euler(0, 0, 0));
            ShowCar.Prepare(car);
        }
        var t = camera.Transform;
        float far = cars.Length == 1 ? 0.55f : 1f;
        (t.Position, var target) = view switch
        {
            "side" => (new Vector3(-26f * far, 1.4f, 0f), new Vector3(0, 0.7f, 0)),
            "back" => (new Vector3(-5f, 2.2f, -9f) * far, new Vector3(0, 0.6f, 0)),
            "top" => (new Vector3(0.01f, 13f * far, -0.5f), new Vector3(0, 0, 0)),
            _ => (new Vector3(-6f, 2.4f, 9f) * far, new Vector3(0, 0.6f, 0)),
        };
        t.Rotation = Mathx.LookRotation(target - t.Position);
        camera.FieldOfView = 40f;
    }
}
