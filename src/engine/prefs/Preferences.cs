/*
 * Keeps every preference in memory as a JSON node, filled once by the constructor through Load.
 * Getters read that dictionary and fall back to the caller's default when a key is absent or holds
 * another kind of value. Setters and deletes change memory and raise the dirty flag; the disk
 * changes only when Save runs.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Sideways.Engine;

/// <summary>
/// Key-value preferences (texts, integers, floats) kept in the player's data folder and written on
/// <see cref="Save"/>. A missing or unreadable file starts empty.
/// </summary>
public sealed class Preferences
{
    private readonly string _path;
    /// <summary>
    /// An entry may be null, from a JSON null or from SetString with null; HasKey then says true
    /// while the getters return their default.
    /// </summary>
    private readonly Dictionary<string, JsonNode?> _values = new(StringComparer.Ordinal);
    private bool _dirty;

    public Preferences(string path)
    {
        _path = path;
        Load();
    }

    public string FilePath => _path;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var n) && n is JsonValue v && v.TryGetValue<string>(out var s) ? s : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var n) && n is JsonValue v && v.TryGetValue<int>(out var i) ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f)
    {
        if (!_values.TryGetValue(key, out var n) || n is not JsonValue v) return defaultValue;
        // A node made by SetInt gives up its number only as int, so SetInt of 3 fails both tests
        // here and reaches the last line, which returns 3f.
        if (v.TryGetValue<float>(out var f)) return f;
        if (v.TryGetValue<double>(out var d)) return (float)d;
        return v.TryGetValue<int>(out var i) ? i : defaultValue;
    }

    public void SetString(string key, string value) { _values[key] = JsonValue.Create(value); _dirty = true; }
    public void SetInt(string key, int value) { _values[key] = JsonValue.Create(value); _dirty = true; }
    public void SetFloat(string key, float value) { _values[key] = JsonValue.Create(value); _dirty = true; }

    public void DeleteKey(string key) { if (_values.Remove(key)) _dirty = true; }
    public void DeleteAll() { _values.Clear(); _dirty = true; }

    public void Save()
    {
        // An unchanged store still writes when its file is missing.
        if (!_dirty && File.Exists(_path)) return;
        var obj = new JsonObject();
        // A JSON node can have just one parent, so a clone goes into the output and the stored
        // node stays free for the next Save.
        foreach (var kv in _values) obj[kv.Key] = kv.Value?.DeepClone();
        AtomicFile.WriteAllText(_path, obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        // Cleared only after the write, so a Save that throws leaves the changes pending.
        _dirty = false;
    }

    private void Load()
    {
        if (!File.Exists(_path)) return;
        try
        {
            if (JsonNode.Parse(File.ReadAllText(_path)) is JsonObject obj)
                foreach (var kv in obj) _values[kv.Key] = kv.Value?.DeepClone();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Preferences at {_path} could not be read ({e.Message}); starting empty.");
            _values.Clear();
        }
    }
}
