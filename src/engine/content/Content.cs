namespace Sideways.Engine;

/// <summary>
/// Content by resource path ("Cars/Drifter", "Scriptable/Core/AuthData"): items registered in code
/// (templates, generated textures, data) and files under the content folders, found by path without
/// extension. Loading a whole folder gives its items ordered by name, so the order never depends on
/// registration or the file system.
/// </summary>
public sealed class Content
{
    private readonly Dictionary<string, object> _items = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object?> _fileCache = new(StringComparer.Ordinal);
    private readonly List<string> _roots = new();
    private readonly List<(Type type, string[] extensions, Func<string, object?> load)> _loaders = new();

    public Content()
    {
        AddFileLoader([".json", ".txt", ".bytes", ".csv"], f => new TextAsset(Path.GetFileNameWithoutExtension(f), File.ReadAllBytes(f)));
    }

    public IReadOnlyList<string> Roots => _roots;

    /// <summary>Adds a folder searched for files (after everything registered in code).</summary>
    public void AddRoot(string folder)
    {
        var full = Path.GetFullPath(folder);
        if (!_roots.Contains(full)) _roots.Add(full);
    }

    public void AddFileLoader<T>(string[] extensions, Func<string, T?> load) where T : class =>
        _loaders.Insert(0, (typeof(T), extensions, f => load(f)));

    public static string Normalize(string path) => path.Replace('\\', '/').Trim('/');

    public void Register(string path, object item) => _items[Normalize(path)] = item;

    public ObjectTemplate RegisterTemplate(string path, Action<SceneObject> build)
    {
        var norm = Normalize(path);
        var t = new ObjectTemplate(norm[(norm.LastIndexOf('/') + 1)..], build);
        _items[norm] = t;
        return t;
    }

    public bool Unregister(string path) => _items.Remove(Normalize(path));

    public bool Exists(string path) => _items.ContainsKey(Normalize(path)) || FindFile(Normalize(path), typeof(object)) is not null;

    /// <summary>The item at <paramref name="path"/>, or null with a log line when there is none of that type.</summary>
    public T? Load<T>(string path) where T : class
    {
        var item = TryLoad<T>(path);
        if (item is null) Log.Warning($"Content: nothing of type {typeof(T).Name} at '{path}'.");
        return item;
    }

    /// <summary>Like <see cref="Load{T}"/> but silent when missing.</summary>
    public T? TryLoad<T>(string path) where T : class
    {
        var norm = Normalize(path);
        if (_items.TryGetValue(norm, out var item)) return item as T;
        return LoadFile(norm, typeof(T)) as T;
    }

    /// <summary>Every item of type <typeparamref name="T"/> in <paramref name="folder"/> and its subfolders, ordered by name.</summary>
    public T[] LoadAll<T>(string folder) where T : class
    {
        var norm = Normalize(folder);
        var prefix = norm.Length == 0 ? "" : norm + "/";
        var found = new SortedDictionary<string, T>(StringComparer.Ordinal);
        foreach (var kv in _items)
            if (kv.Key.StartsWith(prefix, StringComparison.Ordinal) && kv.Value is T t) found.TryAdd(kv.Key[prefix.Length..], t);
        foreach (var root in _roots)
        {
            var dir = Path.Combine(root, norm);
            if (!Directory.Exists(dir)) continue;
            foreach (var file in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
            {
                var rel = Path.GetRelativePath(dir, file).Replace('\\', '/');
                var noExt = rel[..^Path.GetExtension(rel).Length];
                if (found.ContainsKey(noExt)) continue;
                if (LoadFile(prefix + noExt, typeof(T)) is T t) found[noExt] = t;
            }
        }
        // Order by item name first (the last path segment), then by full path for equal names.
        return found.OrderBy(kv => kv.Key[(kv.Key.LastIndexOf('/') + 1)..], StringComparer.Ordinal)
                    .ThenBy(kv => kv.Key, StringComparer.Ordinal)
                    .Select(kv => kv.Value).ToArray();
    }

    private object? LoadFile(string norm, Type wanted)
    {
        var key = wanted.FullName + "|" + norm;
        if (_fileCache.TryGetValue(key, out var cached)) return cached;
        object? result = null;
        var hit = FindFile(norm, wanted);
        if (hit is not null)
        {
            try { result = hit.Value.load(hit.Value.file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                Log.Warning($"Content: '{hit.Value.file}' could not be read: {e.Message}");
            }
        }
        _fileCache[key] = result;
        return result;
    }

    private (string file, Func<string, object?> load)? FindFile(string norm, Type wanted)
    {
        if (norm.Contains("..", StringComparison.Ordinal)) return null; // content paths never leave their folders
        foreach (var root in _roots)
            foreach (var (type, exts, load) in _loaders)
            {
                if (!wanted.IsAssignableFrom(type)) continue;
                foreach (var ext in exts)
                {
                    var file = Path.Combine(root, norm + ext);
                    if (File.Exists(file)) return (file, load);
                }
            }
        return null;
    }
}
