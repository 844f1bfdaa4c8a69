using System.Text;
using System.Text.Json;
using Sideways.Engine;

namespace Orvik.Utils;

/// <summary>
/// Small files in the player's persistent data folder (the engine's), by path relative to it.
/// Writes go through a temporary file and a rename, so a failed write keeps the old file.
/// </summary>
public static class DeviceStorage
{
    /// <summary>JSON of the local records: public fields and properties, enums as numbers.</summary>
    public static readonly JsonSerializerOptions JsonOptions = new() { IncludeFields = true };

    /// <summary>The persistent data folder followed by the directory separator.</summary>
    public static string LocalFolderAbsolutePath
    {
        get
        {
            var root = BackendContext.Engine?.DataPath ?? throw new InvalidOperationException("No engine: the data folder is unknown");
            return Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        }
    }

    /// <summary>The absolute path of a file in the data folder; a path that would leave the folder is refused.</summary>
    public static string FullPath(string relativePath)
    {
        var root = LocalFolderAbsolutePath;
        var full = Path.GetFullPath(Path.Combine(root, relativePath));
        if (!full.StartsWith(root, StringComparison.Ordinal))
            throw new ArgumentException($"'{relativePath}' is not inside the data folder", nameof(relativePath));
        return full;
    }

    public static void WriteText(string relativePath, string data) => WriteFile(relativePath, Encoding.UTF8.GetBytes(data));

    public static string ReadText(string relativePath)
    {
        var path = FullPath(relativePath);
        return File.Exists(path) ? File.ReadAllText(path, Encoding.UTF8) : "";
    }

    public static bool TextExists(string relativePath) => File.Exists(FullPath(relativePath));

    public static bool FileExists(string relativePath) => File.Exists(FullPath(relativePath));

    public static void Delete(string relativePath)
    {
        var path = FullPath(relativePath);
        if (File.Exists(path))
            File.Delete(path);
    }

    /// <summary>Replaces the whole file with <paramref name="bytes"/>.</summary>
    public static void WriteFile(string relativePath, byte[] bytes) => AtomicFile.WriteAllBytes(FullPath(relativePath), bytes);

    /// <summary>
    /// Like <see cref="WriteFile"/>, but the file is readable and writable by the player only
    /// from the moment it exists (for the remembered login and its key).
    /// </summary>
    public static void WritePrivateFile(string relativePath, byte[] bytes)
    {
        var path = FullPath(relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var tmp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        // A leftover temporary file may carry wider rights; the mode applies only to a new file.
        File.Delete(tmp);
        using (var fs = new FileStream(tmp, options))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, path, overwrite: true);
    }

    public static byte[]? ReadFile(string relativePath)
    {
        var path = FullPath(relativePath);
        return File.Exists(path) ? File.ReadAllBytes(path) : null;
    }

    public static void SaveJsonToDisk<T>(T obj, string pathKey) =>
        WriteText(pathKey, JsonSerializer.Serialize(obj, obj?.GetType() ?? typeof(T), JsonOptions));

    /// <summary>The record stored at <paramref name="pathKey"/>, or null when there is no file; text that is not JSON of <typeparamref name="T"/> throws <see cref="JsonException"/>.</summary>
    public static T? GetJsonFromDisk<T>(string pathKey) where T : class
    {
        if (!FileExists(pathKey))
            return null;
        return JsonSerializer.Deserialize<T>(ReadText(pathKey), JsonOptions);
    }
}
