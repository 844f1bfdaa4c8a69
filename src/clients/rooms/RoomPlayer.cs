namespace Sideways.Clients.Rooms;

/// <summary>A member of the current room, as this client knows it.</summary>
public sealed class RoomPlayer
{
    internal readonly Dictionary<string, object?> properties = new(StringComparer.Ordinal);
    private readonly Room? room;

    internal RoomPlayer(Room? room, int actorNumber, string nickName, string? userId, bool isLocal)
    {
        this.room = room;
        ActorNumber = actorNumber;
        NickName = nickName;
        UserId = userId;
        IsLocal = isLocal;
    }

    /// <summary>Number the room gives each member on joining, unique within the room and never reused there.</summary>
    public int ActorNumber { get; }
    public string NickName { get; internal set; }
    /// <summary>The backend player id the member connected with, when logged in.</summary>
    public string? UserId { get; }
    public bool IsLocal { get; }
    public bool IsMasterClient => room is not null && room.MasterClientId == ActorNumber;
    public IReadOnlyDictionary<string, object?> CustomProperties => properties;

    public override string ToString() => $"#{ActorNumber} '{NickName}'";
}
