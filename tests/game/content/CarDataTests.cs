/*
 * Tests the parsing of the car data file, first with the shipped text and then with that text
 * spoiled in one place. Each BadData row holds a label, an edit to the JSON tree and the start of
 * the error message it must cause. The theory parses a fresh tree, applies the edit, turns the
 * tree back into text and passes it to CarData.Parse, which must throw InvalidDataException.
 */
using System.Text.Json.Nodes;
using Sideways.Game.Content;

namespace Sideways.Game.Tests.ContentData;

/// <summary>The car data is read once and checked: a mistake in it names the file, the key and what is wrong.</summary>
public sealed class CarDataTests
{
    [Fact]
    public void The_shipped_file_holds_the_four_cars_and_their_wheel_setup()
    {
        var data = CarData.Parse(CarData.ShippedText(), CarData.FileName);
        Assert.Equal(["Drifter", "Bandit", "Ronin", "Vortex"], data.Cars.Select(c => c.Name));
        // The catalog the game uses must list the same cars in the same order, since sequences are
        // compared item by item.
        Assert.Equal(data.Cars, CarCatalog.Cars);
        Assert.Equal(0.45f, data.Wheels.TargetPosition);
        Assert.Equal(0.16f, data.Wheels.SidewaysFriction.ExtremumSlip);
        // The numbers the handling rests on come through as written.
        var drifter = data.Find("Drifter")!;
        Assert.Equal(Sideways.Game.Driving.DriftController.CarDriveType.RearWheelDrive, drifter.Drive);
        Assert.True(drifter.CounterSteer < 0f);
    }

    /// <summary>
    /// Where the expected text ends right after the key, the rest of the wording is free; where it
    /// goes on, that wording is checked as well. A missing key is reported on its car, "cars[1]: ",
    /// while a wrong value is reported on the key itself. Adding a rule to the parser calls for a
    /// row here.
    /// </summary>
    public static TheoryData<string, Action<JsonObject>, string> BadData() => new()
    {
        { "a negative torque", d => Car(d, 0)["maxTorque"] = -5, "cars.json: cars[0].maxTorque: -5 is not above 0" },
        { "a missing key", d => Car(d, 1).Remove("mass"), "cars.json: cars[1]: " },
        { "an unknown key", d => Car(d, 2)["torque"] = 10, "cars.json: cars[2].torque: " },
        { "a drive type that does not exist", d => Car(d, 0)["drive"] = "SideWheelDrive", "cars.json: cars[0].drive: " },
        { "a number where a name belongs", d => Car(d, 3)["speedType"] = 1, "cars.json: cars[3].speedType: " },
        { "a colour of two numbers", d => Car(d, 0)["paint"] = new JsonArray(0.5, 0.5), "cars.json: cars[0].paint: " },
        { "a colour part above 1", d => Car(d, 0)["trim"] = new JsonArray(0.5, 2, 0.5), "cars.json: cars[0].trim: " },
        { "no gears", d => Car(d, 1)["gears"] = 0, "cars.json: cars[1].gears: 0 is not from 1 to 10" },
        { "a traction control above 1", d => Car(d, 2)["tractionControl"] = 1.5, "cars.json: cars[2].tractionControl: 1.5 is above 1" },
        { "a car listed twice", d => Car(d, 1)["name"] = "Drifter", "cars.json: cars[1].name: \"Drifter\" is listed twice" },
        { "a name that breaks part ids", d => Car(d, 1)["name"] = "Big_Bandit", "cars.json: cars[1].name: " },
        { "a tyre curve that falls before its peak", d => d["wheelSetup"]!["forwardFriction"]!["asymptoteSlip"] = 0.1, "cars.json: wheelSetup.forwardFriction.asymptoteSlip: must be above extremumSlip" },
        { "no cars", d => d["cars"] = new JsonArray(), "cars.json: cars: lists no car" },
        { "a cabin with no roof left", d => Car(d, 3)["shape"]!["rearRun"] = 2.0, "cars.json: cars[3].shape.rearRun: with screenRun leaves the cabin no roof" },
        { "a bonnet below its nose", d => Car(d, 0)["shape"]!["bonnetHeight"] = 0.1, "cars.json: cars[0].shape.bonnetHeight: 0.1 is below 0.2" },
        { "a lamp style that does not exist", d => Car(d, 1)["shape"]!["lights"] = "Square", "cars.json: cars[1].shape.lights: " },
        { "a text where the list belongs", d => d["cars"] = "several", "cars.json: cars: " },
    };

    [Theory]
    [MemberData(nameof(BadData))]
    public void Bad_data_fails_at_load_with_the_file_the_key_and_the_fault(string fault, Action<JsonObject> spoil, string expected)
    {
        // Parsed anew for each row, because the edits change the tree in place and would otherwise
        // pile up.
        var doc = JsonNode.Parse(CarData.ShippedText())!.AsObject();
        spoil(doc);
        var e = Assert.Throws<InvalidDataException>(() => CarData.Parse(doc.ToJsonString(), CarData.FileName));
        // Only the start has to match. The row's label goes into the failure text to tell which
        // edit was accepted or misreported.
        Assert.True(e.Message.StartsWith(expected, StringComparison.Ordinal), fault + ": " + e.Message);
    }

    /// <summary>
    /// Returns the live node and not a copy, so assigning to it or removing a key changes the
    /// document.
    /// </summary>
    private static JsonObject Car(JsonObject doc, int i) => doc["cars"]![i]!.AsObject();
}
