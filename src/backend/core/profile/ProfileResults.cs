/*
 * Carries the outcome of each profile operation to its caller as an immutable record, with
 * init-only properties set when it is built. The first four records declare IsSuccess and Error
 * themselves, while the later ones inherit both from OrvikResult, so code written against
 * OrvikResult cannot take the first four. A record built with no values reads as not successful
 * with the empty error.
 */
using Sideways.Clients.Backend.Contracts;

namespace Orvik;

// Results of the profile's operations: IsSuccess first; on failure Error is set and the payload empty.

public sealed record OrvikUpdateDisplayNameResult
{
    public bool IsSuccess { get; init; }
    public string? DisplayName { get; init; }
    public SimpleError Error { get; init; } = SimpleError.Empty;
}

public sealed record OrvikGetAccountInfoResult
{
    public bool IsSuccess { get; init; }
    public string? DisplayName { get; init; }
    public string? AvatarUrl { get; init; }
    public UserAccountInfo? Result { get; init; }
    public SimpleError Error { get; init; } = SimpleError.Empty;
}

public sealed record OrvikGetLevelDataResult
{
    public bool IsSuccess { get; init; }
    public LevelInfo? LevelInfo { get; init; }
    public SimpleError Error { get; init; } = SimpleError.Empty;
}

public sealed record OrvikUpdateLevelDataResult
{
    public bool IsSuccess { get; init; }
    public LevelInfo? LevelInfo { get; init; }
    public SimpleError Error { get; init; } = SimpleError.Empty;
}

public sealed record OrvikGetLevelTableResult : OrvikResult
{
    public LevelTable? Levels { get; init; }
}

public sealed record OrvikGetProfileResult : OrvikResult
{
    public string? ProfileID { get; init; }
    public string? EntityID { get; init; }
    public string? AvatarURL { get; init; }
    public string? DisplayName { get; init; }
    /// <summary>
    /// ProfileData holds level and clan as optional JsonElement values; here both are typed, so
    /// readers handle null but no JSON.
    /// </summary>
    public LevelInfo? LevelData { get; init; }
    public ExistInClanCallback? ClanData { get; init; }
}

public sealed record OrvikUpdateAvatarUrlResult : OrvikResult
{
    public string? Url { get; init; }
}

public sealed record OrvikSaveProfileDataResult : OrvikResult;

public sealed record OrvikGetProfileDataResult : OrvikResult
{
    /// <summary>
    /// Record equality compares this dictionary by reference, so two results with equal entries
    /// still differ.
    /// </summary>
    public Dictionary<string, string>? Data { get; init; }
}
