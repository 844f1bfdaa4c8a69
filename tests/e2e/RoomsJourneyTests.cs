/*
 * Runs the app once on a script that goes from the first start through the play page and the lobby
 * into a newly made room. The test starts no services of its own and passes no backend address.
 * Success is read from the exit code, the printed scene name and the colours in the screenshots.
 */
using Sideways.Tests.Support;

namespace Sideways.E2E.Tests;

/// <summary>
/// The online rooms in the real app and window: garage, play page, the lobby's nickname prompt, a room made
/// on the yard map, and the player's avatar walking there. Screenshots are kept under e2e-shots/rooms.
/// </summary>
public class RoomsJourneyTests
{
    private static readonly string Shots = Path.Combine(AppContext.BaseDirectory, "e2e-shots", "rooms");

    [SkippableFact]
    public void From_the_garage_a_player_makes_a_room_and_walks_its_map()
    {
        var display = VirtualDisplay.Shared;
        Skip.If(display.Name is null, $"No window test: {display.Problem}.");
        Directory.CreateDirectory(Shots);
        var dir = Directory.CreateTempSubdirectory("sideways-e2e-rooms").FullName;
        try
        {
            var script = Path.Combine(dir, "rooms.txt");
            // The name is typed twice, into NickName at the first start and into Nickname at the
            // lobby's prompt. NextMap is clicked once before Create, and the scene check below
            // depends on that choice. Resume comes before the wait for Walker, so the last
            // screenshot is taken after it.
            File.WriteAllText(script, """
                waitfor NickNamePanel
                type NickName Walker
                click Create
                waitfor Garage
                wait 2
                click Play
                wait 1
                click OnlineRooms
                waitfor Continue
                type Nickname Walker
                click Continue
                waitfor FindRoom
                wait 1
                shot {shots}/01-lobby.png
                click CreateRoom
                type RoomName E2E yard
                click NextMap
                click Create
                waitfor InGameManager
                print scene now
                click Resume
                waitfor Walker
                wait 1.5
                shot {shots}/02-yard.png
                quit
                """.Replace("{shots}", Shots, StringComparison.Ordinal));
            var run = AppRunner.Run($"--data-dir \"{Path.Combine(dir, "data")}\" --script \"{script}\"", display.Name, TimeSpan.FromMinutes(3));
            Assert.True(run.ExitCode == 0, run.Output);
            Assert.DoesNotContain("E2E FAIL", run.Output, StringComparison.Ordinal);
            // Shows that the room opened on the map that was picked, not merely that some room was
            // entered.
            Assert.Contains("E2E scene now=Yard", run.Output, StringComparison.Ordinal);
            // Guards against an empty window: a shot with 20 colours or fewer fails, and its path
            // is in the message.
            foreach (var shot in Directory.GetFiles(Shots, "*.png"))
                Assert.True(WindowTests.DistinctColours(shot) > 20, shot + " looks blank.");
        }
        finally { Directory.Delete(dir, true); }
    }
}
