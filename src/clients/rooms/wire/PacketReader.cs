using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Sideways.Clients.Rooms;

/// <summary>Thrown for a packet that is too short, too long or holds values out of range.</summary>
public sealed class MalformedPacketException(string message) : Exception(message);

/// <summary>
/// Bounds-checked reader over one received packet. Every read checks the remaining length, so a truncated
/// or hostile packet ends in <see cref="MalformedPacketException"/> and never in an index fault.
/// </summary>
public ref struct PacketReader
{
    private readonly ReadOnlySpan<byte> data;
    private int position;

    public PacketReader(ReadOnlySpan<byte> data) { this.data = data; position = 0; }

    public int Remaining => data.Length - position;
    public int Position => position;
    public readonly ReadOnlySpan<byte> Rest => data[position..];

    private ReadOnlySpan<byte> Take(int count)
    {
        if (count < 0 || count > data.Length - position) throw new MalformedPacketException("Packet ends early.");
        var span = data.Slice(position, count);
        position += count;
        return span;
    }

    public MessageCode Code() => (MessageCode)Byte();
    public byte Byte() => Take(1)[0];
    public bool Bool() => Byte() switch
    {
        0 => false,
        1 => true,
        _ => throw new MalformedPacketException("Bad boolean."),
    };
    public ushort UShort() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
    public int Int() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    public uint UInt() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
    public long Long() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

    public float Float()
    {
        float value = BinaryPrimitives.ReadSingleLittleEndian(Take(4));
        // Non-finite numbers would poison physics and interpolation on every receiver.
        if (!float.IsFinite(value)) throw new MalformedPacketException("Non-finite number.");
        return value;
    }

    public Vector3 Vector() => new(Float(), Float(), Float());
    public Quaternion Rotation() => new(Float(), Float(), Float(), Float());

    /// <summary>Text of at most <paramref name="maxLength"/> UTF-16 units, or null.</summary>
    public string? NullableString(int maxLength)
    {
        ushort count = UShort();
        if (count == ushort.MaxValue) return null;
        var bytes = Take(count);
        string value;
        try { value = new UTF8Encoding(false, true).GetString(bytes); }
        catch (DecoderFallbackException) { throw new MalformedPacketException("Bad text encoding."); }
        if (value.Length > maxLength) throw new MalformedPacketException("Text too long.");
        return value;
    }

    public string String(int maxLength) =>
        NullableString(maxLength) ?? throw new MalformedPacketException("Missing text.");

    public byte[] Bytes(int maxLength)
    {
        ushort count = UShort();
        if (count > maxLength) throw new MalformedPacketException("Byte block too long.");
        return Take(count).ToArray();
    }

    public ReadOnlySpan<byte> BytesSpan(int maxLength)
    {
        ushort count = UShort();
        if (count > maxLength) throw new MalformedPacketException("Byte block too long.");
        return Take(count);
    }

    /// <summary>A count of at most <paramref name="max"/> items.</summary>
    public int Count(int max)
    {
        ushort count = UShort();
        if (count > max) throw new MalformedPacketException("Too many items.");
        return count;
    }

    public readonly void ExpectEnd()
    {
        if (position != data.Length) throw new MalformedPacketException("Trailing bytes.");
    }
}
