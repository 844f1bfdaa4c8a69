/*
 * Exercises the code that keeps files on the device, against a real temporary folder. Each test
 * gets its own TestWorld, which installs a fresh engine as the backend context. The static helpers
 * then write below that engine's DataPath, where the tests inspect the files directly. Disposing
 * the world deletes its folder, so no test sees another's files.
 */
using Orvik.Core.Auth;
using Orvik.Utils;

namespace Orvik.Tests;

[Collection(BackendModulesCollection.Name)]
public sealed class StorageTests(BackendServiceFixture service) : IDisposable
{
    private readonly TestWorld _world = new(service);

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Files_live_in_the_engine_data_folder_and_a_shorter_write_replaces_the_whole_file()
    {
        DeviceStorage.WriteText("notes/a.txt", "a long first text");
        DeviceStorage.WriteText("notes/a.txt", "short");

        Assert.Equal("short", File.ReadAllText(Path.Combine(_world.Engine.DataPath, "notes", "a.txt")));
        Assert.Equal("short", DeviceStorage.ReadText("notes/a.txt"));
        Assert.False(File.Exists(Path.Combine(_world.Engine.DataPath, "notes", "a.txt.tmp")));
    }

    [Fact]
    public void Missing_files_are_not_errors()
    {
        // A missing file reads as an empty string, but as null for bytes and JSON. Delete has no
        // assert: the test passes if it does not throw.
        Assert.Equal("", DeviceStorage.ReadText("none.txt"));
        Assert.Null(DeviceStorage.ReadFile("none.bin"));
        Assert.Null(DeviceStorage.GetJsonFromDisk<BaseCredential>("none.json"));
        Assert.False(DeviceStorage.FileExists("none.bin"));
        DeviceStorage.Delete("none.bin");
    }

    /// <summary>
    /// The last case enters a folder first and then climbs two levels, so looking for ".." only at
    /// the start of a path would miss it.
    /// </summary>
    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("a/../../outside.txt")]
    public void A_path_that_leaves_the_data_folder_is_refused(string path) =>
        Assert.Throws<ArgumentException>(() => DeviceStorage.WriteText(path, "x"));

    [Fact]
    public void Cached_images_are_kept_under_the_md5_of_their_address()
    {
        const string url = "https://avatars.example.test/1.png";
        Assert.False(CacheUtils.IsInCache(url));

        CacheUtils.Save(url, [1, 2, 3]);

        Assert.True(CacheUtils.IsInCache(url));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(Path.Combine(_world.Engine.DataPath, CacheUtils.GetMd5Hash(url))));
    }

    [Fact]
    public void A_cached_png_decodes_although_its_file_has_no_extension()
    {
        const string url = "https://avatars.example.test/red.png";
        CacheUtils.Save(url, Convert.FromBase64String(
            "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8DwHwAFBQIAX8jx0gAAAABJRU5ErkJggg=="));

        var texture = CacheUtils.GetTexture(url);

        Assert.Equal(1, texture.Width);
        Assert.Equal(1, texture.Height);
        Assert.True(CacheUtils.IsInCache(url));
        Assert.Empty(Directory.GetFiles(_world.Engine.DataPath, "*.decode*"));
    }

    [Fact]
    public void The_generated_device_id_is_kept_across_starts_and_not_in_plain_text()
    {
        // TestWorld installs an override that returns its own DeviceId. Null removes it, so
        // DEVICE_ID takes the real path.
        Device.OverrideForTests(null);
        var id = Device.DEVICE_ID;
        Assert.Equal(id, Device.DEVICE_ID);

        _world.Restart();
        // Restart installed the override again, so it must be removed a second time, or the
        // comparison would see the world's id.
        Device.OverrideForTests(null);

        Assert.Equal(id, Device.DEVICE_ID);
        Assert.Equal(32, id.Length);
        Assert.DoesNotContain(id, File.ReadAllText(Path.Combine(_world.Engine.DataPath, Device.GeneratedIdFile)), StringComparison.Ordinal);
    }

    [Fact]
    public void The_system_device_id_is_used_when_the_asset_asks_for_it()
    {
        _world.Restart(new Scriptable.AuthData { DeviceIdProvider = Scriptable.DeviceIdDataProvider.SYSTEM_UNIQUE_ID });
        Device.OverrideForTests(null);

        Assert.Equal(Device.SystemUniqueId(), Device.DEVICE_ID);
        // Choosing the system id must not leave a generated one behind on disk.
        Assert.False(File.Exists(Path.Combine(_world.Engine.DataPath, Device.GeneratedIdFile)));
    }
}
