using System.Text.Json;
using System.Text.Json.Serialization;
using Sideways.Engine;

namespace Orvik.Scriptable;

/// <summary>
/// Base of the configuration assets: data shipped with the game under a resource path and
/// loaded once, on first request, through the engine's content. An asset is either an object
/// registered in content under its path, or a JSON file there (object templates and images are
/// named by their content paths). When a path holds neither, the asset's built-in defaults are
/// used and a line is logged, so the other assets and the game keep working.
/// </summary>
public abstract class OrvikScriptable
{
    private static readonly List<OrvikScriptable> _scribtables = new();

    /// <summary>The loaded assets, one per class, in load order.</summary>
    public static IReadOnlyList<OrvikScriptable> Scribtables => _scribtables;

    /// <summary>The asset's path under the content root, without extension.</summary>
    public virtual string ResourcePath => GetType().Name;

    /// <summary>True when no stored asset was found and the built-in defaults are in use.</summary>
    [JsonIgnore]
    public bool IsBuiltInDefault { get; private set; }

    public static T Get<T>() where T : OrvikScriptable, new()
    {
        foreach (var s in _scribtables)
            if (s.GetType() == typeof(T))
                return (T)s;
        var probe = new T();
        var loaded = probe.Load<T>();
        if (loaded is null)
        {
            Log.Error($"Configuration asset {typeof(T).Name} is missing at '{probe.ResourcePath}'; using built-in defaults.");
            probe.IsBuiltInDefault = true;
            loaded = probe;
        }
        _scribtables.Add(loaded);
        return loaded;
    }

    /// <summary>Loads the stored asset of class <typeparamref name="T"/> at <see cref="ResourcePath"/>, or null when there is none.</summary>
    public virtual T? Load<T>() where T : OrvikScriptable
    {
        var content = BackendContext.Engine?.Content;
        if (content is null)
            return null;
        if (content.TryLoad<T>(ResourcePath) is { } registered)
            return registered;
        if (content.TryLoad<TextAsset>(ResourcePath) is not { } text)
            return null;
        try
        {
            return JsonSerializer.Deserialize<T>(text.Text, JsonOptions(content));
        }
        catch (JsonException e)
        {
            Log.Error($"Configuration asset '{ResourcePath}' could not be read: {e.Message}");
            return null;
        }
    }

    public virtual void Save() { }

    public static void ResetForTests() => _scribtables.Clear();

    private static JsonSerializerOptions JsonOptions(Content content)
    {
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNameCaseInsensitive = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
        };
        o.Converters.Add(new JsonStringEnumConverter());
        o.Converters.Add(new ContentReferenceConverter<ObjectTemplate>(content));
        o.Converters.Add(new ContentReferenceConverter<Texture>(content));
        return o;
    }

    /// <summary>Reads a content path text as the item stored there (a template, an image).</summary>
    private sealed class ContentReferenceConverter<TItem>(Content content) : JsonConverter<TItem> where TItem : class
    {
        public override TItem? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Null)
                return null;
            var path = reader.GetString();
            return string.IsNullOrEmpty(path) ? null : content.Load<TItem>(path);
        }

        public override void Write(Utf8JsonWriter writer, TItem value, JsonSerializerOptions options) =>
            throw new NotSupportedException("Content references are read only");
    }
}
