/*
 * These classes are the shapes Credential writes to and reads from its file, one per way of
 * logging in. Each constructor sets Type, and Credential.Get compares the stored Type with that of
 * a new instance to turn away a credential of another way. Property names matter too: Credential
 * protects secrets by the names in SecretMembers, so a renamed or added secret must be changed
 * there as well.
 */
using System.Text.Json.Serialization;

namespace Orvik.Core.Auth;

public enum CredentialType
{
    NONE = 0,
    DEVICE_ID = 1,
    CUSTOM_ID = 2,
    PASSWORD = 3,
    GOOGLE = 4,
    FACEBOOK = 5,
    STEAM = 6,
    APPLE = 7,
}

// How the player last logged in, as remembered in "Credential.json". "Type" comes first, then
// the way's own members under their names.

public class BaseCredential
{
    /// <summary>
    /// Unmarked properties have order 0, so -1 writes Type ahead of the derived members.
    /// </summary>
    [JsonPropertyOrder(-1)]
    public CredentialType Type { get; set; }
}

public sealed class DeviceIDCredential : BaseCredential
{
    public DeviceIDCredential() => Type = CredentialType.DEVICE_ID;
    public string DeviceID { get; set; } = "";
}

public sealed class CustomIDCredential : BaseCredential
{
    public CustomIDCredential() => Type = CredentialType.CUSTOM_ID;
    public string CustomID { get; set; } = "";
}

public sealed class PasswordCredential : BaseCredential
{
    public PasswordCredential() => Type = CredentialType.PASSWORD;
    public string Mail { get; set; } = "";
    public string Password { get; set; } = "";
}

public sealed class GoogleCredential : BaseCredential
{
    public GoogleCredential() => Type = CredentialType.GOOGLE;
    public string AuthCode { get; set; } = "";
}

public sealed class FacebookCredential : BaseCredential
{
    public FacebookCredential() => Type = CredentialType.FACEBOOK;
    public string AccessToken { get; set; } = "";
}

public sealed class SteamCredential : BaseCredential
{
    public SteamCredential() => Type = CredentialType.STEAM;
    public string SteamTicket { get; set; } = "";
}

public sealed class AppleCredential : BaseCredential
{
    public AppleCredential() => Type = CredentialType.APPLE;
    public string IdentityToken { get; set; } = "";
}
