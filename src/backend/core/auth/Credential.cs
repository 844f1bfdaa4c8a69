using System.Text.Json;
using System.Text.Json.Nodes;
using Orvik.Utils;
using Sideways.Engine;

namespace Orvik.Core.Auth;

/// <summary>
/// The remembered login in "Credential.json" in the data folder. Every member that lets
/// somebody log in as the player (password, tokens, custom and device ids) is stored protected
/// (<see cref="CredentialProtector"/>); an old file holding them plain is still read and is
/// written protected at the next save. A file that cannot be read or opened reads as absent.
/// </summary>
public static class Credential
{
    public const string CredentialKey = "Credential.json";

    /// <summary>The members that are login secrets.</summary>
    public static readonly IReadOnlyList<string> SecretMembers =
        ["DeviceID", "CustomID", "Password", "AuthCode", "AccessToken", "SteamTicket", "IdentityToken"];

    /// <summary>The stored credential as <typeparamref name="T"/>, or null when there is none, it is of another way, or it cannot be read.</summary>
    public static T? Get<T>() where T : BaseCredential, new()
    {
        var json = ReadOpened();
        if (json is null)
            return null;
        try
        {
            var value = json.Deserialize<T>(DeviceStorage.JsonOptions);
            if (value is null)
                return null;
            if (typeof(T) != typeof(BaseCredential) && value.Type != new T().Type)
                return null;
            return value;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException)
        {
            Log.Warning($"The remembered login could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>Replaces the stored credential, its secret members protected; the old file stays if the write fails.</summary>
    public static void Save<T>(T credential) where T : BaseCredential
    {
        var node = JsonSerializer.SerializeToNode(credential, credential.GetType(), DeviceStorage.JsonOptions)!.AsObject();
        foreach (var member in SecretMembers)
            if (node[member] is JsonValue v && v.TryGetValue<string>(out var plain))
                node[member] = CredentialProtector.Protect(plain, member);
        DeviceStorage.WritePrivateFile(CredentialKey, System.Text.Encoding.UTF8.GetBytes(node.ToJsonString()));
    }

    public static bool Exist() => Get<BaseCredential>() is not null;

    public static void Clear() => DeviceStorage.Delete(CredentialKey);

    /// <summary>The file as JSON with its secrets opened, or null when absent, corrupt or not openable here.</summary>
    private static JsonObject? ReadOpened()
    {
        string text;
        try
        {
            if (!DeviceStorage.FileExists(CredentialKey))
                return null;
            text = DeviceStorage.ReadText(CredentialKey);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The remembered login could not be read: {e.Message}");
            return null;
        }
        try
        {
            if (JsonNode.Parse(text) is not JsonObject json || json["Type"] is not JsonValue)
                return null;
            foreach (var member in SecretMembers)
            {
                if (json[member] is null)
                    continue;
                if (json[member] is not JsonValue v || !v.TryGetValue<string>(out var stored))
                    return null;
                var opened = CredentialProtector.Unprotect(stored, member);
                if (opened is null)
                {
                    Log.Warning("The remembered login cannot be opened on this device; the player logs in again.");
                    return null;
                }
                json[member] = opened;
            }
            return json;
        }
        catch (JsonException)
        {
            Log.Warning("The remembered login is damaged; the player logs in again.");
            return null;
        }
    }
}
