using Sideways.Clients.Rooms;

namespace Tarvo;

/// <summary>Reads and writes a room member's custom properties; the service lets a client write only its own.</summary>
public static class r_PlayerProperties
{
    public static int ReadInt(RoomPlayer _pl, string _key) => Get<int>(_pl, _key);

    public static string? ReadString(RoomPlayer _pl, string _key) => Get<string>(_pl, _key);

    public static void Write(RoomPlayer _pl, string _key, int _value) => Push(_pl, Put(_key, _value));

    public static void Write(RoomPlayer _pl, string _key, string _value) => Push(_pl, Put(_key, _value));

    /// <summary>The property as <typeparamref name="T"/>; the type's default when absent or of another type.</summary>
    public static T? Get<T>(RoomPlayer _pl, string _key) =>
        _pl.CustomProperties.TryGetValue(_key, out var value) && value is T typed ? typed : default;

    /// <summary>Whether the member has the property at all.</summary>
    public static bool Has(RoomPlayer _pl, string _key) => _pl.CustomProperties.ContainsKey(_key);

    public static Dictionary<string, object?> Put<T>(string _key, T _value) => new(StringComparer.Ordinal) { [_key] = _value };

    public static void Push<T>(RoomPlayer _pl, T _table) where T : IReadOnlyDictionary<string, object?>
    {
        var network = RoomNetwork.Instance;
        if (network is null || !_pl.IsLocal) return;
        network.SetPlayerProperties(_pl, _table);
    }
}
