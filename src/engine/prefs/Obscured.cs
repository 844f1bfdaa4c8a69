namespace Sideways.Engine;

/// <summary>
/// Fresh keys for the obscured numbers. The key only has to differ from write to write so the value never sits
/// in memory as itself; it guards against memory scanners, not cryptanalysis, and a score is written every
/// physics step, so a fast generator is used rather than the system's secure one (a system call a write).
/// </summary>
internal static class ObscureKeys
{
    public static int Next() => Random.Shared.Next(int.MinValue, int.MaxValue) | 1;
}

/// <summary>An integer kept scrambled in memory, so a memory scanner cannot find the score or balance by value.</summary>
public struct ObscuredInt : IEquatable<ObscuredInt>, IComparable<ObscuredInt>
{
    private int _key;
    private int _hidden;

    public ObscuredInt(int value)
    {
        _key = ObscureKeys.Next();
        _hidden = value ^ _key;
    }

    public readonly int Value => _key == 0 ? 0 : _hidden ^ _key;

    public static implicit operator ObscuredInt(int v) => new(v);
    public static implicit operator int(ObscuredInt o) => o.Value;
    public readonly bool Equals(ObscuredInt other) => Value == other.Value;
    public override readonly bool Equals(object? obj) => obj is ObscuredInt o && Equals(o);
    public override readonly int GetHashCode() => Value.GetHashCode();
    public readonly int CompareTo(ObscuredInt other) => Value.CompareTo(other.Value);
    public override readonly string ToString() => Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>A float kept scrambled in memory (its bits XOR a random key).</summary>
public struct ObscuredFloat : IEquatable<ObscuredFloat>, IComparable<ObscuredFloat>
{
    private int _key;
    private int _hidden;

    public ObscuredFloat(float value)
    {
        _key = ObscureKeys.Next();
        _hidden = BitConverter.SingleToInt32Bits(value) ^ _key;
    }

    public readonly float Value => _key == 0 ? 0f : BitConverter.Int32BitsToSingle(_hidden ^ _key);

    public static implicit operator ObscuredFloat(float v) => new(v);
    public static implicit operator float(ObscuredFloat o) => o.Value;
    public readonly bool Equals(ObscuredFloat other) => Value.Equals(other.Value);
    public override readonly bool Equals(object? obj) => obj is ObscuredFloat o && Equals(o);
    public override readonly int GetHashCode() => Value.GetHashCode();
    public readonly int CompareTo(ObscuredFloat other) => Value.CompareTo(other.Value);
    public override readonly string ToString() => Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
