using System.Numerics;
using Sideways.Engine;
using Sideways.Game.Driving;

namespace Sideways.Game.Content;

/// <summary>
/// The four cars (their numbers are data: <see cref="CarData"/>), registered in content as object templates under "Cars/&lt;name&gt;":
/// Drifter (rear drive, drift preset, km/h), Bandit (rear drive, stock preset, automatic drift, mph),
/// Ronin (four-wheel drive, racing preset, km/h) and Vortex (four-wheel drive, custom, automatic, mph).
/// </summary>
public static class CarCatalog
{
    public const string Folder = "Cars";

    /// <summary>The cars, in garage order, from content/data/cars.json.</summary>
    public static readonly CarDesign[] Cars = CarData.Default.Cars;

    /// <summary>The wheel collider settings every car shares.</summary>
    public static WheelSetup Wheels => CarData.Default.Wheels;

    public static string PathOf(string name) => Folder + "/" + name;

    /// <summary>Registers every car template (once per engine).</summary>
    public static void Register(GameEngine engine)
    {
        foreach (var design in Cars)
            if (!engine.Content.Exists(PathOf(design.Name))) engine.Content.RegisterTemplate(PathOf(design.Name), root => CarBuilder.Build(root, design));
    }

    public static CarDesign? Find(string name) => Array.Find(Cars, c => string.Equals(c.Name, name, StringComparison.Ordinal));

    /// <summary>Places a car from its template.</summary>
    public static DriftController Spawn(GameEngine engine, string name, Vector3 position, float yaw)
    {
        Register(engine);
        var template = engine.Content.Load<ObjectTemplate>(PathOf(name)) ?? engine.Content.Load<ObjectTemplate>(PathOf(Cars[0].Name))!;
        var car = engine.Instantiate(template, position, Mathx.Euler(0f, yaw, 0f));
        return car.GetComponent<DriftController>()!;
    }
}
