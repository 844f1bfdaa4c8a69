using Orvik.Utils;
using Sideways.Engine;

namespace Orvik;

/// <summary>
/// Avatars and clan images come from addresses other players chose, so only http and https
/// addresses are fetched, a download stops at <see cref="MaxBytes"/>, only PNG and JPEG bytes
/// are kept, and whatever fails shows the placeholder instead.
/// </summary>
public static class RemoteImages
{
    public const int MaxBytes = 1024 * 1024;
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    private static readonly HttpClient _http = new(new SocketsHttpHandler { MaxAutomaticRedirections = 3 }) { Timeout = Timeout };

    public static bool IsAllowed(string? url) =>
        !string.IsNullOrEmpty(url) && Uri.TryCreate(url, UriKind.Absolute, out var u) && u.Scheme is "http" or "https";

    /// <summary>The image's bytes, or null when the address is not allowed, the download fails, is too large or is not an image.</summary>
    public static async Task<byte[]?> DownloadAsync(string? url, CancellationToken ct = default)
    {
        if (!IsAllowed(url))
            return null;
        try
        {
            using var response = await _http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode || response.Content.Headers.ContentLength > MaxBytes)
                return null;
            await using var body = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
            using var kept = new MemoryStream();
            var buffer = new byte[16 * 1024];
            int n;
            while ((n = await body.ReadAsync(buffer, ct).ConfigureAwait(false)) > 0)
            {
                if (kept.Length + n > MaxBytes)
                    return null;
                kept.Write(buffer, 0, n);
            }
            var bytes = kept.ToArray();
            return IsImage(bytes) ? bytes : null;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            return null;
        }
    }

    /// <summary>
    /// Shows the image at <paramref name="url"/> through <paramref name="show"/> on the main
    /// thread: from the cache when it is there, else downloaded (and cached when
    /// <paramref name="useCache"/>); <paramref name="placeholder"/> when anything fails.
    /// </summary>
    public static void Load(string? url, Texture? placeholder, Action<Texture?> show, bool useCache = true)
    {
        if (!IsAllowed(url))
        {
            BackendContext.Post(() => show(placeholder));
            return;
        }
        if (useCache && CacheUtils.IsInCache(url!))
        {
            show(Decode(url!) ?? placeholder);
            return;
        }
        _ = DownloadAsync(url).ContinueWith(t => BackendContext.Post(() =>
        {
            var bytes = t.IsCompletedSuccessfully ? t.Result : null;
            if (bytes is null)
            {
                show(placeholder);
                return;
            }
            CacheUtils.Save(url!, bytes);
            show(Decode(url!) ?? placeholder);
            if (!useCache)
                DeviceStorage.Delete(CacheUtils.GetMd5Hash(url!));
        }), TaskScheduler.Default);
    }

    private static Texture? Decode(string url)
    {
        try
        {
            return CacheUtils.GetTexture(url);
        }
        catch (Exception e)
        {
            Log.Warning($"Could not show the image from {url}: {e.Message}");
            return null;
        }
    }

    /// <summary>PNG or JPEG by their first bytes.</summary>
    public static bool IsImage(ReadOnlySpan<byte> b) =>
        (b.Length > 8 && b[0] == 0x89 && b[1] == 0x50 && b[2] == 0x4E && b[3] == 0x47) || (b.Length > 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF);
}
