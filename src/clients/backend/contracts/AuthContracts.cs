namespace Sideways.Clients.Backend.Contracts;

/// <summary>Which extra parts a login reply should carry, so the game needs no second round trip.</summary>
public sealed class CombinedInfoRequest
{
    public bool GetAccountInfo { get; set; }
    public bool GetPlayerProfile { get; set; }
    public bool GetUserVirtualCurrency { get; set; }
    public bool GetPlayerStatistics { get; set; }
    public bool GetUserInventory { get; set; }
    public bool GetUserData { get; set; }
}

public sealed class LoginWithCustomIdRequest
{
    public string CustomId { get; set; } = "";
    public bool CreateAccount { get; set; } = true;
    public CombinedInfoRequest? InfoRequest { get; set; }
}

public sealed class LoginWithEmailRequest
{
    public string Email { get; set; } = "";
    public string Password { get; set; } = "";
    public CombinedInfoRequest? InfoRequest { get; set; }
}

/// <summary>Login with a token of an external sign-in (Google auth code, Steam ticket, Facebook or Apple token).</summary>
public sealed class LoginWithProviderRequest
{
    public string Token { get; set; } = "";
    public bool CreateAccount { get; set; } = true;
    public CombinedInfoRequest? InfoRequest { get; set; }
}

public enum ExternalProvider
{
    Google,
    Steam,
    Facebook,
    Apple,
}

public sealed class RegisterRequest
{
    public string Email { get; set; } = "";
    public string Password { get; set; } = "";
    public string? DisplayName { get; set; }
}

public sealed class SendRecoveryEmailRequest
{
    public string Email { get; set; } = "";
    public string? TitleId { get; set; }
}

/// <summary>Sets a new password with the code from a recovery mail.</summary>
public sealed class ResetPasswordRequest
{
    public string Email { get; set; } = "";
    public string RecoveryCode { get; set; } = "";
    public string NewPassword { get; set; } = "";
}

public sealed class EntityKey
{
    public string Id { get; set; } = "";
    public string Type { get; set; } = "";
}

public sealed class EntityTokenInfo
{
    public EntityKey Entity { get; set; } = new();
}

/// <summary>
/// Who the session belongs to. The game hands it back in some function parameters; the
/// service never trusts it for identity, so it carries no secret.
/// </summary>
public sealed class AuthenticationContext
{
    public string PlayerId { get; set; } = "";
    public string EntityId { get; set; } = "";
    public string EntityType { get; set; } = "";
}

public sealed class CombinedInfoResult
{
    public UserAccountInfo? AccountInfo { get; set; }
    public PlayerProfile? PlayerProfile { get; set; }
    public Dictionary<string, int>? UserVirtualCurrency { get; set; }
    public List<StatisticValue>? PlayerStatistics { get; set; }
    public List<ItemInstance>? UserInventory { get; set; }
    public Dictionary<string, UserDataRecord>? UserData { get; set; }
}

public sealed class LoginResult
{
    public string SessionToken { get; set; } = "";
    public DateTime SessionExpires { get; set; }
    public string PlayerId { get; set; } = "";
    public bool NewlyCreated { get; set; }
    public DateTime? LastLoginTime { get; set; }
    public EntityTokenInfo EntityToken { get; set; } = new();
    public AuthenticationContext AuthenticationContext { get; set; } = new();
    public CombinedInfoResult? InfoResultPayload { get; set; }
}

public sealed class RegisterResult
{
    public string PlayerId { get; set; } = "";
    public string? DisplayName { get; set; }
    public string SessionToken { get; set; } = "";
    public DateTime SessionExpires { get; set; }
    public EntityTokenInfo EntityToken { get; set; } = new();
    public AuthenticationContext AuthenticationContext { get; set; } = new();
}
