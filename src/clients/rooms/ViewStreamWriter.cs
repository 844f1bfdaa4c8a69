using System.Numerics;

namespace Sideways.Clients.Rooms;

/// <summary>
/// What an owned view writes into one state-stream update. The receivers read the values back in the
/// same order with <see cref="ViewStreamReader"/>.
/// </summary>
public sealed class ViewStreamWriter
{
    private readonly PacketWriter writer = new(128);
    private int count;

    internal void Reset() { writer.Reset(); count = 0; }
    internal ReadOnlySpan<byte> Data => writer.Span;
    public int Count => count;

    public void SendNext(object? value)
    {
        if (!WireValue.IsSupported(value))
            throw new ArgumentException($"A value of type {value!.GetType().Name} cannot be streamed.");
        WireValue.Write(writer, value);
        count++;
        if (writer.Length > RoomProtocol.MaxStreamPayloadBytes)
            throw new InvalidOperationException($"A view's stream update holds at most {RoomProtocol.MaxStreamPayloadBytes} bytes.");
    }

    public void SendNext(float value) => SendNext((object)value);
    public void SendNext(int value) => SendNext((object)value);
    public void SendNext(bool value) => SendNext((object)value);
    public void SendNext(Vector3 value) => SendNext((object)value);
    public void SendNext(Quaternion value) => SendNext((object)value);
}
