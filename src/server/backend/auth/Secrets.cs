using System.Security.Cryptography;
using System.Text;

namespace Sideways.Server.Backend.Auth;

/// <summary>Random bearer tokens and the one-way hashes under which they are stored.</summary>
public static class Secrets
{
    /// <summary>A 256-bit random token in URL-safe base64.</summary>
    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    /// <summary>SHA-256 of a high-entropy secret: enough for random tokens, which cannot be guessed.</summary>
    public static string Hash(string secret) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));

    public static bool FixedTimeEquals(string a, string b) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(a), Encoding.UTF8.GetBytes(b));

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
