using Sideways.Server.Backend.Hosting;
using Sideways.Server.Rooms;
using Sideways.Tests.Support;

namespace Sideways.E2E.Tests;

/// <summary>
/// Two copies of the game on one backend and one room service: both take the play page's "Drift battle",
/// meet in one duel, drift it out with each other's live score on the board and end on the same final order.
/// Screenshots are kept under e2e-shots/battle next to the test binaries.
/// </summary>
public class DriftBattleJourneyTests
{
    private static readonly string Shots = Path.Combine(AppContext.BaseDirectory, "e2e-shots", "battle");

    private static string Script(string name, string tag) => $"""
        waitfor NickNamePanel
        type NickName {name}
        click Create
        waitfor Garage
        click Play
        click Track DriftBattle
        waitfor WaitOpponentWindow
        wait 1
        shot {Shots}/{tag}-1-waiting.png
        waitfor DuelPreview
        wait 1
        shot {Shots}/{tag}-2-preview.png
        click Start
        waitfor LiveScores
        wait 14
        shot {Shots}/{tag}-3-battle.png
        waitfor FinalOrder
        wait 1
        shot {Shots}/{tag}-4-final.png
        print text BattlePhase
        quit
        """;

    [SkippableFact]
    public async Task Two_copies_queue_for_the_duel_and_drift_it_out_in_one_room()
    {
        var display = VirtualDisplay.Shared;
        Skip.If(display.Name is null, $"No window test: {display.Problem}.");
        Directory.CreateDirectory(Shots);
        var dir = Directory.CreateTempSubdirectory("sideways-e2e-battle").FullName;
        var seed = Path.Combine(dir, "seed");
        Directory.CreateDirectory(seed);
        // Long enough to watch, short enough for a test.
        File.WriteAllText(Path.Combine(seed, "title-data.driftbattle.json"),
            """{"public": {}, "server": {"OrvikDriftBattle": {"Track": "DriftBattle", "Seconds": 25, "JoinSeconds": 60, "GraceSeconds": 30} } }""");
        await using var backend = await BackendHost.StartAsync(new BackendOptions
        {
            Urls = "http://127.0.0.1:0", DataDir = Path.Combine(dir, "backend"), SeedDir = seed, LoginFailureLimitPerClient = 10_000,
        });
        using var rooms = RoomServer.Start(new RoomServerOptions { Port = 0 });
        try
        {
            var env = new Dictionary<string, string> { ["SIDEWAYS_AUTOPILOT"] = "1" };
            Task<AppRunner.Result> Play(string name, string tag)
            {
                var script = Path.Combine(dir, tag + ".txt");
                File.WriteAllText(script, Script(name, tag));
                var args = $"--data-dir \"{Path.Combine(dir, tag)}\" --backend {backend.BaseAddress} --rooms 127.0.0.1:{rooms.Port} --script \"{script}\"";
                return Task.Run(() => AppRunner.Run(args, display.Name, TimeSpan.FromMinutes(4), env));
            }
            var results = await Task.WhenAll(Play("Rival Red", "a"), Play("Rival Blue", "b"));
            foreach (var r in results)
            {
                Assert.True(r.ExitCode == 0, r.Output);
                Assert.DoesNotContain("E2E FAIL", r.Output, StringComparison.Ordinal);
                Assert.Contains("E2E text BattlePhase=Battle over", r.Output, StringComparison.Ordinal);
            }
            // Both copies met in the same room and print the same final order, taken from the server.
            string Order(string output) => output.Split('\n').Last(l => l.Contains("drift battle: final order", StringComparison.Ordinal)).Split("final order")[1].Trim();
            Assert.Equal(Order(results[0].Output), Order(results[1].Output));
            Assert.Contains("Rival Red", Order(results[0].Output), StringComparison.Ordinal);
            Assert.Contains("Rival Blue", Order(results[0].Output), StringComparison.Ordinal);
            // Each run counted: the server scored both, none came in late or was refused.
            Assert.Equal(2, Order(results[0].Output).Split(", ").Count(p => p.EndsWith(" Scored", StringComparison.Ordinal)));
            foreach (var tag in new[] { "a", "b" })
                foreach (var shot in new[] { "1-waiting", "2-preview", "3-battle", "4-final" })
                    Assert.True(File.Exists(Path.Combine(Shots, $"{tag}-{shot}.png")), $"{tag}-{shot}.png was not saved");
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
