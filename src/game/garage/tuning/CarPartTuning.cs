/*
 * Ties a part's id and kind to its template and one backend item. The constructor used decides
 * which item is set, ItemInventoryPart for an owned part or ItemPart for an offered one, and the
 * other stays null. The comparer ignores items and template, so TuningManager can match an offer
 * to its owned counterpart.
 */
using Orvik;
using Sideways.Engine;

namespace Sideways.Game.Garage;

/// <summary>One offered (catalog item) or owned (inventory item) tuning part.</summary>
public sealed class CarPartTuning
{
    public string namePart;
    public TuningTypes typePart;
    public ObjectTemplate? prefabPart;
    public OrvikInventoryItem? ItemInventoryPart;
    public OrvikItem? ItemPart;

    public CarPartTuning(string name, TuningTypes type, ObjectTemplate? prefab, OrvikInventoryItem item)
    {
        namePart = name; typePart = type; prefabPart = prefab; ItemInventoryPart = item;
    }

    public CarPartTuning(string name, TuningTypes type, ObjectTemplate? prefab, OrvikItem item)
    {
        namePart = name; typePart = type; prefabPart = prefab; ItemPart = item;
    }
}

/// <summary>Two parts are the same when their identifiers (ordinal) and kinds match.</summary>
public sealed class CarPartTuningComparer : IEqualityComparer<CarPartTuning>
{
    public static readonly CarPartTuningComparer Instance = new();

    public bool Equals(CarPartTuning? x, CarPartTuning? y)
    {
        if (ReferenceEquals(x, y)) return true;
        if (x is null || y is null) return false;
        return string.Equals(x.namePart, y.namePart, StringComparison.Ordinal) && x.typePart == y.typePart;
    }

    /// <summary>
    /// Hashes the same two fields Equals compares, so equal parts get equal hashes; obj must not be
    /// null.
    /// </summary>
    public int GetHashCode(CarPartTuning obj) => HashCode.Combine(StringComparer.Ordinal.GetHashCode(obj.namePart), obj.typePart);
}
