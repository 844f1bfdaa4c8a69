using Sideways.Engine;
using Sideways.Game.Garage;

namespace Sideways.Game.Content.Parts;

/// <summary>
/// The car templates with their tuning mount points: each car at its own name (where the garage and the
/// shop look) and at "Cars/&lt;name&gt;" (where the tracks look), both carrying a <see cref="TuningCarSystem"/>,
/// so the saved parts come back on whichever scene shows the car. Registers the part models too.
/// </summary>
public static class TunedCars
{
    public static void Register(GameEngine engine)
    {
        PartModels.Register(engine);
        foreach (var design in CarCatalog.Cars)
            foreach (var path in new[] { design.Name, CarCatalog.PathOf(design.Name) })
                if (!engine.Content.Exists(path))
                    engine.Content.RegisterTemplate(path, root => { CarBuilder.Build(root, design); AddTuning(root, design.Name); });
    }

    public static TuningCarSystem AddTuning(SceneObject root, string car)
    {
        var system = root.AddComponent<TuningCarSystem>(t =>
        {
            t.nameCar = car;
            if (FindDeep(root.Transform, "fBumpMount") is { } f) t.tuningInCar.Add(new CarTuningParts { type = TuningTypes.fBump, positionFind = f });
            if (FindDeep(root.Transform, "bBumpMount") is { } b) t.tuningInCar.Add(new CarTuningParts { type = TuningTypes.bBump, positionFind = b });
            foreach (var w in new[] { "FR", "FL", "RR", "RL" })
                if (FindDeep(root.Transform, "WheelMesh_" + w) is { } holder && FindDeep(holder, "Tilt") is { } tilt)
                    t.wheelTuning.wheelPosition.Add(tilt);
        });
        return system;
    }

    public static Transform? FindDeep(Transform t, string name)
    {
        if (t.Owner.Name == name) return t;
        for (int i = 0; i < t.ChildCount; i++)
            if (FindDeep(t.GetChild(i), name) is { } found) return found;
        return null;
    }
}
