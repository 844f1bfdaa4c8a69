using Microsoft.Data.Sqlite;
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;
using Sideways.Server.Backend.Hosting;

namespace Sideways.Server.Backend.Tests;

public sealed class HostingTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sideways-backend-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public async Task A_restart_keeps_players_and_does_not_seed_again()
    {
        var options = await TestStore.UseAsync(new BackendOptions { Urls = "http://127.0.0.1:0", DataDir = _dir, DeveloperMode = true });
        string playerId;
        await using (var host = await BackendHost.StartAsync(options))
        {
            using var client = new BackendClient(new BackendClientOptions { BaseAddress = host.BaseAddress });
            playerId = (await client.LoginWithCustomIdAsync(new LoginWithCustomIdRequest { CustomId = "keeper" })).Require().PlayerId;
            (await client.ExecuteFunctionAsync("AddPlayerExperience", Wire.AddExp(150))).Result<LevelInfoData>();
        }

        // An operator edits the level table between runs; the next start must keep the edit.
        Assert.Equal(1, await TestStore.ExecuteAsync(options,
            "UPDATE title_data SET value = '{\"Table\":[{\"Expirience\":0},{\"Expirience\":10000}]}' WHERE data_key = 'OrvikLevelTable'"));

        await using (var host = await BackendHost.StartAsync(options))
        {
            using var client = new BackendClient(new BackendClientOptions { BaseAddress = host.BaseAddress });
            var again = (await client.LoginWithCustomIdAsync(new LoginWithCustomIdRequest { CustomId = "keeper" })).Require();
            Assert.False(again.NewlyCreated);
            Assert.Equal(playerId, again.PlayerId);
            var level = (await client.ExecuteFunctionAsync("GetPlayerExperienceData")).Result<LevelInfoData>();
            Assert.Equal(150, level.CurrentExp);
            Assert.Equal(1, level.CurrentLevel);
            Assert.Equal(10000, level.NextLevelExp);
        }
    }

    [Fact]
    public void The_command_line_sets_the_address_and_the_data_folder()
    {
        var o = Program.ParseOptions(["--urls", "http://127.0.0.1:5080", "--data-dir", _dir]);
        Assert.Equal("http://127.0.0.1:5080", o.Urls);
        Assert.Equal(_dir, o.DataDir);
        Assert.Throws<ArgumentException>(() => Program.ParseOptions(["--port", "1"]));
        Assert.Throws<ArgumentException>(() => Program.ParseOptions(["--urls"]));
        Assert.Null(o.Database);

        var pg = Program.ParseOptions(["--data-dir", _dir, "--database", "postgres://game:pw@db.example.test:5433/sideways"]);
        Assert.Equal("postgres://game:pw@db.example.test:5433/sideways", pg.Database);
        // A mistyped address stops the start with a plain message, before any connection is tried.
        var bad = Assert.Throws<ArgumentException>(() => Program.ParseOptions(["--data-dir", _dir, "--database", "postgres://game:hunter2@db.example.test"]));
        Assert.DoesNotContain("hunter2", bad.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Settings_come_from_the_settings_file_in_the_data_folder()
    {
        Directory.CreateDirectory(_dir);
        await File.WriteAllTextAsync(Path.Combine(_dir, "backend.settings.json"),
            "{\"FunctionsMasterKey\":\"from-file\",\"LoginFailureLimit\":7,\"Smtp\":{\"Host\":\"mail.example.test\",\"Port\":2525,\"From\":\"noreply@example.test\"}}");
        var o = Program.ParseOptions(["--data-dir", _dir]);
        Assert.Equal("from-file", o.FunctionsMasterKey);
        Assert.Equal(7, o.LoginFailureLimit);
        Assert.Equal(2525, o.Smtp!.Port);
    }
}
