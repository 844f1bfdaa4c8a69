/*
 * Carries clan data between the backend, OrvikClan and its callers. The first classes are filled
 * from replies or mapped from them, the Callback wrappers match the outer shape of list replies,
 * and the Result records are what callers receive. Each result builds on OrvikResult, which adds
 * IsSuccess and Error; check IsSuccess first, because on failure OrvikClan leaves the other
 * members at their defaults. Strings in the reply classes start empty and lists start without
 * items, so an absent field need not mean null.
 */
using Sideways.Clients.Backend.Contracts;

namespace Orvik;

/// <summary>A clan as "GetClanInfo" describes it. Name and description are players' text: escape them for rich text.</summary>
public sealed class ClanInfo
{
    public string GroupId { get; set; } = "";
    public string GroupName { get; set; } = "";
    /// <summary>The administrator's entity id (compare with the player's EntityID).</summary>
    public string AdminID { get; set; } = "";
    public int MembersCount { get; set; }
    public string MemberRoleId { get; set; } = "";
    public string AdminRoleId { get; set; } = "";
    public string Created { get; set; } = "";
    public string ImageURL { get; set; } = "";
    public string Description { get; set; } = "";
}

/// <summary>One clan member.</summary>
public sealed class ClanUser
{
    /// <summary>The administrator's profile id.</summary>
    public string ClanAdminID { get; set; } = "";
    public string ClanId { get; set; } = "";
    public string ProfileId { get; set; } = "";
    public string EntityId { get; set; } = "";
    public string RoleId { get; set; } = "";
    public string RoleName { get; set; } = "";

    /// <summary>
    /// Compares profile ids, not entity ids: here ClanAdminID is a profile id, whereas
    /// ClanInfo.AdminID is an entity id. The match is case-sensitive.
    /// </summary>
    public bool IsAdmin => string.Equals(ProfileId, ClanAdminID, StringComparison.Ordinal);
}

/// <summary>One pending application to a clan.</summary>
public sealed class ClanRequestUser
{
    public string ClanAdminID { get; set; } = "";
    public string ClanIdToJoin { get; set; } = "";
    public string ProfileId { get; set; } = "";
    public string EntityId { get; set; } = "";
    public DateTime Expires { get; set; }
}

/// <summary>One row of the clan directory "orvikclans": the clan name is the row key.</summary>
public sealed class CutClanInfo
{
    public string PartitionKey { get; set; } = "";
    /// <summary>
    /// The clan's name, used both as the exact search key and as the name shown in a clan list.
    /// </summary>
    public string RowKey { get; set; } = "";
    public string Timestamp { get; set; } = "";
    /// <summary>
    /// Rows where this is empty are left out of list and search results.
    /// </summary>
    public string ClanID { get; set; } = "";
}

/// <summary>
/// Holds only the clan's id and the expiry taken from the group invitation; a screen that needs the
/// name has to ask for it with GetClanInfo.
/// </summary>
public sealed class InvitationInfo
{
    public string ClanID { get; set; } = "";
    public DateTime Expires { get; set; }
}

/// <summary>
/// A record, so OrvikClan can copy it with the player's entity filled in and leave the caller's
/// object unchanged.
/// </summary>
public sealed record CreateClanRequest
{
    public string ClanName { get; init; } = "";
    public string ClanDescription { get; init; } = "";
    public string ClanImageURL { get; init; } = "";
    /// <summary>Set by the module to the player's own entity.</summary>
    public EntityKey? PlayerEntity { get; init; }
}

// Reply wrappers of the clan functions.

// ExistInClanCallback is the profile's clan summary record (core/profile).

public sealed class ClanListCallback
{
    public List<CutClanInfo> value { get; set; } = new();
}

public sealed class ClanApplicationCallback
{
    public ClanRequestUser[] Profiles { get; set; } = [];
}

public sealed class ClanMembersCallback
{
    public ClanUser[] Profiles { get; set; } = [];
}

// Results.

public sealed record ExistInClanResult : OrvikResult
{
    /// <summary>
    /// False with IsSuccess true means the lookup worked and found no clan; with IsSuccess false it
    /// says nothing about membership.
    /// </summary>
    public bool ExistInClan { get; init; }
    public string? ClanID { get; init; }
    public string? ClanName { get; init; }
}

public sealed record CreateClanResult : OrvikResult
{
    /// <summary>
    /// Read from the backend's reply, unlike the ids in the join, leave and remove results, which
    /// repeat the caller's argument.
    /// </summary>
    public string? ClanID { get; init; }
}

public sealed record GetClanInfoResult : OrvikResult
{
    public ClanInfo? Info { get; init; }
}

public sealed record GetClanListResult : OrvikResult
{
    /// <summary>Clan id to clan name, in directory order.</summary>
    public Dictionary<string, string>? Clans { get; init; }
}

/// <summary>
/// Success means the application was sent, not that the player is now a member.
/// </summary>
public sealed record JoinClanResult : OrvikResult
{
    public string? ClanID { get; init; }
}

public sealed record LeaveClanResult : OrvikResult
{
    public string? ClanID { get; init; }
}

public sealed record RemoveClanResult : OrvikResult
{
    public string? ClanID { get; init; }
}

public sealed record InviteToClanResult : OrvikResult
{
    /// <summary>
    /// Comes from the reply; on failure it stays at the default DateTime and must not be shown as a
    /// date.
    /// </summary>
    public DateTime Expires { get; init; }
    public string? UserEntity { get; init; }
}

public sealed record GetUserInvatitaionsResult : OrvikResult
{
    public List<InvitationInfo>? Invites { get; init; }
}

public sealed record DeclineInviteResult : OrvikResult
{
    public string? ClanID { get; init; }
}

public sealed record AcceptClanInviteResult : OrvikResult
{
    public string? ClanID { get; init; }
}

public sealed record UpdateClanDataResult : OrvikResult
{
    public string? ClanID { get; init; }
}

public sealed record GetClanDataResult : OrvikResult
{
    /// <summary>
    /// Null on failure; empty text when the read worked but the clan has no object under the key.
    /// </summary>
    public string? Value { get; init; }
}

public sealed record GetClanRequestedUsersResult : OrvikResult
{
    public ClanRequestUser[]? Profiles { get; init; }
}

public sealed record GetClanMembershipsResult : OrvikResult
{
    public ClanUser[]? Profiles { get; init; }
}

/// <summary>
/// Shared by accepting and declining, and it does not say which happened; listeners tell them apart
/// by the event that delivers it.
/// </summary>
public sealed record AcceptDeclineUserRequestResult : OrvikResult
{
    public string? UserEntityID { get; init; }
}

public sealed record RemoveClanMemberResult : OrvikResult;
