/*
 * Checks that part numbers kept in the engine's protected preferences turn into models under a
 * tuned car's mounts, and that fitting a part writes its number back. Every test runs on its own
 * engine, with the garage singletons reset before and after it and the tuned cars registered up
 * front. A test that wants a saved part stores its Tuning_car_kind key before the car is
 * instantiated, because the car reads it while it appears. Spawn then steps the engine until the
 * car reports itself restored, and results are read as the names of the visible children of a
 * mount.
 */
using System.Numerics;
using Sideways.Engine;
using Sideways.Game.Content.Parts;
using Sideways.Game.Garage;

namespace Sideways.Game.Tests.Garage;

/// <summary>Saved parts come back on a car wherever it appears, with no tuning shop in the run.</summary>
[Collection(SingletonCollection.Name)]
public sealed class TuningRestoreTests : IDisposable
{
    private readonly GameEngine _engine = new();

    public TuningRestoreTests()
    {
        GarageWorld.ResetSingletons();
        TunedCars.Register(_engine);
    }

    public void Dispose()
    {
        _engine.Dispose();
        GarageWorld.ResetSingletons();
    }

    private TuningCarSystem Spawn(string path = "Drifter")
    {
        var car = _engine.Instantiate(_engine.Content.Load<ObjectTemplate>(path)!, new Vector3(0, 0.6f, 0), Quaternion.Identity);
        var t = car.GetComponent<TuningCarSystem>()!;
        // Seventy fixed steps reach past the late restore pass, so the assert below stops a test
        // from reading the mounts too early.
        _engine.Run(70, _engine.Time.FixedDeltaTime);
        Assert.True(t.Restored);
        return t;
    }

    /// <summary>The models shown under a mount (a stock part kept hidden under a fitted one is not shown).</summary>
    private static string[] Models(Transform mount) =>
        mount.Children.Where(c => !c.Owner.IsDestroyed && !c.Owner.IsDestroyPending && c.Owner.ActiveSelf).Select(c => c.Owner.Name).ToArray();

    [Theory]
    [InlineData(null, "fBump_n_Drifter")]
    [InlineData(0, "fBump_n_Drifter")]
    [InlineData(2, "F2 Splitter")]
    [InlineData(3, "F3 Aero")]
    [InlineData(4, "fBump_n_Drifter")]
    [InlineData(99, "fBump_n_Drifter")]
    public void A_saved_front_bumper_is_fitted_on_a_track_car_and_an_unknown_number_keeps_the_stock_one(int? saved, string expected)
    {
        // A null row writes no key at all, which covers a car that was never tuned. Part numbers
        // count from one: 2 gives F2 Splitter, while 4 and 99 lie beyond the three front bumpers.
        if (saved is { } n) _engine.ProtectedPreferences.SetInt("Tuning_Drifter_fBump", n);
        // The tracks spawn from "Cars/<name>": the same tuned template.
        var t = Spawn("Cars/Drifter");
        var front = t.tuningInCar.Single(m => m.type == TuningTypes.fBump).positionFind!;
        Assert.Equal([expected], Models(front));
        // The other mount is untouched.
        Assert.Equal(["bBump_n_Drifter"], Models(t.tuningInCar.Single(m => m.type == TuningTypes.bBump).positionFind!));
    }

    [Fact]
    public void A_saved_wheel_set_is_fitted_on_all_four_wheels_and_turns_with_them()
    {
        _engine.ProtectedPreferences.SetInt("Tuning_Ronin_wheels", 3);
        var t = Spawn("Ronin");
        Assert.Equal(4, t.wheelTuning.wheelPosition.Count);
        foreach (var mount in t.wheelTuning.wheelPosition)
        {
            Assert.Equal(["W3 Mesh"], Models(mount));
            // The stock wheel stays in the mount, hidden, so the fitted one is looked up as the
            // last child.
            Assert.NotNull(mount.GetChild(mount.ChildCount - 1).Owner.GetComponent<Sideways.Game.Driving.Effects.WheelSpin>());
        }
    }

    [Fact]
    public void Saved_parts_are_on_the_car_before_its_first_frame()
    {
        _engine.ProtectedPreferences.SetInt("Tuning_Bandit_bBump", 2);
        _engine.ProtectedPreferences.SetInt("Tuning_Bandit_wheels", 4);
        var car = _engine.Instantiate(_engine.Content.Load<ObjectTemplate>("Bandit")!, new Vector3(0, 0.6f, 0), Quaternion.Identity);
        // Not one step run: what the first frame would draw.
        var t = car.GetComponent<TuningCarSystem>()!;
        Assert.Equal(["R2 Diffuser"], Models(t.tuningInCar.Single(m => m.type == TuningTypes.bBump).positionFind!));
        Assert.All(t.wheelTuning.wheelPosition, m => Assert.Equal(["W4 Deep Dish"], Models(m)));
        // Front, rear and wheels in that order: nothing was saved for the front, so it reads 0.
        Assert.Equal(new FittedParts(0, 2, 4), t.Fitted);
        // The late pass a second on finds nothing to change: the same models, not new copies.
        var first = t.wheelTuning.wheelPosition[0].Children.Single(c => c.Owner.ActiveSelf).Owner;
        _engine.Run(70, _engine.Time.FixedDeltaTime);
        Assert.True(t.Restored);
        // Compares object identity, since a wheel removed and fitted again would carry the same
        // name and pass a check on names.
        Assert.Same(first, t.wheelTuning.wheelPosition[0].Children.Single(c => c.Owner.ActiveSelf).Owner);
    }

    [Fact]
    public void Part_zero_puts_the_stock_part_back_for_bumpers_and_wheels()
    {
        var t = Spawn();
        var parts = TuningCarSystem.PartsFor(_engine, "Drifter");
        var back = t.tuningInCar.Single(m => m.type == TuningTypes.bBump).positionFind!;
        // Taken before anything is fitted, as the reference for the stock wheels at the end.
        var stockWheels = t.wheelTuning.wheelPosition.Select(Models).ToArray();
        t.Fit(parts, TuningTypes.bBump, 3);
        t.Fit(parts, TuningTypes.wheels, 2);
        _engine.Run(2);
        Assert.Equal(["R3 Race"], Models(back));
        Assert.All(t.wheelTuning.wheelPosition, m => Assert.Equal(["W2 Star"], Models(m)));

        t.Fit(parts, TuningTypes.bBump, 0);
        t.Fit(parts, TuningTypes.wheels, 0);
        _engine.Run(2);
        Assert.Equal(["bBump_n_Drifter"], Models(back));
        Assert.Equal(stockWheels, t.wheelTuning.wheelPosition.Select(Models).ToArray());
        // The default of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, _engine.ProtectedPreferences.GetInt("Tuning_Drifter_wheels", -1));
        // Nothing fitted is left hanging hidden under the mounts.
        Assert.Single(back.Children, c => !c.Owner.IsDestroyed && !c.Owner.IsDestroyPending);
    }

    [Fact]
    public void Fitting_saves_under_the_car_and_kind()
    {
        var t = Spawn();
        var parts = TuningCarSystem.PartsFor(_engine, "Drifter");
        // The list index is the part number less one: F3 Aero sits at index 2 and is fitted as
        // part 3.
        Assert.Equal(["F1 Street", "F2 Splitter", "F3 Aero"], parts.parts[0].loadedTuningObj.Select(o => o.Name));
        Assert.Equal(4, parts.parts[2].loadedTuningObj.Length);

        t.Fit(parts, TuningTypes.bBump, 3);
        _engine.Run(2);
        Assert.Equal(["R3 Race"], Models(t.tuningInCar[1].positionFind!));
        // Opens a second store on the file in the data folder, so the number must have reached the
        // disk and not just the engine's own copy.
        Assert.Equal(3, new ProtectedPreferences(Path.Combine(_engine.DataPath, "protected.dat")).GetInt("Tuning_Drifter_bBump"));
    }

    [Fact]
    public void Patch_lookup_answers_null_for_a_kind_without_an_entry_and_icons_are_pictures_of_the_parts()
    {
        var load = _engine.CreateObject("Load").AddComponent<TuningLoad>(l => l.typesPart.Add(new TuningPartsPatch { type = TuningTypes.fBump, patch = "fBump" }));
        _engine.Run(1);
        Assert.Equal("fBump", load.GetPatchForType(TuningTypes.fBump));
        // A missing kind gives the text "null", not a null reference, so a caller has to compare
        // strings.
        Assert.Equal("null", load.GetPatchForType(TuningTypes.bBump));

        foreach (var path in new[] { "Drifter part/fBump/F1 Street", "Vortex part/bBump/R3 Race", "Wheel/W4 Deep Dish" })
        {
            // An icon is found under its model's path with an "i" added.
            var icon = _engine.Content.TryLoad<Texture>(path + "i");
            Assert.NotNull(icon);
            int opaque = 0;
            // Pixels hold four bytes each with alpha last, so the loop starts at byte 3 and counts
            // fully opaque pixels.
            for (int i = 3; i < icon!.Pixels.Length; i += 4) if (icon.Pixels[i] == 255) opaque++;
            // The model covers a good part of the picture and leaves a transparent margin.
            Assert.InRange(opaque, icon.Width * icon.Height / 20, icon.Width * icon.Height * 9 / 10);
        }
    }
}
