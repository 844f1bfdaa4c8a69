using System.Security.Cryptography;
using System.Text;
using Orvik.Core.Auth;
using Orvik.Scriptable;

namespace Orvik.Utils;

/// <summary>The device identifier the device login uses.</summary>
public static class Device
{
    /// <summary>Where the game's own device identifier is kept, protected like the credential's secrets.</summary>
    public const string GeneratedIdFile = "DeviceId.dat";

    private static Func<string>? _overrideForTests;

    /// <summary>
    /// The game's generated identifier when <see cref="AuthData.DeviceIdProvider"/> is
    /// <see cref="DeviceIdDataProvider.FAB_DEVICE_ID"/>, otherwise the operating system's.
    /// Read anew on every access.
    /// </summary>
    public static string DEVICE_ID
    {
        get
        {
            if (_overrideForTests is { } o)
                return o();
            return OrvikScriptable.Get<AuthData>().DeviceIdProvider == DeviceIdDataProvider.FAB_DEVICE_ID ? GeneratedId() : SystemUniqueId();
        }
    }

    /// <summary>
    /// The operating system's machine identifier, hashed with the game's name so the raw id is
    /// never sent; stable across runs of the game on this machine.
    /// </summary>
    public static string SystemUniqueId() =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes("Sideways device:" + MachineIdentity()))).ToLowerInvariant()[..32];

    internal static string MachineIdentity()
    {
        foreach (var file in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
        {
            try
            {
                if (File.Exists(file) && File.ReadAllText(file).Trim() is { Length: > 0 } id)
                    return id;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return Environment.MachineName + "/" + Environment.UserName;
    }

    /// <summary>A random identifier made on first use and kept in the data folder.</summary>
    private static string GeneratedId()
    {
        var stored = DeviceStorage.ReadText(GeneratedIdFile);
        if (stored.Length > 0 && CredentialProtector.Unprotect(stored, GeneratedIdFile) is { Length: > 0 } id)
            return id;
        id = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
        DeviceStorage.WritePrivateFile(GeneratedIdFile, Encoding.UTF8.GetBytes(CredentialProtector.Protect(id, GeneratedIdFile)));
        return id;
    }

    /// <summary>Makes <see cref="DEVICE_ID"/> answer <paramref name="source"/> (null: the real one).</summary>
    public static void OverrideForTests(Func<string>? source) => _overrideForTests = source;

    internal static void ResetForTests() => _overrideForTests = null;
}
