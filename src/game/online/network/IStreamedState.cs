using Sideways.Clients.Rooms;

namespace Tarvo;

/// <summary>
/// A component whose state its network view streams. The owner's copy writes at the serialisation rate;
/// every other member's copy reads the values back in the same order.
/// </summary>
public interface IStreamedState
{
    void WriteState(ViewStreamWriter stream);
    void ReadState(ViewStreamReader stream, StreamInfo info);
}
