/*
 * Starts a backend inside the test, fills its database with a thousand players, and then runs the
 * app against it with a script that spins the roulette and opens the leaderboard. The rows have to
 * be committed before the app starts, since the expected place of the new player follows from
 * them. What the app printed is read back through All, and the screenshots are checked by name.
 */
using Dapper;
using Sideways.Server.Backend.Hosting;
using Sideways.Server.Backend.Storage;
using Sideways.Tests.Support;

namespace Sideways.E2E.Tests;

/// <summary>
/// The roulette and the boards in the real app and window, against a backend service of the test's
/// own with a thousand drivers on the board. Screenshots under e2e-shots/progression.
/// </summary>
public class ProgressionJourneyTests
{
    private static readonly string Shots = Path.Combine(AppContext.BaseDirectory, "e2e-shots", "progression");

    private static List<string> All(string output, string key) =>
        output.Split('\n').Select(l => l.Trim()).Where(l => l.StartsWith("E2E " + key + "=", StringComparison.Ordinal)).Select(l => l[(5 + key.Length)..]).ToList();

    [SkippableFact]
    public async Task A_spin_lands_on_its_prize_and_the_board_of_a_thousand_shows_the_player_s_own_place()
    {
        var display = VirtualDisplay.Shared;
        Skip.If(display.Name is null, $"No window test: {display.Problem}.");
        Directory.CreateDirectory(Shots);
        var dir = Directory.CreateTempSubdirectory("sideways-e2e-progression").FullName;
        // Port 0 lets the system pick a free port, so the real address has to be read from
        // host.BaseAddress afterwards. The host is disposed when the method ends, after the
        // finally block.
        await using var host = await BackendHost.StartAsync(new BackendOptions { Urls = "http://127.0.0.1:0", DataDir = Path.Combine(dir, "backend") });
        try
        {
            var db = (IBackendDatabase)host.Services.GetService(typeof(IBackendDatabase))!;
            // One write transaction holds all the seeding, and both inserts are given it
            // explicitly. The inner block ends it before the app makes its own requests.
            await using (var w = await db.BeginWriteAsync())
            {
                for (int i = 0; i < 1000; i++)
                {
                    // Four digits give ids of equal length, from seed0000 to seed0999.
                    var id = "seed" + i.ToString("D4", System.Globalization.CultureInfo.InvariantCulture);
                    // The name counts from 1 while the id counts from 0, so seed0000 is "Driver
                    // 1". The key is built from the id, which makes it different for each player.
                    await w.Connection.ExecuteAsync(
                        "INSERT INTO players (id, entity_id, display_name, display_name_key, created_at) VALUES (@id, @entity, @name, @key, 0)",
                        new { id, entity = "E" + id, name = "Driver " + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), key = ("DRIVER " + id).ToUpperInvariant() }, w.Transaction);
                    // Experience falls by 150 per player, from 200000 for the first to 200000 -
                    // 999 * 150 = 50150 for the last. No two are tied and all are above zero,
                    // which fixes the newcomer's place.
                    await w.Connection.ExecuteAsync(
                        "INSERT INTO player_statistics (player_id, name, value, version, updated_at) VALUES (@id, 'PlayerExp', @value, 0, 0)",
                        new { id, value = 200_000 - i * 150 }, w.Transaction);
                }
                await w.CommitAsync();
            }

            var script = Path.Combine(dir, "progression.txt");
            // ShowDevPanel is watched from the first line, so the closing print speaks for the
            // whole run. After Spin the script waits 6.5 seconds before it reads the status, and
            // the friends tab is only photographed.
            File.WriteAllText(script, """
                watch ShowDevPanel
                waitfor NickNamePanel
                type NickName Wheel Driver
                click Create
                waitfor Garage
                wait 1
                click OnlineHub
                waitfor ProfileIcon
                wait 1.5
                click ShowRoulette
                waitfor RouletteSlot
                wait 1
                shot {shots}/01-roulette.png
                click Spin
                wait 6.5
                print text Status
                shot {shots}/02-roulette-won.png
                click Ok
                wait 0.5
                shot {shots}/03-roulette-landed.png
                click Close
                wait 0.5
                click ShowLeaderboards
                waitfor LeaderboardUser
                wait 1.5
                print text OwnRow
                shot {shots}/04-leaderboard.png
                click TabFriends
                wait 1.5
                shot {shots}/05-friends.png
                click Close
                wait 0.5
                print seen ShowDevPanel
                quit
                """.Replace("{shots}", Shots, StringComparison.Ordinal));
            // The --backend argument points the app at the seeded service; without it the thousand
            // players would not be on its board.
            var r = AppRunner.Run($"--data-dir \"{Path.Combine(dir, "data")}\" --backend {host.BaseAddress} --script \"{script}\"", display.Name, TimeSpan.FromMinutes(3));
            Assert.True(r.ExitCode == 0, r.Output);
            Assert.DoesNotContain("E2E FAIL", r.Output, StringComparison.Ordinal);
            // Just the start is compared, so the test holds whichever prize the wheel gives.
            // Assert.Single also fails if the status was not printed.
            Assert.StartsWith("You won ", Assert.Single(All(r.Output, "text Status")), StringComparison.Ordinal);
            // The new player has no experience: below all thousand, in place 1001, pinned under the list.
            Assert.Equal("1001", Assert.Single(All(r.Output, "text OwnRow")));
            Assert.Equal("False", Assert.Single(All(r.Output, "seen ShowDevPanel")));
            // Each expected file is named, so a missing screenshot is reported by its own name.
            Assert.All(new[] { "01-roulette", "02-roulette-won", "03-roulette-landed", "04-leaderboard", "05-friends" },
                shot => Assert.True(File.Exists(Path.Combine(Shots, shot + ".png")), shot));
        }
        finally
        {
            // The backend is still running here and may hold files in this folder, so a failed
            // delete is let go.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
