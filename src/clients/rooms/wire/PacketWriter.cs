using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Sideways.Clients.Rooms;

/// <summary>Growable little-endian byte writer for room packets. Reusable after <see cref="Reset"/>.</summary>
public sealed class PacketWriter
{
    private byte[] buffer;
    private int length;

    public PacketWriter(int capacity = 256) => buffer = new byte[Math.Max(16, capacity)];

    public int Length => length;
    public ReadOnlySpan<byte> Span => buffer.AsSpan(0, length);
    public byte[] ToArray() => Span.ToArray();
    public void Reset() => length = 0;

    /// <summary>Starts a new packet with its message code.</summary>
    public PacketWriter Begin(MessageCode code) { length = 0; return Code(code); }

    /// <summary>Cuts the written data back to <paramref name="newLength"/> (used to undo a partly written entry).</summary>
    public void Truncate(int newLength) => length = Math.Clamp(newLength, 0, length);

    private Span<byte> Grow(int count)
    {
        if (length + count > buffer.Length)
            Array.Resize(ref buffer, Math.Max(buffer.Length * 2, length + count));
        var span = buffer.AsSpan(length, count);
        length += count;
        return span;
    }

    public PacketWriter Code(MessageCode code) => Byte((byte)code);
    public PacketWriter Byte(byte value) { Grow(1)[0] = value; return this; }
    public PacketWriter Bool(bool value) => Byte(value ? (byte)1 : (byte)0);
    public PacketWriter UShort(ushort value) { BinaryPrimitives.WriteUInt16LittleEndian(Grow(2), value); return this; }
    public PacketWriter Int(int value) { BinaryPrimitives.WriteInt32LittleEndian(Grow(4), value); return this; }
    public PacketWriter UInt(uint value) { BinaryPrimitives.WriteUInt32LittleEndian(Grow(4), value); return this; }
    public PacketWriter Long(long value) { BinaryPrimitives.WriteInt64LittleEndian(Grow(8), value); return this; }
    public PacketWriter Float(float value)
    {
        // Receivers refuse non-finite numbers, so refuse them here where the caller can see why.
        if (!float.IsFinite(value)) throw new ArgumentException("Only finite numbers can be sent to the room service.", nameof(value));
        BinaryPrimitives.WriteSingleLittleEndian(Grow(4), value);
        return this;
    }

    public PacketWriter Vector(Vector3 v) => Float(v.X).Float(v.Y).Float(v.Z);
    public PacketWriter Rotation(Quaternion q) => Float(q.X).Float(q.Y).Float(q.Z).Float(q.W);

    /// <summary>UTF-8 text with a 16-bit byte count. Null is written as 0xFFFF.</summary>
    public PacketWriter String(string? value)
    {
        if (value is null) return UShort(ushort.MaxValue);
        int count = Encoding.UTF8.GetByteCount(value);
        if (count >= ushort.MaxValue) throw new ArgumentException("Text too long for one packet.", nameof(value));
        UShort((ushort)count);
        Encoding.UTF8.GetBytes(value, Grow(count));
        return this;
    }

    /// <summary>Bytes with a 16-bit count.</summary>
    public PacketWriter Bytes(ReadOnlySpan<byte> value)
    {
        if (value.Length >= ushort.MaxValue) throw new ArgumentException("Too many bytes for one packet.", nameof(value));
        UShort((ushort)value.Length);
        value.CopyTo(Grow(value.Length));
        return this;
    }

    /// <summary>Overwrites a 16-bit value written earlier (a count known only afterwards).</summary>
    public void PatchUShort(int position, ushort value) =>
        BinaryPrimitives.WriteUInt16LittleEndian(buffer.AsSpan(position, 2), value);
}
