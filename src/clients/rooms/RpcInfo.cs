namespace Sideways.Clients.Rooms;

/// <summary>
/// Who sent a remote procedure call. <see cref="SenderActorNumber"/> is the member whose connection the
/// service received the call on, never a value the caller wrote.
/// </summary>
public readonly record struct RpcInfo(int SenderActorNumber, RoomPlayer? Sender, int ViewId);

/// <summary>Who sent a state-stream update, for readers that care.</summary>
public readonly record struct StreamInfo(int SenderActorNumber, int ViewId);
