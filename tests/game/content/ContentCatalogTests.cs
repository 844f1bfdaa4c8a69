/*
 * Compares the cars and parts the game can show with the items the backend's seed sells or gives
 * away. Game loads the real content and lists each car, each part id with its model, and whatever
 * is missing; Catalog reads the seed's rows by id. The main test walks both lists in both
 * directions, then the drop tables, bundles and category names, and gathers all mismatches into
 * one failure message. PartIds is the link between the two sides, so two theories check separately
 * that it writes and reads ids strictly.
 */
using System.Text.Json.Nodes;
using Sideways.Engine;
using Sideways.Game.Content;
using Sideways.Game.Content.Parts;
using Sideways.Game.Garage;

namespace Sideways.Game.Tests.ContentData;

/// <summary>
/// The game's content and the backend's seed describe the same cars and parts: every car, part model and
/// icon the game has is sold under the id the shop asks for, and every car or part the seed sells, drops or
/// bundles is one the game can show. A row on one side only is a part that can never be bought, or money
/// spent on nothing.
/// </summary>
[Collection(SingletonCollection.Name)]
public sealed class ContentCatalogTests
{
    /// <summary>
    /// The seed files are embedded in the backend's assembly, which is found through one of its
    /// types. A wrong file name gives a null stream, and the parse throws.
    /// </summary>
    private static JsonNode Seed(string file)
    {
        using var s = typeof(Sideways.Server.Backend.Hosting.BackendHost).Assembly.GetManifestResourceStream("seed/" + file)!;
        return JsonNode.Parse(s)!;
    }

    /// <summary>
    /// A null PriceVM means the row has no VM price, which is not the same as 0, a part that is
    /// free.
    /// </summary>
    private sealed record Row(string Id, string Class, string[] Tags, long? PriceVM);

    /// <summary>
    /// A missing class becomes an empty string and missing tags an empty array, so such rows show
    /// up as faults later. A missing or repeated ItemId throws at once.
    /// </summary>
    private static Dictionary<string, Row> Catalog() =>
        Seed("catalog.json").AsArray().Select(n => new Row(
                (string)n!["ItemId"]!, (string?)n["ItemClass"] ?? "",
                n["Tags"]?.AsArray().Select(t => (string)t!).ToArray() ?? [],
                n["Prices"]?["VM"] is { } p ? (long)p : null))
            .ToDictionary(r => r.Id, StringComparer.Ordinal);

    /// <summary>What the game has: each car, and each part id with the model it shows (number 0: the car's stock part).</summary>
    private static (HashSet<string> Cars, Dictionary<string, string> Parts, List<string> Missing) Game()
    {
        using var f = new GameFixture();
        var engine = f.Engine;
        TunedCars.Register(engine);
        var parts = new Dictionary<string, string>(StringComparer.Ordinal);
        var missing = new List<string>();
        // The part number is the template's place in the folder plus one, since 0 stands for the
        // stock part: the second front bumper of the Ronin becomes fBump_2_Ronin. The order in
        // which LoadAll returns the templates therefore decides which item sells which model.
        void Folder(string folder, TuningTypes kind, string car)
        {
            var templates = engine.Content.LoadAll<ObjectTemplate>(folder);
            for (int i = 0; i < templates.Length; i++)
            {
                string path = folder + "/" + templates[i].Name;
                parts[PartIds.Of(kind, i + 1, car)] = path;
                // An icon goes by its model's path with an "i" added.
                if (engine.Content.TryLoad<Texture>(path + "i") is null) missing.Add("icon " + path + "i");
            }
        }
        foreach (var car in CarCatalog.Cars)
        {
            // Stock parts have no folder of their own; they are children of the mounts on the
            // built car, so each car has to be instantiated to look for them.
            var root = engine.Instantiate(engine.Content.Load<ObjectTemplate>(car.Name)!, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
            var tuning = root.GetComponent<TuningCarSystem>()!;
            foreach (var kind in new[] { TuningTypes.fBump, TuningTypes.bBump })
            {
                Folder(PartModels.FolderOf(car.Name, kind.ToString()), kind, car.Name);
                var mount = tuning.tuningInCar.Find(t => t.type == kind)?.positionFind;
                if (mount is null || mount.ChildCount == 0) missing.Add("stock " + kind + " on " + car.Name);
                else parts[PartIds.Of(kind, PartIds.Stock, car.Name)] = car.Name + " stock " + kind;
            }
            // All four wheel positions need a child. This is checked per car, though the stock
            // wheels share a single id below.
            if (tuning.wheelTuning.wheelPosition.Count != 4 || tuning.wheelTuning.wheelPosition.Any(w => w.ChildCount == 0)) missing.Add("stock wheels on " + car.Name);
        }
        // Wheels fit any car, so they are listed once, outside the loop and with an empty car
        // name.
        Folder(PartModels.WheelFolder, TuningTypes.wheels, "");
        parts[PartIds.Of(TuningTypes.wheels, PartIds.Stock, "")] = "every car's stock wheels";
        return (CarCatalog.Cars.Select(c => c.Name).ToHashSet(StringComparer.Ordinal), parts, missing);
    }

    [Fact]
    public void Every_car_and_part_of_the_game_is_sold_and_every_one_sold_exists_in_the_game()
    {
        var catalog = Catalog();
        var (cars, parts, missing) = Game();
        // Faults are collected rather than asserted one by one, so a single run shows every row
        // that needs correcting.
        var faults = new List<string>(missing.Select(m => "the game lacks the " + m));

        foreach (var car in cars)
            if (!catalog.TryGetValue(car, out var row) || !row.Tags.Contains("Cars")) faults.Add($"car {car} is not sold in the \"Cars\" category");
        foreach (var row in catalog.Values.Where(r => r.Tags.Contains("Cars")))
            if (!cars.Contains(row.Id)) faults.Add($"the catalog sells car {row.Id}, which the game does not have");

        foreach (var (id, model) in parts)
        {
            // An id made by the game that cannot be read back stops the test here, because the
            // category below is worked out from the parsed values.
            Assert.True(PartIds.TryParse(id, out var kind, out int n, out var car), id);
            if (!catalog.TryGetValue(id, out var row)) { faults.Add($"{model} is not in the catalog as {id}"); continue; }
            string category = PartIds.CategoryOf(kind, car);
            if (!row.Tags.Contains(category)) faults.Add($"{id} is not in category {category}");
            if (row.Class != kind.ToString()) faults.Add($"{id} has item class {row.Class}, not {kind}");
            // The stock part must cost exactly 0 and any other more than 0. A missing price fails
            // both ways: null != 0 is true, and null > 0 is false.
            if (n == PartIds.Stock ? row.PriceVM != 0 : !(row.PriceVM > 0)) faults.Add($"{id} costs {row.PriceVM?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "no"} VM");
        }
        foreach (var row in catalog.Values)
        {
            // The class is looked at as well as the id, so a row of class "wheels" with a
            // malformed id such as Wheel_01 is still caught.
            bool looksLikePart = PartIds.TryParse(row.Id, out _, out _, out _) || row.Class is "fBump" or "bBump" or "wheels";
            if (looksLikePart && !parts.ContainsKey(row.Id)) faults.Add($"the catalog sells {row.Id}, for which the game has no model");
        }

        // Parts that reach a player by other roads: drop tables and bundles.
        var given = Seed("drop-tables.json").AsArray().SelectMany(t => t!["Nodes"]!.AsArray())
            .Where(n => (string?)n!["ResultItemType"] == "ItemId").Select(n => (string)n!["ResultItem"]!)
            .Concat(Seed("catalog.json").AsArray().SelectMany(i => i!["Bundle"]?["BundledItems"]?.AsArray().Select(b => (string)b!) ?? []));
        // Ids that do not parse as parts, such as NitroBoost, are passed over.
        foreach (var id in given.Distinct())
            if (PartIds.TryParse(id, out _, out _, out _) && !parts.ContainsKey(id)) faults.Add($"the seed hands out {id}, for which the game has no model");

        // The shop asks for wheels in one category and for bumpers in the car's: both must be known categories.
        var categories = Seed("title-data.json")["public"]!["OrvikCategories"]!["List"]!.AsArray().Select(c => (string)c!).ToHashSet(StringComparer.Ordinal);
        foreach (var category in cars.Append(PartIds.WheelCategory).Append("Cars"))
            if (!categories.Contains(category)) faults.Add($"category {category} is not in the title data's category list");

        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Theory]
    [InlineData(TuningTypes.fBump, 2, "Ronin", "fBump_2_Ronin")]
    [InlineData(TuningTypes.bBump, 0, "Drifter", "bBump_0_Drifter")]
    [InlineData(TuningTypes.wheels, 4, "Bandit", "Wheel_4")]
    public void Part_ids_read_back_as_they_were_made(TuningTypes kind, int number, string car, string id)
    {
        Assert.Equal(id, PartIds.Of(kind, number, car));
        Assert.True(PartIds.TryParse(id, out var k, out int n, out var c));
        // Wheel ids carry no car: "Bandit" goes in with wheel 4, and an empty string comes back.
        Assert.Equal((kind, number, kind == TuningTypes.wheels ? "" : car), (k, n, c));
    }

    /// <summary>
    /// These are near misses: an empty number, a leading zero, a class name used as prefix, a
    /// number that is not one, an empty car. Refusing 01 keeps one spelling per part, so ids can be
    /// compared as plain strings.
    /// </summary>
    [Theory]
    [InlineData("NitroBoost")]
    [InlineData("Wheel_")]
    [InlineData("Wheel_01")]
    [InlineData("wheels_1_Drifter")]
    [InlineData("fBump_x_Drifter")]
    [InlineData("fBump_1_")]
    [InlineData("Drifter")]
    public void Other_item_ids_are_not_part_ids(string id) => Assert.False(PartIds.TryParse(id, out _, out _, out _));
}
