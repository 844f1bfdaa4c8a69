/*
 * Keeps integers in a dictionary and stores them as a signed envelope. Save serializes the
 * dictionary, computes an HMAC-SHA256 over those bytes and writes both; Load reverses this,
 * checking the signature before it parses any value. Both get the signing key from Key, which
 * reads or creates it on first use and then caches it. Setters touch memory only, so changes last
 * only once Save is called.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Sideways.Engine;

/// <summary>
/// Integers by key that the game trusts (currency cache, tuning choices). The file carries an HMAC under a
/// per-install key kept beside it, so an edit made outside the game is detected: the store then reads as
/// empty, says so in one log line, and the game goes on.
/// </summary>
public sealed class ProtectedPreferences
{
    private readonly string _path;
    private readonly string _keyPath;
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private byte[]? _key;

    public ProtectedPreferences(string path)
    {
        _path = path;
        _keyPath = path + ".key";
        // Runs last because Load needs both paths, the second one through Key.
        Load();
    }

    public bool HasKey(string key) => _values.ContainsKey(key);
    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) ? v : defaultValue;
    public void SetInt(string key, int value) => _values[key] = value;
    public void DeleteKey(string key) => _values.Remove(key);
    public void DeleteAll() => _values.Clear();
    /// <summary>
    /// A live view, not a copy: later changes show through it, and adding a key while enumerating
    /// it throws.
    /// </summary>
    public IReadOnlyDictionary<string, int> All => _values;

    public void Save()
    {
        var payload = JsonSerializer.SerializeToUtf8Bytes(_values);
        var mac = HMACSHA256.HashData(Key(), payload);
        var doc = JsonSerializer.SerializeToUtf8Bytes(new Envelope(Convert.ToBase64String(payload), Convert.ToHexString(mac)));
        AtomicFile.WriteAllBytes(_path, doc);
    }

    /// <summary>
    /// Data is the payload in Base64 and Mac its signature in hex. Carrying the exact signed bytes
    /// lets Load verify them without serializing again.
    /// </summary>
    private sealed record Envelope(string Data, string Mac);

    private byte[] Key()
    {
        if (_key is not null) return _key;
        try
        {
            if (File.Exists(_keyPath))
            {
                var k = Convert.FromBase64String(File.ReadAllText(_keyPath).Trim());
                // A missing, malformed or shorter key falls through to a new random one, and a
                // store signed under the previous key then fails the check in Load.
                if (k.Length >= 32) return _key = k;
            }
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException) { }
        _key = RandomNumberGenerator.GetBytes(32);
        AtomicFile.WriteAllText(_keyPath, Convert.ToBase64String(_key));
        TryRestrictToOwner(_keyPath);
        return _key;
    }

    internal static void TryRestrictToOwner(string path)
    {
        // Unix file modes do not exist on Windows. Elsewhere the owner alone gets read and write,
        // and if the system refuses, the key is still used.
        if (OperatingSystem.IsWindows()) return;
        try { File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or PlatformNotSupportedException) { }
    }

    private void Load()
    {
        if (!File.Exists(_path)) return;
        try
        {
            var env = JsonSerializer.Deserialize<Envelope>(File.ReadAllBytes(_path));
            if (env is null || env.Data is null || env.Mac is null) throw new InvalidDataException("empty");
            var payload = Convert.FromBase64String(env.Data);
            var expected = HMACSHA256.HashData(Key(), payload);
            // Compares in a time that does not depend on where the bytes differ; a signature of
            // another length counts as a mismatch.
            if (!CryptographicOperations.FixedTimeEquals(expected, Convert.FromHexString(env.Mac)))
                throw new InvalidDataException("signature mismatch");
            var values = JsonSerializer.Deserialize<Dictionary<string, int>>(payload) ?? new();
            foreach (var kv in values) _values[kv.Key] = kv.Value;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidDataException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _values.Clear();
            Log.Warning($"Protected preferences at {_path} were altered or unreadable ({e.Message}); they read as empty.");
        }
    }
}
