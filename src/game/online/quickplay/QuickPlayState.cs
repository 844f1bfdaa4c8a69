namespace Tarvo;

/// <summary>Where online quick play stands, as the player is told.</summary>
public enum QuickPlayState
{
    Connecting,
    InRoom,
    Failed,
    Offline,
}
