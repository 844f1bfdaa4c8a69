using System.Security.Cryptography;
using System.Text;
using Sideways.Engine;

namespace Orvik.Utils;

/// <summary>Images fetched from an address, cached in the data folder under the MD5 of the address.</summary>
public static class CacheUtils
{
    public static string GetMd5Hash(string text) =>
        Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(text ?? ""))).ToLowerInvariant();

    public static bool IsInCache(string url) => DeviceStorage.FileExists(GetMd5Hash(url));

    public static void Save(string url, byte[] bytes) => DeviceStorage.WriteFile(GetMd5Hash(url), bytes);

    /// <summary>Decodes the cached image (PNG or JPEG); callers check <see cref="IsInCache"/> first.</summary>
    public static Texture GetTexture(string url)
    {
        var name = GetMd5Hash(url);
        var bytes = DeviceStorage.ReadFile(name) ?? throw new FileNotFoundException($"No cached image for {url}");
        // The decoder goes by the file's extension, and cache files have none.
        var ext = bytes.Length > 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 ? ".jpg" : ".png";
        var temp = DeviceStorage.FullPath(name + ".decode" + ext);
        try
        {
            File.WriteAllBytes(temp, bytes);
            var texture = Texture.FromFile(temp);
            texture.Name = name;
            texture.MarkChanged();
            return texture;
        }
        finally
        {
            try { File.Delete(temp); } catch (IOException) { }
        }
    }
}
