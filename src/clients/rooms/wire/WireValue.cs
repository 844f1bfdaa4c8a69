/*
 * Turns boxed values into tagged little-endian bytes and back, for packets that carry call
 * arguments and property tables. Write picks a case by runtime type and puts a tag byte ahead of
 * the data; Read switches on that tag and must consume exactly what Write produced, so the two
 * change together. The list and table methods send a 16-bit count and then call Write or Read per
 * value, while the string lists carry bare strings without tags. Nothing is kept between calls:
 * the position lives in the writer or reader passed in.
 */
using System.Numerics;

namespace Sideways.Clients.Rooms;

/// <summary>
/// The value types that RPC arguments, stream elements and custom properties may hold: null, bool, int,
/// float, string, byte[], vectors (three floats), rotations (four floats) and arrays of those.
/// Each value goes on the wire as a type tag followed by its data.
/// </summary>
public static class WireValue
{
    // The value tags, numbered as PROTOCOL.md lists them.
    public const byte TagNull = 0, TagBool = 1, TagInt = 2, TagFloat = 3, TagString = 4, TagBytes = 5,
        TagVector = 6, TagRotation = 7, TagIntArray = 8, TagFloatArray = 9, TagBoolArray = 10,
        TagStringArray = 11, TagVectorArray = 12, TagRotationArray = 13, TagObjectArray = 14;

    /// <summary>True when <paramref name="value"/> can be sent.</summary>
    public static bool IsSupported(object? value, bool nested = false) => value switch
    {
        null or bool or int or float or string or byte[] or Vector3 or Quaternion
            or int[] or float[] or bool[] or string[] or Vector3[] or Quaternion[] => true,
        object?[] items => !nested && items.All(i => IsSupported(i, nested: true)),
        _ => false,
    };

    /// <summary>
    /// Bytes go out as the value is walked, so a throw part way leaves the tag and earlier elements
    /// in the writer; a caller that wants to keep the packet notes Length first and hands it to
    /// Truncate. For example, the int 5 becomes 02 05 00 00 00, and an int array of 7 and 8 takes
    /// 11 bytes: tag 08, count 02 00, then two four-byte numbers.
    /// </summary>
    public static void Write(PacketWriter w, object? value, bool nested = false)
    {
        switch (value)
        {
            case null: w.Byte(TagNull); break;
            case bool b: w.Byte(TagBool).Bool(b); break;
            case int i: w.Byte(TagInt).Int(i); break;
            case float f: w.Byte(TagFloat).Float(f); break;
            case string s: w.Byte(TagString).String(s); break;
            case byte[] bytes: w.Byte(TagBytes).Bytes(bytes); break;
            case Vector3 v: w.Byte(TagVector).Vector(v); break;
            case Quaternion q: w.Byte(TagRotation).Rotation(q); break;
            case int[] a: w.Byte(TagIntArray); WriteCount(w, a.Length); foreach (var x in a) w.Int(x); break;
            case float[] a: w.Byte(TagFloatArray); WriteCount(w, a.Length); foreach (var x in a) w.Float(x); break;
            case bool[] a: w.Byte(TagBoolArray); WriteCount(w, a.Length); foreach (var x in a) w.Bool(x); break;
            // Has to stay ahead of the object array case: array covariance lets a string[] match
            // object?[] too, and it would then go out with a tag per element, or be refused when
            // nested.
            case string[] a: w.Byte(TagStringArray); WriteCount(w, a.Length); foreach (var x in a) w.String(x); break;
            case Vector3[] a: w.Byte(TagVectorArray); WriteCount(w, a.Length); foreach (var x in a) w.Vector(x); break;
            case Quaternion[] a: w.Byte(TagRotationArray); WriteCount(w, a.Length); foreach (var x in a) w.Rotation(x); break;
            // Inside another object array this guard fails and the value drops to the default
            // case, which keeps the recursion to a single step.
            case object?[] a when !nested:
                w.Byte(TagObjectArray); WriteCount(w, a.Length);
                foreach (var x in a) Write(w, x, nested: true);
                break;
            default:
                throw new ArgumentException($"A value of type {value.GetType().Name} cannot be sent to the room service.");
        }
    }

    /// <summary>
    /// Checks the limit before the cast, because a ushort wraps: 65,537 items would announce
    /// themselves as 1. A length of 1024 passes and 1025 throws.
    /// </summary>
    private static void WriteCount(PacketWriter w, int count)
    {
        if (count > RoomProtocol.MaxArrayLength)
            throw new ArgumentException($"Arrays sent to the room service hold at most {RoomProtocol.MaxArrayLength} items.");
        w.UShort((ushort)count);
    }

    /// <summary>
    /// The result is boxed as the same runtime type that Write matched, so a caller can test it
    /// with type patterns. The reader goes by ref so that nested calls advance the caller's
    /// position and not that of a copy.
    /// </summary>
    public static object? Read(ref PacketReader r, bool nested = false)
    {
        byte tag = r.Byte();
        switch (tag)
        {
            case TagNull: return null;
            case TagBool: return r.Bool();
            case TagInt: return r.Int();
            case TagFloat: return r.Float();
            case TagString: return r.NullableString(RoomProtocol.MaxTextLength);
            case TagBytes: return r.Bytes(RoomProtocol.MaxMessageBytes);
            case TagVector: return r.Vector();
            case TagRotation: return r.Rotation();
            case TagIntArray: { var a = new int[r.Count(RoomProtocol.MaxArrayLength)]; for (int i = 0; i < a.Length; i++) a[i] = r.Int(); return a; }
            case TagFloatArray: { var a = new float[r.Count(RoomProtocol.MaxArrayLength)]; for (int i = 0; i < a.Length; i++) a[i] = r.Float(); return a; }
            case TagBoolArray: { var a = new bool[r.Count(RoomProtocol.MaxArrayLength)]; for (int i = 0; i < a.Length; i++) a[i] = r.Bool(); return a; }
            case TagStringArray: { var a = new string[r.Count(RoomProtocol.MaxArrayLength)]; for (int i = 0; i < a.Length; i++) a[i] = r.String(RoomProtocol.MaxTextLength); return a; }
            case TagVectorArray: { var a = new Vector3[r.Count(RoomProtocol.MaxArrayLength)]; for (int i = 0; i < a.Length; i++) a[i] = r.Vector(); return a; }
            case TagRotationArray: { var a = new Quaternion[r.Count(RoomProtocol.MaxArrayLength)]; for (int i = 0; i < a.Length; i++) a[i] = r.Rotation(); return a; }
            // Tag 14 inside an object array fails this guard and is reported as unknown, so a
            // packet cannot drive the recursion deeper than one level.
            case TagObjectArray when !nested:
                {
                    var a = new object?[r.Count(RoomProtocol.MaxArrayLength)];
                    for (int i = 0; i < a.Length; i++) a[i] = Read(ref r, nested: true);
                    return a;
                }
            default: throw new MalformedPacketException($"Unknown value tag {tag}.");
        }
    }

    /// <summary>Writes a list of values with its count (RPC arguments, instantiation data).</summary>
    public static void WriteList(PacketWriter w, IReadOnlyList<object?>? values)
    {
        // A null list is sent as a zero count, so ReadList returns an empty array for it and never
        // null.
        int count = values?.Count ?? 0;
        if (count > RoomProtocol.MaxRpcArguments)
            throw new ArgumentException($"At most {RoomProtocol.MaxRpcArguments} values per call.");
        w.UShort((ushort)count);
        for (int i = 0; i < count; i++) Write(w, values![i]);
    }

    public static object?[] ReadList(ref PacketReader r)
    {
        var values = new object?[r.Count(RoomProtocol.MaxRpcArguments)];
        // Each item is read as an outer value, so a single argument may itself be an object array.
        for (int i = 0; i < values.Length; i++) values[i] = Read(ref r);
        return values;
    }

    /// <summary>Writes a property table; a null value means "remove this key" in an update.</summary>
    public static void WriteTable(PacketWriter w, IReadOnlyDictionary<string, object?>? table)
    {
        int count = table?.Count ?? 0;
        if (count > RoomProtocol.MaxPropertyCount)
            throw new ArgumentException($"At most {RoomProtocol.MaxPropertyCount} properties at a time.");
        w.UShort((ushort)count);
        if (table is null) return;
        foreach (var (key, value) in table)
        {
            // Length here counts UTF-16 characters, whereas String counts UTF-8 bytes, so a
            // 32-character key can take up to 96 bytes. The check runs per entry, after earlier
            // entries are already in the writer.
            if (string.IsNullOrEmpty(key) || key.Length > RoomProtocol.MaxPropertyKeyLength)
                throw new ArgumentException($"Property keys are 1 to {RoomProtocol.MaxPropertyKeyLength} characters.");
            w.String(key);
            Write(w, value);
        }
    }

    public static Dictionary<string, object?> ReadTable(ref PacketReader r)
    {
        int count = r.Count(RoomProtocol.MaxPropertyCount);
        var table = new Dictionary<string, object?>(count, StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            string key = r.String(RoomProtocol.MaxPropertyKeyLength);
            if (key.Length == 0) throw new MalformedPacketException("Empty property key.");
            // The indexer lets a repeated key replace the earlier value instead of throwing, so
            // the table may hold fewer entries than the count. A null value is stored as an entry,
            // which lets a receiver tell a removal from a key that was not mentioned.
            table[key] = Read(ref r);
        }
        return table;
    }

    /// <summary>
    /// Borrows the property limit of 32 for the number of names; a null list is sent as empty.
    /// </summary>
    public static void WriteStrings(PacketWriter w, IReadOnlyList<string>? values, int maxLength)
    {
        int count = values?.Count ?? 0;
        if (count > RoomProtocol.MaxPropertyCount) throw new ArgumentException("Too many names.");
        w.UShort((ushort)count);
        for (int i = 0; i < count; i++)
        {
            if (values![i].Length > maxLength) throw new ArgumentException("Name too long.");
            w.String(values[i]);
        }
    }

    /// <summary>
    /// The length limit is not part of the packet, so pass the same maxLength the names were
    /// written with.
    /// </summary>
    public static string[] ReadStrings(ref PacketReader r, int maxLength)
    {
        var values = new string[r.Count(RoomProtocol.MaxPropertyCount)];
        for (int i = 0; i < values.Length; i++) values[i] = r.String(maxLength);
        return values;
    }
}
