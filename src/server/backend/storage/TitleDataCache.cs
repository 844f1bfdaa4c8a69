using System.Collections.Concurrent;
using System.Text.Json;
using Sideways.Clients.Backend.Contracts;

namespace Sideways.Server.Backend.Storage;

/// <summary>
/// Title data parsed once per text. The row is still read on every call, so an edit made through
/// the service, by another node or by an operator straight in the database is seen by the very
/// next call; only the JSON parse is skipped while the text is what it was. Comparing the text
/// costs far less than parsing it, and no version column or clock is trusted to have moved.
/// </summary>
public sealed class TitleDataCache
{
    private readonly ConcurrentDictionary<(string Key, Type Shape), Entry> _parsed = new();

    private sealed record Entry(string Text, object? Value);

    /// <summary>
    /// <paramref name="text"/> read as <typeparamref name="T"/>, from the cache when the key's text is
    /// unchanged. The object is shared by every caller: read it, never change it. A malformed text
    /// throws <see cref="JsonException"/> and is not kept.
    /// </summary>
    public T? Parse<T>(string key, string text) where T : class
    {
        var slot = (key, typeof(T));
        if (_parsed.TryGetValue(slot, out var hit) && string.Equals(hit.Text, text, StringComparison.Ordinal))
            return (T?)hit.Value;
        var value = JsonSerializer.Deserialize<T>(text, WireJson.Options);
        _parsed[slot] = new Entry(text, value);
        return value;
    }
}
