namespace Sideways.Clients.Rooms;

/// <summary>Return codes of a refused room operation, delivered with a message text.</summary>
public static class RoomErrorCode
{
    public const int InvalidOperation = 1;
    public const int InvalidArguments = 2;
    public const int NotInRoom = 3;
    public const int AlreadyInRoom = 4;
    public const int RoomNotFound = 10;
    public const int RoomNameTaken = 11;
    public const int RoomFull = 12;
    public const int RoomClosed = 13;
    public const int NoRandomRoom = 14;
    public const int NotMasterClient = 20;
    public const int NotOwner = 21;
    public const int UnknownView = 22;
    public const int CacheFull = 23;
    /// <summary>The template is not one the game may create over the network.</summary>
    public const int TemplateNotAllowed = 24;
    /// <summary>The caller's address has had more than its share of outgoing traffic; retry in a moment.</summary>
    public const int RateLimited = 25;
    public const int NotConnected = 30;
}
