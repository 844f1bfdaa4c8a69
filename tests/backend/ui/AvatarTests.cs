/*
 * Drives an AvatarDrawer against a small web server inside the test process, so pictures are
 * really fetched over http without leaving the machine. InitializeAsync starts the server on a
 * free port, and a middleware counts requests in _hits; xUnit builds a new instance per test case,
 * so the count starts at zero. Drawer sets up a world with one avatar, and the tests step that
 * world until DownloadsFinished reports the outcome. They then compare the shown address, the
 * texture, the initials and the request count.
 */
using System.IO.Compression;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Orvik.Scriptable;
using Orvik.UI;
using Sideways.Engine;
using Sideways.Engine.UI;

namespace Orvik.Tests.UI;

/// <summary>Players' pictures from addresses they chose: shown when they are small images over http(s), the default otherwise.</summary>
[Collection(BackendModulesCollection.Name)]
public sealed class AvatarTests(BackendServiceFixture service) : IAsyncLifetime
{
    private WebApplication _app = null!;
    /// <summary>
    /// Known only after the server has started, because the port is picked by the system;
    /// InitializeAsync fills it without a trailing slash.
    /// </summary>
    private string _base = "";
    /// <summary>
    /// Incremented on server threads while the test thread steps the world, hence the Interlocked
    /// call in the middleware.
    /// </summary>
    private int _hits;

    /// <summary>A real 3×2 PNG, so the picture is decoded as the game would decode it.</summary>
    private static byte[] Png()
    {
        // A PNG chunk is length, type, data and checksum. The length counts the data alone, while
        // the checksum covers type and data together.
        static byte[] Chunk(string type, byte[] data)
        {
            var typed = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
            // PNG numbers are big-endian and BitConverter gives little-endian on common hardware,
            // so the bytes are turned round: 13 becomes 0, 0, 0, 13.
            var len = BitConverter.GetBytes(data.Length); Array.Reverse(len);
            var crc = BitConverter.GetBytes(Crc32(typed)); Array.Reverse(crc);
            return len.Concat(typed).Concat(crc).ToArray();
        }
        // Width 3, height 2, 8 bits per channel, colour type 2 (RGB), then the default
        // compression, filter and no interlacing.
        var header = new byte[] { 0, 0, 0, 3, 0, 0, 0, 2, 8, 2, 0, 0, 0 };
        // Two rows of 10 bytes: a filter byte of 0, then three pixels of three bytes. Changing the
        // size in the header means changing this array too.
        var raw = new byte[] { 0, 255, 0, 0, 0, 255, 0, 0, 0, 255, 0, 10, 20, 30, 40, 50, 60, 70, 80, 90 };
        using var z = new MemoryStream();
        // The inner using closes the compressor before z is read; without that the end of the zlib
        // stream would be missing from ToArray.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(raw);
        return new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }
            .Concat(Chunk("IHDR", header)).Concat(Chunk("IDAT", z.ToArray())).Concat(Chunk("IEND", [])).ToArray();
    }

    /// <summary>
    /// The CRC-32 that PNG asks for, worked out bit by bit from the low end, starting from all ones
    /// and inverted at the finish.
    /// </summary>
    private static uint Crc32(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        _app = builder.Build();
        // Registered ahead of the routes, so a request answered with 404 is counted as well.
        _app.Use(async (ctx, next) => { Interlocked.Increment(ref _hits); await next(ctx); });
        var png = Png();
        _app.MapGet("/me.png", () => Results.Bytes(png, "image/png"));
        // Begins with the same valid picture as /me.png and exceeds MaxBytes by exactly that
        // picture's length, so size is what sets it apart.
        _app.MapGet("/huge.png", () => Results.Bytes(png.Concat(new byte[RemoteImages.MaxBytes]).ToArray(), "image/png"));
        _app.MapGet("/page.png", () => Results.Text("<html>not a picture</html>"));
        _app.MapGet("/missing.png", () => Results.NotFound());
        await _app.StartAsync();
        _base = _app.Urls.First().TrimEnd('/');
    }

    public async Task DisposeAsync() => await _app.DisposeAsync();

    /// <summary>
    /// The options are registered before the drawer exists, with the avatar cache off. The caller
    /// owns the returned world and must dispose it.
    /// </summary>
    private static (UiWorld ui, AvatarDrawer drawer) Drawer(BackendServiceFixture service, AvatarDisplayOptions option)
    {
        var ui = new UiWorld(service);
        ui.Engine.Content.Register(new ExamplesConfig().ResourcePath, new ExamplesConfig { AvatarDisplay = option, UseCacheForAvatars = false });
        OrvikScriptable.ResetForTests();
        var canvas = Ui.Canvas(ui.Engine);
        var disc = Ui.Image(canvas, "Avatar", Theme.Accent, Theme.Circle);
        disc.Rect.PlaceTopLeft(10, 10, 64, 64);
        var initials = Ui.Label(disc, "?", name: "Initials");
        var drawer = disc.SceneObject.AddComponent<AvatarDrawer>(a => { a.AvatarImage = disc; a.Initials = initials; });
        ui.Step(1);
        drawer.SetName("Ann Racer");
        return (ui, drawer);
    }

    /// <summary>
    /// The download runs in real time while the world moves only when stepped, so frames alternate
    /// with short sleeps. After 3000 rounds, at least six seconds, the assertion fails instead of
    /// hanging.
    /// </summary>
    private static void WaitFor(UiWorld ui, Func<bool> done)
    {
        for (int i = 0; i < 3000 && !done(); i++) { ui.Step(1); Thread.Sleep(2); }
        Assert.True(done());
    }

    [Fact]
    public void A_small_picture_over_http_shows_in_place_of_the_initials()
    {
        var (ui, drawer) = Drawer(service, AvatarDisplayOptions.LOAD_AVATAR_URL);
        using var _ = ui;
        drawer.LoadAvatarFromUrl(_base + "/me.png", "someone");
        WaitFor(ui, () => drawer.DownloadsFinished == 1);
        Assert.Equal(_base + "/me.png", drawer.ShownUrl);
        // 3 by 2 is the size written in Png, which ties the texture to the served bytes.
        Assert.Equal((3, 2), (drawer.AvatarImage!.Texture!.Width, drawer.AvatarImage.Texture.Height));
        Assert.False(drawer.Initials!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The second value is how many requests the address may cause: refused content is still asked
    /// for once, a refused address not at all.
    /// </summary>
    [Theory]
    [InlineData("/huge.png", 1)]
    [InlineData("/page.png", 1)]
    [InlineData("/missing.png", 1)]
    [InlineData("file:///etc/passwd", 0)]
    [InlineData("ftp://127.0.0.1/me.png", 0)]
    [InlineData("", 0)]
    public void Anything_else_leaves_the_initials_and_only_http_addresses_are_asked(string address, int requests)
    {
        var (ui, drawer) = Drawer(service, AvatarDisplayOptions.LOAD_AVATAR_URL);
        using var _ = ui;
        // Taken before the first load, so the final Assert.Same compares with the default picture
        // and not the downloaded one.
        var disc = drawer.AvatarImage!.Texture;
        // First a good picture, so a failure must also take it away again.
        drawer.LoadAvatarFromUrl(_base + "/me.png", "someone");
        WaitFor(ui, () => drawer.DownloadsFinished == 1);
        // Read once the good picture has arrived, so the difference below covers the second
        // address only.
        int before = _hits;
        var url = address.StartsWith('/') ? _base + address : address;
        drawer.LoadAvatarFromUrl(url, "someone");
        // Where no request is expected there is no download to wait for, so two frames are stepped
        // instead.
        if (requests > 0) WaitFor(ui, () => drawer.DownloadsFinished == 2);
        else ui.Step(2);
        Assert.Equal(requests, _hits - before);
        Assert.Equal("", drawer.ShownUrl);
        Assert.Same(disc, drawer.AvatarImage.Texture);
        Assert.True(drawer.Initials!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void With_default_pictures_only_nothing_is_downloaded()
    {
        var (ui, drawer) = Drawer(service, AvatarDisplayOptions.ONLY_DEFAULT);
        using var _ = ui;
        drawer.LoadAvatarFromUrl(_base + "/me.png", "someone");
        drawer.LoadProfileAvatar("someone");
        ui.Step(30);
        Assert.Equal(0, _hits);
        Assert.Equal("", drawer.ShownUrl);
    }
}
