using System.Numerics;
using Sideways.Engine;
using Sideways.Game.Driving;

namespace Sideways.Game.Content;

/// <summary>
/// The four cars, registered in content as object templates under "Cars/&lt;name&gt;":
/// Drifter (rear drive, drift preset, km/h), Bandit (rear drive, stock preset, automatic drift, mph),
/// Ronin (four-wheel drive, racing preset, km/h) and Vortex (four-wheel drive, custom, automatic, mph).
/// </summary>
public static class CarCatalog
{
    public const string Folder = "Cars";

    public static readonly CarDesign[] Cars =
    [
        new CarDesign
        {
            Name = "Drifter", Tagline = "Light rear-drive coupé. Flick it, hold it.",
            Paint = new Color(0.82f, 0.1f, 0.08f), Drive = DriftController.CarDriveType.RearWheelDrive,
            Preset = DriftController.SelectPreset.Drift, DriftType = DriftController.DriftType.Assisted_Manual,
            SpeedType = DriftController.SpeedType.KPH, TopSpeed = 150f, MaxTorque = 5000f, TractionThreshold = 2f,
            DriftSensitivity = 75f, Spoiler = true,
        },
        new CarDesign
        {
            Name = "Bandit", Tagline = "Heavy rear-drive muscle. Slides on its own above the threshold.",
            Paint = new Color(0.95f, 0.7f, 0.08f), Trim = new Color(0.05f, 0.05f, 0.05f),
            Drive = DriftController.CarDriveType.RearWheelDrive, Preset = DriftController.SelectPreset.Stock,
            DriftType = DriftController.DriftType.Automatic, SpeedType = DriftController.SpeedType.MPH,
            TopSpeed = 130f, MaxTorque = 3400f, Mass = 1450f, TractionThreshold = 6f, DriftSensitivity = 60f,
            Length = 4.6f, Width = 1.9f, CabinLength = 1.9f, RoofHeight = 0.46f,
        },
        new CarDesign
        {
            Name = "Ronin", Tagline = "Four-wheel-drive racer. Grips hard, drifts when you ask.",
            Paint = new Color(0.12f, 0.3f, 0.85f), Drive = DriftController.CarDriveType.FourWheelDrive,
            Preset = DriftController.SelectPreset.Racing, DriftType = DriftController.DriftType.Assisted_Manual,
            SpeedType = DriftController.SpeedType.KPH, TopSpeed = 240f, MaxTorque = 5000f, TractionThreshold = 2.5f,
            DriftSensitivity = 80f, Spoiler = true, Length = 4.4f, RoofHeight = 0.48f, CounterSteer = 0.3f,
        },
        new CarDesign
        {
            Name = "Vortex", Tagline = "Four-wheel-drive hatch. Sideways by default, forgiving.",
            Paint = new Color(0.55f, 0.2f, 0.8f), Drive = DriftController.CarDriveType.FourWheelDrive,
            Preset = DriftController.SelectPreset.Custom, DriftType = DriftController.DriftType.Automatic,
            SpeedType = DriftController.SpeedType.MPH, TopSpeed = 135f, MaxTorque = 5200f, SpeedThreshold = 9f,
            TractionThreshold = 5f, DriftSensitivity = 70f, FrontHelp = true, Length = 4.0f, CabinLength = 2.1f,
            RoofHeight = 0.56f, Mass = 1200f,
        },
    ];

    public static string PathOf(string name) => Folder + "/" + name;

    /// <summary>Registers every car template (once per engine).</summary>
    public static void Register(GameEngine engine)
    {
        foreach (var design in Cars)
            if (!engine.Content.Exists(PathOf(design.Name))) engine.Content.RegisterTemplate(PathOf(design.Name), root => CarBuilder.Build(root, design));
    }

    public static CarDesign? Find(string name) => Array.Find(Cars, c => c.Name == name);

    /// <summary>Places a car from its template.</summary>
    public static DriftController Spawn(GameEngine engine, string name, Vector3 position, float yaw)
    {
        Register(engine);
        var template = engine.Content.Load<ObjectTemplate>(PathOf(name)) ?? engine.Content.Load<ObjectTemplate>(PathOf(Cars[0].Name))!;
        var car = engine.Instantiate(template, position, Mathx.Euler(0f, yaw, 0f));
        return car.GetComponent<DriftController>()!;
    }
}
