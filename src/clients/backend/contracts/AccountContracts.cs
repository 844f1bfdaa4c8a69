namespace Sideways.Clients.Backend.Contracts;

public sealed class GetAccountInfoRequest
{
    /// <summary>Another player's id; null or empty for the caller's own account.</summary>
    public string? PlayerId { get; set; }
}

public sealed class UserTitleInfo
{
    public string? DisplayName { get; set; }
    public string? AvatarUrl { get; set; }
    public DateTime Created { get; set; }
    public DateTime? LastLogin { get; set; }
}

public sealed class UserPrivateInfo
{
    public string? Email { get; set; }
}

/// <summary>
/// Account info. For another player only <see cref="PlayerId"/>, <see cref="Created"/> and the
/// title info are filled: the e-mail address is the owner's business. Custom ids are login
/// secrets and are never sent back at all.
/// </summary>
public sealed class UserAccountInfo
{
    public string PlayerId { get; set; } = "";
    public DateTime Created { get; set; }
    public UserTitleInfo TitleInfo { get; set; } = new();
    public UserPrivateInfo? PrivateInfo { get; set; }
}

public sealed class GetAccountInfoResult
{
    public UserAccountInfo AccountInfo { get; set; } = new();
}

public sealed class PlayerProfile
{
    public string PlayerId { get; set; } = "";
    public string? DisplayName { get; set; }
    public string? AvatarUrl { get; set; }
    public DateTime Created { get; set; }
}

public sealed class UpdateDisplayNameRequest
{
    public string DisplayName { get; set; } = "";
}

public sealed class UpdateDisplayNameResult
{
    public string DisplayName { get; set; } = "";
}

public sealed class UpdateAvatarUrlRequest
{
    public string ImageUrl { get; set; } = "";
}
