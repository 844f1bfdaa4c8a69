/*
 * Plays one scripted session of the real app against a backend hosted in the test process.
 * ShiftedClock is given to the backend only, so the tournament ends while the app is running. The
 * test writes the script to a temporary directory, AppRunner runs the app with it, and All picks
 * the script's printed values out of the output for the final checks. Everything before the
 * tournament's end has to happen within the time the clock leaves.
 */
using Sideways.Server.Backend.Hosting;
using Sideways.Tests.Support;

namespace Sideways.E2E.Tests;

/// <summary>
/// A --dev run against a developer backend of the test's own, whose clock puts the end of the week's
/// tournament a minute ahead: the developer panel adds experience and tournament points, a daily task
/// is finished and collected, and the tournament's countdown runs out in the window, which then pays
/// the finish. Screenshots under e2e-shots/developer.
/// </summary>
public class DeveloperJourneyTests
{
    private static readonly string Shots = Path.Combine(AppContext.BaseDirectory, "e2e-shots", "developer");

    /// <summary>The wall clock moved by a fixed offset, so a period ends when the test wants it to.</summary>
    private sealed class ShiftedClock(TimeSpan offset) : TimeProvider
    {
        /// <summary>
        /// System is TimeProvider.System here, not the namespace. Only the time of day is moved;
        /// timers and timestamps keep the base class's behaviour and run at real speed.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => System.GetUtcNow() + offset;
    }

    /// <summary>
    /// Returns the values printed for one key, in order. "E2E " and "=" make up the 5: for "text
    /// DevStatus", 14 characters long, the value starts at index 19. Trim also removes a carriage
    /// return.
    /// </summary>
    private static List<string> All(string output, string key) =>
        output.Split('\n').Select(l => l.Trim()).Where(l => l.StartsWith("E2E " + key + "=", StringComparison.Ordinal)).Select(l => l[(5 + key.Length)..]).ToList();

    [SkippableFact]
    public async Task The_developer_panel_feeds_the_screens_and_the_tournament_ends_in_the_window_with_its_prize()
    {
        var display = VirtualDisplay.Shared;
        // Skip.If throws to end the test, which counts as skipped only under SkippableFact.
        Skip.If(display.Name is null, $"No window test: {display.Problem}.");
        Directory.CreateDirectory(Shots);
        var dir = Directory.CreateTempSubdirectory("sideways-e2e-developer").FullName;
        // A Monday 00:00 UTC (the weekly tournament's end) seventy seconds from now.
        var monday = new DateTimeOffset(2026, 6, 15, 0, 0, 0, TimeSpan.Zero);
        // Adding this offset to the present gives Monday minus 70 seconds, so the backend starts
        // at Sunday 23:58:50. Its own start, the app's start and the clicks on Join and
        // DevTour1000 all have to fit before midnight.
        var clock = new ShiftedClock(monday - (DateTimeOffset.UtcNow + TimeSpan.FromSeconds(70)));
        // Port 0 lets the system choose a free port; the app is told the real one through
        // host.BaseAddress.
        await using var host = await BackendHost.StartAsync(new BackendOptions
        {
            Urls = "http://127.0.0.1:0", DataDir = Path.Combine(dir, "backend"), DeveloperMode = true, TimeProvider = clock,
        });
        try
        {
            var script = Path.Combine(dir, "developer.txt");
            // The waits add up to 39.3 by the end of "wait 25", and "waitfor Finish" takes up what
            // is left of the countdown. Longer waits before the Join or DevTour1000 click eat into
            // the 70 seconds. The text is not interpolated, so {shots} is filled in by the Replace
            // at the end.
            File.WriteAllText(script, """
                waitfor NickNamePanel
                type NickName Dev Driver
                click Create
                waitfor Garage
                wait 1
                click OnlineHub
                waitfor ProfileIcon
                wait 1.5
                click ShowTournament
                waitfor Join
                wait 0.5
                click Join
                waitfor Leave
                click Close
                wait 0.5
                click ShowDevPanel
                wait 0.8
                click DevExp1000
                wait 1
                click DevTour1000
                wait 1
                print text DevStatus
                shot {shots}/01-dev-panel.png
                click BackToHub
                wait 0.5
                click ShowDailyTasks
                waitfor TaskSlot
                wait 1
                click AddPointBt
                wait 1
                click AddPointBt
                wait 1
                click AddPointBt
                wait 1
                shot {shots}/02-tasks-done.png
                click RewardBt
                wait 1.5
                shot {shots}/03-task-reward.png
                click Ok
                wait 0.5
                shot {shots}/04-tasks-collected.png
                click Close
                wait 0.5
                click ShowTournament
                waitfor Leave
                wait 1
                shot {shots}/05-tournament.png
                print text TimerLabel
                wait 25
                waitfor Finish
                wait 1
                shot {shots}/06-tournament-over.png
                click Finish
                waitfor PlaceLabel
                wait 1
                print text PlaceLabel
                print text Migration
                shot {shots}/07-tournament-result.png
                click Ok
                wait 1
                print balance VM
                quit
                """.Replace("{shots}", Shots, StringComparison.Ordinal));
            // The data directory is new, so the app has no driver yet and the script can begin at
            // the nickname panel. Three minutes cover the countdown and the steps after it.
            var r = AppRunner.Run($"--data-dir \"{Path.Combine(dir, "data")}\" --dev --backend {host.BaseAddress} --script \"{script}\"", display.Name, TimeSpan.FromMinutes(3));
            // The app's whole output is the failure message, which shows the script step that went
            // wrong.
            Assert.True(r.ExitCode == 0, r.Output);
            Assert.DoesNotContain("E2E FAIL", r.Output, StringComparison.Ordinal);
            // Single also fails when the line is missing or printed twice.
            Assert.Equal("Tournament points +1000", Assert.Single(All(r.Output, "text DevStatus")));
            Assert.Equal("You finished in 1 place", Assert.Single(All(r.Output, "text PlaceLabel")));
            Assert.Equal("Promoted to Silver league!", Assert.Single(All(r.Output, "text Migration")));
        }
        finally
        {
            // The host is disposed only when the method ends, so it is still running here. A file
            // in use raises IOException, which is dropped so that cleanup does not replace the
            // test's own result.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
