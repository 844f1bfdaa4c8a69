/*
 * Runs the app once on a written script that goes from the garage to the hub and back, then
 * compares what it printed along the way. The player is printed at three points and the scene at
 * two, so the lists that All returns can be matched by position with the steps of the script.
 * Adding or moving a print in the script therefore means changing the checks below it.
 */
using Sideways.Tests.Support;

namespace Sideways.E2E.Tests;

/// <summary>
/// The garage and the online hub are one product: garage → hub → account form → back to the garage on
/// one login. Screenshots are kept under e2e-shots/hub next to the test binaries.
/// </summary>
public class HubJourneyTests
{
    private static readonly string Shots = Path.Combine(AppContext.BaseDirectory, "e2e-shots", "hub");

    /// <summary>
    /// Returns the values of one key in the order they were printed, for example "Lobby" and "Menu"
    /// for "scene now". The equals sign is part of the match, so a longer key with the same start
    /// is not picked up.
    /// </summary>
    private static List<string> All(string output, string key) =>
        output.Split('\n').Select(l => l.Trim()).Where(l => l.StartsWith("E2E " + key + "=", StringComparison.Ordinal)).Select(l => l[(5 + key.Length)..]).ToList();

    [SkippableFact]
    public void The_hub_and_back_run_on_the_garage_s_session()
    {
        var display = VirtualDisplay.Shared;
        Skip.If(display.Name is null, $"No window test: {display.Problem}.");
        Directory.CreateDirectory(Shots);
        var dir = Directory.CreateTempSubdirectory("sideways-e2e-hub").FullName;
        try
        {
            var script = Path.Combine(dir, "hub.txt");
            // Both LobbyContext and ProfileIcon are waited for before the hub is read, and the
            // account form is closed before BackToGarage is clicked. The login count is printed
            // last so that it covers the whole round trip.
            File.WriteAllText(script, """
                waitfor NickNamePanel
                type NickName Hub Driver
                click Create
                waitfor Garage
                wait 1.5
                print player now
                click OnlineHub
                waitfor LobbyContext
                waitfor ProfileIcon
                wait 1.5
                print scene now
                print player now
                shot {shots}/01-hub.png
                click ProfileIcon
                waitfor AccountForm
                wait 1
                shot {shots}/02-account.png
                click CloseBottom
                wait 0.5
                click BackToGarage
                waitfor Garage
                wait 1.5
                print scene now
                print player now
                print logins now
                quit
                """.Replace("{shots}", Shots, StringComparison.Ordinal));
            // The data folder is a new one inside the temp folder, which is why the script can
            // count on the nickname panel.
            var r = AppRunner.Run($"--data-dir \"{Path.Combine(dir, "data")}\" --script \"{script}\"", display.Name, TimeSpan.FromMinutes(3));
            Assert.True(r.ExitCode == 0, r.Output);
            Assert.DoesNotContain("E2E FAIL", r.Output, StringComparison.Ordinal);
            var players = All(r.Output, "player now");
            // The count is checked first, with the output as message, because the next check
            // compares with players[0] and would pass on a list that is too short.
            Assert.True(players.Count == 3, r.Output);
            Assert.All(players, p => Assert.Equal(players[0], p));
            // Only the end is compared, so whatever is printed before the nickname may differ from
            // run to run.
            Assert.EndsWith("Hub Driver", players[0], StringComparison.Ordinal);
            Assert.Equal(["Lobby", "Menu"], All(r.Output, "scene now"));
            // The shell's own login may land before the walk-through starts counting; no other may follow.
            Assert.InRange(int.Parse(Assert.Single(All(r.Output, "logins now")), System.Globalization.CultureInfo.InvariantCulture), 0, 1);
        }
        finally
        {
            // An IOException while deleting is swallowed, so a file still in use cannot turn a
            // passed test into a failed one or hide the real failure.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
