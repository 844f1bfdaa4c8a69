/*
 * Checks the image downloader against a small web server started on this machine for each test.
 * Each route serves one kind of answer: a good image, text, too many bytes with or without a
 * stated length, or nothing. DownloadAsync must return the exact bytes for the good one and null
 * for the others. Addresses with other schemes must also be turned down by IsAllowed.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Orvik.Tests.Social;

/// <summary>Images from addresses other players chose: only http(s), size capped, only images, placeholder otherwise.</summary>
public sealed class RemoteImagesTests : IAsyncLifetime
{
    private static readonly byte[] Png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13];
    private WebApplication _app = null!;
    private string _base = "";

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        // Routes are mapped before the start. Port 0 lets the system pick a free port, so the real
        // address can be read only once the server runs.
        _app = builder.Build();
        _app.MapGet("/ok.png", () => Results.Bytes(Png, "image/png"));
        // The path ends in .png but the answer is text, so the ending alone must not be enough.
        _app.MapGet("/text.png", () => Results.Text("<html>not an image</html>"));
        // The 12 bytes of Png plus MaxBytes more give a body 12 bytes over the cap.
        _app.MapGet("/huge.png", () => Results.Bytes(Png.Concat(new byte[RemoteImages.MaxBytes]).ToArray(), "image/png"));
        // No length announced: the cap must hold while reading.
        _app.MapGet("/stream.png", async (HttpContext h) =>
        {
            h.Response.ContentType = "image/png";
            await h.Response.Body.WriteAsync(Png);
            var chunk = new byte[64 * 1024];
            // Goes on until more than MaxBytes has been sent after the first bytes, so the total
            // passes the cap whatever its value.
            for (var sent = 0; sent <= RemoteImages.MaxBytes; sent += chunk.Length)
                await h.Response.Body.WriteAsync(chunk);
        });
        _app.MapGet("/missing.png", () => Results.NotFound());
        await _app.StartAsync();
        _base = _app.Urls.First().TrimEnd('/');
    }

    public async Task DisposeAsync() => await _app.DisposeAsync();

    [Fact]
    public async Task A_small_image_over_http_is_fetched()
    {
        Assert.Equal(Png, await RemoteImages.DownloadAsync(_base + "/ok.png"));
    }

    [Theory]
    [InlineData("/text.png", "not an image")]
    [InlineData("/huge.png", "announced over the cap")]
    [InlineData("/stream.png", "grows over the cap while read")]
    [InlineData("/missing.png", "not found")]
    public async Task A_download_that_is_not_a_small_image_gives_nothing(string path, string because)
    {
        Assert.True(await RemoteImages.DownloadAsync(_base + path) is null, because);
    }

    /// <summary>
    /// Asks IsAllowed as well as DownloadAsync, because a null download alone could also come from
    /// a failed request.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://example.test/a.png")]
    [InlineData("data:image/png;base64,iVBORw0KGgo=")]
    [InlineData("/relative.png")]
    [InlineData("")]
    public async Task Only_http_and_https_addresses_are_fetched(string url)
    {
        Assert.False(RemoteImages.IsAllowed(url));
        Assert.Null(await RemoteImages.DownloadAsync(url));
    }
}
