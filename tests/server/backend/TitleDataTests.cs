using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;
using Sideways.Server.Backend.Hosting;
using Sideways.Server.Backend.Storage;

namespace Sideways.Server.Backend.Tests;

/// <summary>
/// Title data is parsed once and kept, yet a change is seen by the very next call, however it
/// was made: through the service, by another node, or by an operator straight in the database
/// (who may leave updated_at as it was).
/// </summary>
public sealed class TitleDataTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sideways-backend-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private static string Table(params int[] thresholds) =>
        "{\"Table\":[" + string.Join(",", thresholds.Select(t => "{\"Expirience\":" + t.ToString(System.Globalization.CultureInfo.InvariantCulture) + "}")) + "]}";

    [Fact]
    public async Task An_edited_level_table_is_used_by_the_next_read_and_the_next_grant()
    {
        var options = await TestStore.UseAsync(new BackendOptions { Urls = "http://127.0.0.1:0", DataDir = _dir, DeveloperMode = true });
        await using var host = await BackendHost.StartAsync(options);
        using var client = new BackendClient(new BackendClientOptions { BaseAddress = host.BaseAddress });
        (await client.LoginWithCustomIdAsync(new LoginWithCustomIdRequest { CustomId = "editor-" + Guid.NewGuid() })).Require();
        (await client.ExecuteFunctionAsync("AddPlayerExperience", Wire.AddExp(150))).Result<LevelInfoData>();
        // Read twice, so the table is surely parsed and kept before it changes.
        (await client.ExecuteFunctionAsync("GetPlayerExperienceData")).Result<LevelInfoData>();
        (await client.ExecuteFunctionAsync("GetPlayerExperienceData")).Result<LevelInfoData>();

        foreach (var (table, level, next) in new[] { (Table(0, 10_000), 1, 10_000), (Table(0, 100, 200, 300), 2, 200), (Table(0, 10_000), 1, 10_000) })
        {
            Assert.Equal(1, await TestStore.ExecuteAsync(options,
                $"UPDATE title_data SET value = '{table}' WHERE data_key = 'OrvikLevelTable'"));
            var read = (await client.ExecuteFunctionAsync("GetPlayerExperienceData")).Result<LevelInfoData>();
            Assert.Equal((150, level, next), (read.CurrentExp, read.CurrentLevel, read.NextLevelExp));
        }

        // The grant reads the table in its own transaction: the edit counts there too.
        Assert.Equal(1, await TestStore.ExecuteAsync(options,
            $"UPDATE title_data SET value = '{Table(0, 100, 200, 300)}' WHERE data_key = 'OrvikLevelTable'"));
        var granted = (await client.ExecuteFunctionAsync("AddPlayerExperience", Wire.AddExp(100))).Result<LevelInfoData>();
        Assert.Equal((250, 3, 300), (granted.CurrentExp, granted.CurrentLevel, granted.NextLevelExp));
    }

    private sealed record Shape(int Value);

    [Fact]
    public async Task A_stored_entry_is_read_anew_after_each_change_and_a_malformed_one_is_not_kept()
    {
        await using var store = await TestStore.OpenMigratedAsync();
        var data = new PlayerDataStore(store.Database);
        async Task SetAsync(string value)
        {
            await using var w = await store.Database.BeginWriteAsync();
            // The same time every write: nothing but the text tells the versions apart.
            await data.SetTitleValueAsync(w, "Shape", value, isPublic: false, now: 7);
            await w.CommitAsync();
        }

        await SetAsync("{\"Value\":1}");
        Assert.Equal(1, (await data.GetTitleJsonAsync<Shape>("Shape"))!.Value);
        Assert.Same(await data.GetTitleJsonAsync<Shape>("Shape"), await data.GetTitleJsonAsync<Shape>("Shape"));

        await SetAsync("{\"Value\":2}");
        Assert.Equal(2, (await data.GetTitleJsonAsync<Shape>("Shape"))!.Value);

        await SetAsync("{\"Value\":");
        Assert.Null(await data.GetTitleJsonAsync<Shape>("Shape"));

        // Back to an earlier text: its value again, not the last good one.
        await SetAsync("{\"Value\":1}");
        await using (var w = await store.Database.BeginWriteAsync())
            Assert.Equal(1, (await data.GetTitleJsonAsync<Shape>("Shape", w))!.Value);
    }
}
