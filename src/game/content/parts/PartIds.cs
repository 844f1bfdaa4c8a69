using System.Globalization;
using Sideways.Game.Garage;

namespace Sideways.Game.Content.Parts;

/// <summary>
/// The backend item ids that name tuning parts, built in this one place. Part number n (from 1) is the n-th
/// template of its kind's folder; number 0 is the car's stock part, the model it is built with, which the
/// catalog gives away free. Bumpers are per car ("fBump_2_Ronin", sold in the car's category); wheel sets
/// fit every car ("Wheel_3", sold in the "Wheel" category).
/// </summary>
public static class PartIds
{
    /// <summary>The catalog category the wheel sets are sold in.</summary>
    public const string WheelCategory = "Wheel";
    /// <summary>Part number of a car's own stock part.</summary>
    public const int Stock = 0;

    /// <summary>The catalog id of part <paramref name="number"/> of <paramref name="kind"/> for <paramref name="car"/>.</summary>
    public static string Of(TuningTypes kind, int number, string car)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(number);
        string n = number.ToString(CultureInfo.InvariantCulture);
        return kind == TuningTypes.wheels ? WheelCategory + "_" + n : kind + "_" + n + "_" + car;
    }

    /// <summary>The catalog category a part of <paramref name="kind"/> for <paramref name="car"/> is sold in.</summary>
    public static string CategoryOf(TuningTypes kind, string car) => kind == TuningTypes.wheels ? WheelCategory : car;

    /// <summary>
    /// Reads an id made by <see cref="Of"/>; false for any other item id. <paramref name="car"/> is empty for a wheel set.
    /// </summary>
    public static bool TryParse(string id, out TuningTypes kind, out int number, out string car)
    {
        kind = default; number = 0; car = "";
        var parts = id.Split('_');
        if (parts.Length == 2 && string.Equals(parts[0], WheelCategory, StringComparison.Ordinal))
        {
            kind = TuningTypes.wheels;
            return Number(parts[1], out number);
        }
        if (parts.Length != 3 || parts[2].Length == 0) return false;
        if (string.Equals(parts[0], nameof(TuningTypes.fBump), StringComparison.Ordinal)) kind = TuningTypes.fBump;
        else if (string.Equals(parts[0], nameof(TuningTypes.bBump), StringComparison.Ordinal)) kind = TuningTypes.bBump;
        else return false;
        car = parts[2];
        return Number(parts[1], out number);
    }

    private static bool Number(string text, out int number) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out number)
        && string.Equals(number.ToString(CultureInfo.InvariantCulture), text, StringComparison.Ordinal);
}
