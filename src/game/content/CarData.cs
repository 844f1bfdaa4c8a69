/*
 * Turns JSON text into checked car designs and wheel settings in two stages. Parse first lets the
 * serializer build the objects, with the nested converters reading colours and points from number
 * arrays, and then has Checker test ranges and the relations between values. A fault in the JSON
 * or in a checked value ends in an InvalidDataException worded "file: key: reason", and the first
 * one found stops the work. Default runs the embedded text through this same path on first use and
 * keeps the result, which CarCatalog hands on to the car builder.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Sideways.Engine;

namespace Sideways.Game.Content;

/// <summary>
/// The cars and the wheel setup they share, read once from content/data/cars.json (shipped inside the game
/// assembly). The numbers live in the data; the behaviour that uses them stays in code. Bad data stops the
/// game at start-up with the file, the key and what is wrong with it, rather than a car that drives oddly.
/// </summary>
public sealed record CarData(WheelSetup Wheels, CarDesign[] Cars)
{
    /// <summary>
    /// Labels error messages here; the data itself is opened through Resource.
    /// </summary>
    public const string FileName = "cars.json";
    /// <summary>
    /// Must match the embedded resource's manifest name exactly, including case, or ShippedText
    /// throws.
    /// </summary>
    private const string Resource = "Sideways.Game.Content.Data.cars.json";

    /// <summary>
    /// Lazy matters for order as well as cost: static fields are set from top to bottom, so parsing
    /// right here would run before Options below has its value. A failed parse is remembered, and
    /// each later use of Default throws the same exception.
    /// </summary>
    private static readonly Lazy<CarData> Shipped = new(() => Parse(ShippedText(), FileName));

    /// <summary>The text of the file as the game ships it.</summary>
    internal static string ShippedText()
    {
        using var stream = typeof(CarData).Assembly.GetManifestResourceStream(Resource)
            ?? throw new InvalidDataException(FileName + ": not found in the game's content");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>The game's own cars.</summary>
    public static CarData Default => Shipped.Value;

    /// <summary>
    /// Strict on purpose: an unknown key is an error, so a misspelt one cannot be silently ignored,
    /// and enum values must be given by name, not by number. The camel-case policy is why the keys
    /// spelled out in Checker begin in lower case.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        Converters = { new JsonStringEnumConverter(allowIntegerValues: false), new ColorConverter(), new Vector3Converter() },
    };

    /// <summary>
    /// The top level of the JSON. Leaving out a required key makes the serializer throw. Units is
    /// not read by Parse, but it has to be declared because unknown keys are refused.
    /// </summary>
    private sealed class FileShape
    {
        /// <summary>A note for whoever edits the file.</summary>
        public string? Units { get; init; }
        public required WheelSetup WheelSetup { get; init; }
        public required CarDesign[] Cars { get; init; }
    }

    /// <summary>Reads and checks <paramref name="json"/>; <paramref name="file"/> names it in errors.</summary>
    public static CarData Parse(string json, string file)
    {
        FileShape? shape;
        try
        {
            shape = JsonSerializer.Deserialize<FileShape>(json, Options);
        }
        catch (JsonException e)
        {
            // Rewrites the serializer's path in the style Checker uses: "$.cars[1].mass" becomes
            // "cars[1].mass", and a missing path or a bare "$" becomes "(top)".
            string key = string.IsNullOrEmpty(e.Path) || e.Path == "$" ? "(top)" : e.Path.StartsWith("$.", StringComparison.Ordinal) ? e.Path[2..] : e.Path;
            throw new InvalidDataException(file + ": " + key + ": " + e.Message, e);
        }
        // The JSON literal null is valid text and deserializes to a null object without an
        // exception.
        if (shape is null) throw new InvalidDataException(file + ": (top): the file holds no object");
        var check = new Checker(file);
        check.Wheels(shape.WheelSetup);
        if (shape.Cars.Length == 0) check.Fail("cars", "lists no car");
        // Names must be unique because CarCatalog builds template paths from them and skips a path
        // that already exists, so a second car of the same name would never be registered.
        // Comparison is by exact case.
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < shape.Cars.Length; i++)
        {
            var car = shape.Cars[i];
            string at = "cars[" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "]";
            // A null entry in the array gets this far. Fail throws, so the null-forgiving marks
            // below hold.
            if (car is null) check.Fail(at, "is empty");
            check.Car(car!, at);
            if (!names.Add(car!.Name)) check.Fail(at + ".name", "\"" + car.Name + "\" is listed twice");
        }
        return new CarData(shape.WheelSetup, shape.Cars);
    }

    /// <summary>
    /// Exact-case lookup; null when no car has the name.
    /// </summary>
    public CarDesign? Find(string name) => Array.Find(Cars, c => string.Equals(c.Name, name, StringComparison.Ordinal));

    /// <summary>
    /// Keys are written by hand and must follow the JSON names, since they are all that leads an
    /// editor to the bad value.
    /// </summary>
    private sealed class Checker(string file)
    {
        /// <summary>
        /// Always throws, so code after a failed check never runs and later checks can rely on
        /// earlier ones.
        /// </summary>
        public void Fail(string key, string what) => throw new InvalidDataException(file + ": " + key + ": " + what);

        private void Range(string key, float v, float min, float max, bool minOpen = false)
        {
            string Show(float x) => x.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // Has to come first: comparisons with NaN are false, so NaN would pass both limits
            // below.
            if (!float.IsFinite(v)) Fail(key, "is not a finite number");
            // With minOpen the minimum itself is refused: 0 against a minimum of 0 gives "0 is not
            // above 0", while without it 0 passes.
            if (minOpen ? v <= min : v < min) Fail(key, Show(v) + " is " + (minOpen ? "not above " : "below ") + Show(min));
            if (v > max) Fail(key, Show(v) + " is above " + Show(max));
        }

        private void Positive(string key, float v, float max = 1e7f) => Range(key, v, 0f, max, minOpen: true);

        public void Wheels(WheelSetup w)
        {
            Positive("wheelSetup.mass", w.Mass, 1000f);
            Positive("wheelSetup.suspensionDistance", w.SuspensionDistance, 2f);
            Positive("wheelSetup.spring", w.Spring);
            Range("wheelSetup.damper", w.Damper, 0f, 1e7f);
            Range("wheelSetup.targetPosition", w.TargetPosition, 0f, 1f);
            Positive("wheelSetup.referenceMass", w.ReferenceMass, 1e5f);
            Range("wheelSetup.forceAppPointDistance", w.ForceAppPointDistance, -2f, 2f);
            Curve("wheelSetup.forwardFriction", w.ForwardFriction);
            Curve("wheelSetup.sidewaysFriction", w.SidewaysFriction);
        }

        private void Curve(string key, Engine.Physics.FrictionCurve c)
        {
            Positive(key + ".extremumSlip", c.ExtremumSlip, 100f);
            Range(key + ".extremumValue", c.ExtremumValue, 0f, 10f);
            // Written as a negated "above" so that NaN fails too. Equal slips are refused, and as
            // extremumSlip is already known to be positive, the next line in effect adds only the
            // upper limit.
            if (!(c.AsymptoteSlip > c.ExtremumSlip)) Fail(key + ".asymptoteSlip", "must be above extremumSlip");
            Range(key + ".asymptoteSlip", c.AsymptoteSlip, 0f, 100f);
            Range(key + ".asymptoteValue", c.AsymptoteValue, 0f, 10f);
            Positive(key + ".stiffness", c.Stiffness, 10f);
        }

        public void Car(CarDesign c, string at)
        {
            if (string.IsNullOrWhiteSpace(c.Name)) Fail(at + ".name", "is empty");
            if (c.Name.AsSpan().IndexOfAny("/\\_") >= 0) Fail(at + ".name", "\"" + c.Name + "\" holds '/', '\\' or '_', which part ids and template paths cannot carry");
            Positive(at + ".topSpeed", c.TopSpeed, 1000f);
            Positive(at + ".maxTorque", c.MaxTorque, 1e6f);
            Range(at + ".reverseTorque", c.ReverseTorque, 0f, 1e6f);
            Positive(at + ".reverseTopSpeed", c.ReverseTopSpeed, 200f);
            Range(at + ".brakeTorque", c.BrakeTorque, 0f, 1e6f);
            Positive(at + ".maxSteer", c.MaxSteer, 60f);
            Range(at + ".driftSensitivity", c.DriftSensitivity, 0f, 1000f);
            Range(at + ".speedThreshold", c.SpeedThreshold, 0f, 1000f);
            Positive(at + ".tractionThreshold", c.TractionThreshold, 1000f);
            Range(at + ".tractionControl", c.TractionControl, 0f, 1f);
            Positive(at + ".slipLimit", c.SlipLimit, 100f);
            Range(at + ".counterSteer", c.CounterSteer, -10f, 10f);
            Range(at + ".downforce", c.Downforce, 0f, 1e5f);
            Positive(at + ".mass", c.Mass, 1e5f);
            Range(at + ".airDrag", c.AirDrag, 0f, 0.99f);
            Range(at + ".centreOfMass.x", c.CentreOfMass.X, -5f, 5f);
            Range(at + ".centreOfMass.y", c.CentreOfMass.Y, -5f, 5f);
            Range(at + ".centreOfMass.z", c.CentreOfMass.Z, -5f, 5f);
            if (c.Gears is < 1 or > 10) Fail(at + ".gears", c.Gears.ToString(System.Globalization.CultureInfo.InvariantCulture) + " is not from 1 to 10");
            Positive(at + ".length", c.Length, 20f);
            Positive(at + ".width", c.Width, 5f);
            // Length serves as the limit here, so it has to be checked before this line.
            Positive(at + ".cabinLength", c.CabinLength, c.Length);
            Positive(at + ".roofHeight", c.RoofHeight, 3f);
            Positive(at + ".wheelRadius", c.WheelRadius, 2f);
            Positive(at + ".rearGrip", c.RearGrip, 10f);
            Positive(at + ".frontGrip", c.FrontGrip, 10f);
            // Comes last because the shape limits are taken from CabinLength and Width, which are
            // known to be good by now.
            Shape(c, at + ".shape");
        }

        private void Shape(CarDesign c, string at)
        {
            var s = c.Shape;
            if (s is null) { Fail(at, "is missing"); return; }
            // The body is drawn between the sills (-0.26) and the roof: every line must stand inside that.
            Range(at + ".noseHeight", s.NoseHeight, -0.1f, 1.5f);
            // The nose height is the lower limit: with a nose at 0.5, a bonnet at 0.4 fails as
            // "0.4 is below 0.5".
            Range(at + ".bonnetHeight", s.BonnetHeight, s.NoseHeight, 1.5f);
            Range(at + ".deckHeight", s.DeckHeight, -0.1f, 1.5f);
            Range(at + ".tailHeight", s.TailHeight, -0.1f, 1.5f);
            Range(at + ".cabinOffset", s.CabinOffset, -1f, 1f);
            Positive(at + ".screenRun", s.ScreenRun, c.CabinLength);
            Positive(at + ".rearRun", s.RearRun, c.CabinLength);
            // Each run may pass alone and still fail together: 1.25 and 0.75 in a cabin of 2 add
            // up to its whole length and are refused.
            if (s.ScreenRun + s.RearRun >= c.CabinLength) Fail(at + ".rearRun", "with screenRun leaves the cabin no roof");
            Range(at + ".archFlare", s.ArchFlare, 0f, 0.3f);
            // The limit grows with the car: a width of 2 allows up to 0.5.
            Range(at + ".tumblehome", s.Tumblehome, 0f, c.Width / 4f);
        }
    }

    /// <summary>A colour as [red, green, blue] or [red, green, blue, alpha], each 0..1.</summary>
    private sealed class ColorConverter : JsonConverter<Color>
    {
        public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            // Three numbers give an opaque colour, as alpha then becomes 1. The JsonException
            // thrown here or in Numbers gets its path from the serializer, which Parse turns into
            // the key.
            var v = Numbers(ref reader, 3, 4, "a colour is [red, green, blue] or with alpha, each from 0 to 1");
            foreach (var x in v) if (x is < 0f or > 1f) throw new JsonException("a colour's parts run from 0 to 1");
            return new Color(v[0], v[1], v[2], v.Count > 3 ? v[3] : 1f);
        }

        public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options) =>
            WriteNumbers(writer, [value.R, value.G, value.B, value.A]);
    }

    /// <summary>A point as [x, y, z].</summary>
    private sealed class Vector3Converter : JsonConverter<Vector3>
    {
        public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var v = Numbers(ref reader, 3, 3, "a point is [x, y, z]");
            return new Vector3(v[0], v[1], v[2]);
        }

        public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options) =>
            WriteNumbers(writer, [value.X, value.Y, value.Z]);
    }

    /// <summary>
    /// Expects the reader on the opening bracket and leaves it on the closing one, where the
    /// serializer requires a converter to stop. The reader is passed by reference so that the
    /// caller's own position moves.
    /// </summary>
    private static List<float> Numbers(ref Utf8JsonReader reader, int min, int max, string shape)
    {
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException(shape);
        var list = new List<float>(max);
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            // Refuses nested arrays, strings and null, and also numbers too large for a float.
            if (reader.TokenType != JsonTokenType.Number || !reader.TryGetSingle(out float x) || !float.IsFinite(x)) throw new JsonException(shape);
            list.Add(x);
        }
        // Counted only after the whole array is read, so too few and too many numbers give the
        // same message.
        if (list.Count < min || list.Count > max) throw new JsonException(shape);
        return list;
    }

    /// <summary>
    /// Writes the array form that Numbers reads; colours go out with all four parts, alpha
    /// included.
    /// </summary>
    private static void WriteNumbers(Utf8JsonWriter writer, float[] values)
    {
        writer.WriteStartArray();
        foreach (var v in values) writer.WriteNumberValue(v);
        writer.WriteEndArray();
    }
}
