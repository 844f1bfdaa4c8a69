using Sideways.Engine;

namespace Tarvo;

/// <summary>Drives the room connection once per frame from an object that survives scene loads.</summary>
internal sealed class RoomNetworkPump : Behaviour
{
    internal RoomNetwork? Network;

    protected override void OnFrame() => Network?.Service();
}
