using System.Numerics;

namespace Sideways.Clients.Rooms;

/// <summary>
/// One received state-stream update of a view, read value by value in the order the owner wrote them.
/// A read past the end or of the wrong type throws <see cref="MalformedPacketException"/>; the client
/// drops that update and keeps the view's last good state.
/// </summary>
public sealed class ViewStreamReader
{
    private readonly byte[] data;
    private int position;

    internal ViewStreamReader(byte[] data) => this.data = data;

    public bool HasMore => position < data.Length;

    public object? ReceiveNext()
    {
        var reader = new PacketReader(data.AsSpan(position));
        object? value = WireValue.Read(ref reader);
        position += reader.Position;
        return value;
    }

    public T ReceiveNext<T>() => ReceiveNext() is T value
        ? value
        : throw new MalformedPacketException($"Stream value is not a {typeof(T).Name}.");

    public float ReceiveFloat() => ReceiveNext<float>();
    public int ReceiveInt() => ReceiveNext<int>();
    public bool ReceiveBool() => ReceiveNext<bool>();
    public Vector3 ReceiveVector() => ReceiveNext<Vector3>();
    public Quaternion ReceiveRotation() => ReceiveNext<Quaternion>();
}
