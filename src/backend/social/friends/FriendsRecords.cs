namespace Orvik;

/// <summary>One friend entry as the screens show it.</summary>
public sealed class OrvikFriendInfo
{
    public string ProfileID { get; set; } = "";
    /// <summary>Another player's own text: escape it before it goes into a rich-text label.</summary>
    public string DisplayName { get; set; } = "";
    public string AvatarUrl { get; set; } = "";
}

// The reply of "GetFriendsList": every entry of the player's list with its tags.

public sealed class FriendsListReply
{
    public List<FriendEntry> Friends { get; set; } = new();
}

public sealed class FriendEntry
{
    public string FriendPlayerId { get; set; } = "";
    public FriendProfile? Profile { get; set; }
    /// <summary>Absent for a request this player sent; "Accept" or "Request" otherwise.</summary>
    public List<string>? Tags { get; set; }
}

public sealed class FriendProfile
{
    public string PlayerId { get; set; } = "";
    public string? DisplayName { get; set; }
    public string? AvatarUrl { get; set; }
}

public sealed record GetFriendsResult : OrvikResult
{
    public List<OrvikFriendInfo>? Friends { get; init; }
}

public sealed record IsInFriendsResult : OrvikResult
{
    public string? FriendID { get; init; }
    public bool ExistAsAcceptedFriend { get; init; }
    public bool ExistAsRequestedFriend { get; init; }
    public bool WaitForUserAccept { get; init; }
}

public sealed record SendFriendsRequestResult : OrvikResult
{
    public string? FriendsID { get; init; }
}

public sealed record RemoveFriendResult : OrvikResult
{
    public string? FriendsID { get; init; }
}

public sealed record AcceptFriendResult : OrvikResult
{
    public string? FriendsID { get; init; }
}

public sealed record AddFriendResult : OrvikResult
{
    public string? FriendsID { get; init; }
}
