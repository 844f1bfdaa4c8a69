using Orvik.Core.Auth;
using Sideways.Clients.Backend.Contracts;

namespace Orvik;

// Requests and results of the authentication module.

public sealed record OrvikMailLoginRequest
{
    public string Mail { get; init; } = "";
    public string Password { get; init; } = "";
}

public sealed record OrvikMailRegistrationRequest
{
    public string Mail { get; init; } = "";
    public string Password { get; init; } = "";
    public string DisplayName { get; init; } = "";
}

public sealed record OrvikLoginResult
{
    public bool IsSuccess { get; init; }
    /// <summary>The backend created the account during this login.</summary>
    public bool IsNew { get; init; }
    public string? PlayerId { get; init; }
    /// <summary>The backend's login reply, so the modules bound after login can read what it carries.</summary>
    public LoginResult? Result { get; init; }
    public SimpleError Error { get; init; } = SimpleError.Empty;
    public BaseCredential? Credential { get; init; }

    public static OrvikLoginResult Failed(SimpleError error) => new() { IsSuccess = false, Error = error };
}

public sealed record OrvikLogoutResult
{
    public bool IsSuccess { get; init; }
}

public sealed record OrvikMailRegistrationResult
{
    public bool IsSuccess { get; init; }
    public string? PlayerId { get; init; }
    public SimpleError Error { get; init; } = SimpleError.Empty;
}

public sealed record OrvikSendRecoveryResult : OrvikResult;

public sealed record OrvikRegistrationPrizeResult : OrvikResult;
