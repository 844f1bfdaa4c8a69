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
/// SIDEWAYS_LINEUP_VIEW=side|back|top; SIDEWAYS_LINEUP_CAR=NAME shows that car alone, closer;
/// SIDEWAYS_LINEUP_PARTS=F,B,W fits those part numbers (front bumper, back bumper, wheels).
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
        var numbers = (Environment.GetEnvironmentVariable("SIDEWAYS_LINEUP_PARTS") ?? "").Split(',');
        FittedParts? parts = numbers.Length == 3 && numbers.All(n => int.TryParse(n, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out _))
            ? new FittedParts(int.Parse(numbers[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(numbers[1], System.Globalization.CultureInfo.InvariantCulture), int.Parse(numbers[2], System.Globalization.CultureInfo.InvariantCulture))
            : null;
        for (int i = 0; i < cars.Length; i++)
        {
            float slot = (i - (cars.Length - 1) / 2f) * spacing;
            var at = view == "side" ? new Vector3(0, GarageScene.StandTop + ShowCar.RideHeight, slot * 5.2f) : new Vector3(slot * 2.6f, GarageScene.StandTop + ShowCar.RideHeight, 0);
            // Seen from behind, the cars turn round: the studio's open side is in front of them.
            var car = engine.Instantiate(engine.Content.Load<ObjectTemplate>(cars[i].Name)!, at, Mathx.Euler(0, view == "back" ? 180f : 0f, 0));
            ShowCar.Prepare(car);
            if (parts is { } fitted) car.AddComponent<FitOnStart>(f => f.Parts = fitted);
        }
        var t = camera.Transform;
        float far = cars.Length == 1 ? 0.55f : 1f;
        (t.Position, var target) = view switch
        {
            "side" => (new Vector3(-26f * far, 1.4f, 0f), new Vector3(0, 0.7f, 0)),
            "top" => (new Vector3(0.01f, 13f * far, -0.5f), new Vector3(0, 0, 0)),
            _ => (new Vector3(-6f, 2.4f, 9f) * far, new Vector3(0, 0.6f, 0)),
        };
        t.Rotation = Mathx.LookRotation(target - t.Position);
        camera.FieldOfView = 40f;
    }

    /// <summary>
    /// Fits the chosen parts and keeps them: they are saved as this data folder's choice, so the car's own
    /// late restore puts the same ones back.
    /// </summary>
    private sealed class FitOnStart : Behaviour
    {
        public FittedParts Parts;
        protected override void OnStart()
        {
            if (GetComponent<TuningCarSystem>() is not { } t) return;
            foreach (var kind in new[] { TuningTypes.fBump, TuningTypes.bBump, TuningTypes.wheels }) t.Save(kind, Parts[kind]);
            t.Refresh();
        }
    }
}
