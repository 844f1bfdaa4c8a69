namespace Sideways.Game.Driving;

/// <summary>
/// What the car controller needs from the networked-car component of online play: whether the room client is
/// connected, whether this device owns the car, and the inputs received from its owner. Offline cars carry
/// none and count as the local car.
/// </summary>
public interface ICarNetworkLink
{
    bool IsConnected { get; }
    bool IsMine { get; }
    float horizontalInput { get; }
    float verticalInput { get; }
    bool isBreaking { get; }
}
