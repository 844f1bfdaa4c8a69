using System.Security.Cryptography;
using System.Text;
using Orvik.Utils;

namespace Orvik.Core.Auth;

/// <summary>
/// Protects the secret members of the remembered login: AES-GCM under a key bound to this
/// player and this machine. The key's random part lives in a file in the data folder that only
/// the player may read; it is mixed with the machine's identity, so a copied data folder does
/// not open on another machine. A value that cannot be opened reads as absent.
/// </summary>
public static class CredentialProtector
{
    public const string KeyFile = "credential.key";
    private const string Prefix = "enc1:";
    private const int NonceSize = 12;
    private const int TagSize = 16;

    public static bool IsProtected(string? value) => value is not null && value.StartsWith(Prefix, StringComparison.Ordinal);

    /// <summary>Encrypts <paramref name="plain"/>; <paramref name="purpose"/> (the member's name) is bound in, so values cannot be swapped between members.</summary>
    public static string Protect(string plain, string purpose)
    {
        var key = DeviceKey();
        var nonce = RandomNumberGenerator.GetBytes(NonceSize);
        var data = Encoding.UTF8.GetBytes(plain);
        var cipher = new byte[data.Length];
        var tag = new byte[TagSize];
        using (var aes = new AesGcm(key, TagSize))
            aes.Encrypt(nonce, data, cipher, tag, Encoding.UTF8.GetBytes(purpose));
        var all = new byte[NonceSize + TagSize + cipher.Length];
        nonce.CopyTo(all, 0);
        tag.CopyTo(all, NonceSize);
        cipher.CopyTo(all, NonceSize + TagSize);
        return Prefix + Convert.ToBase64String(all);
    }

    /// <summary>The plain text of a protected value, the value itself when it was stored plain (an old file), or null when it cannot be opened.</summary>
    public static string? Unprotect(string? stored, string purpose)
    {
        if (stored is null)
            return null;
        if (!IsProtected(stored))
            return stored;
        try
        {
            var all = Convert.FromBase64String(stored[Prefix.Length..]);
            if (all.Length < NonceSize + TagSize)
                return null;
            var plain = new byte[all.Length - NonceSize - TagSize];
            using (var aes = new AesGcm(DeviceKey(), TagSize))
                aes.Decrypt(all.AsSpan(0, NonceSize), all.AsSpan(NonceSize + TagSize), all.AsSpan(NonceSize, TagSize), plain, Encoding.UTF8.GetBytes(purpose));
            return Encoding.UTF8.GetString(plain);
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            return null;
        }
    }

    private static byte[] DeviceKey()
    {
        var secret = ReadOrCreateKeyFile();
        return HKDF.DeriveKey(HashAlgorithmName.SHA256, secret, 32,
            salt: Encoding.UTF8.GetBytes(Device.MachineIdentity()), info: "Sideways credential"u8.ToArray());
    }

    private static byte[] ReadOrCreateKeyFile()
    {
        var path = DeviceStorage.FullPath(KeyFile);
        try
        {
            if (File.Exists(path))
            {
                var k = Convert.FromBase64String(File.ReadAllText(path).Trim());
                if (k.Length >= 32)
                    return k;
            }
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException) { }

        var key = RandomNumberGenerator.GetBytes(32);
        DeviceStorage.WritePrivateFile(KeyFile, Encoding.ASCII.GetBytes(Convert.ToBase64String(key)));
        return key;
    }
}
