/*
 * Drives the app from the outside: each start gets a text script of commands, and the test then
 * judges it by the exit code, the "E2E key=value" lines it printed and the screenshots. Script
 * writes the commands to a temp folder, while All and Printed turn the output back into values.
 * The two starts must run in this order on one data folder, because the second checks what the
 * first bought and fitted.
 */
using Sideways.Tests.Support;

namespace Sideways.E2E.Tests;

/// <summary>
/// A new player's whole way in the real app and window: first start, nickname, garage, tuning shop,
/// buying and fitting a bumper, back to the garage, a drive on the test track; then a second start
/// on the same data folder. Screenshots of every screen are kept under e2e-shots/garage.
/// </summary>
public class GarageJourneyTests
{
    private static readonly string Shots = Path.Combine(AppContext.BaseDirectory, "e2e-shots", "garage");

    private static string Script(string dir, string name, string body)
    {
        var path = Path.Combine(dir, name);
        // The scripts are plain raw strings, not interpolated ones, so {shots} reaches this call
        // as text and is swapped here for the real folder.
        File.WriteAllText(path, body.Replace("{shots}", Shots, StringComparison.Ordinal));
        return path;
    }

    /// <summary>
    /// Keeps one value per key, the last one printed: "E2E balance VM=500" followed by "E2E balance
    /// VM=100" gives "100" under "balance VM". The key ends at the first equals sign, so a value
    /// may contain more of them.
    /// </summary>
    private static Dictionary<string, string> Printed(string output) =>
        output.Split('\n').Select(l => l.Trim()).Where(l => l.StartsWith("E2E ", StringComparison.Ordinal) && l.Contains('=', StringComparison.Ordinal))
            .Select(l => l[4..]).GroupBy(l => l[..l.IndexOf('=', StringComparison.Ordinal)]).ToDictionary(g => g.Key, g => g.Last()[(g.Last().IndexOf('=', StringComparison.Ordinal) + 1)..]);

    /// <summary>
    /// Keeps each value printed under the key, in output order, for checks on how a value changes.
    /// The 5 is the length of "E2E " plus the equals sign.
    /// </summary>
    private static List<string> All(string output, string key) =>
        output.Split('\n').Select(l => l.Trim()).Where(l => l.StartsWith("E2E " + key + "=", StringComparison.Ordinal)).Select(l => l[(5 + key.Length)..]).ToList();

    [SkippableFact]
    public void A_new_player_tunes_and_drives_and_finds_it_all_again_after_a_restart()
    {
        var display = VirtualDisplay.Shared;
        // Skipping comes before any folder is made, so a machine without a display is left
        // untouched.
        Skip.If(display.Name is null, $"No window test: {display.Problem}.");
        Directory.CreateDirectory(Shots);
        var dir = Directory.CreateTempSubdirectory("sideways-e2e-garage").FullName;
        var data = Path.Combine(dir, "data");
        var env = new Dictionary<string, string> { ["SIDEWAYS_AUTOPILOT"] = "1" };
        try
        {
            // The order of the prints matters to the checks below: the balance is read before and
            // after the purchase, and the fitted bumper after fitting, back in the garage and on
            // the track. The first click on Slot 1 leads to the purchase, the second one fits the
            // part.
            var first = Script(dir, "first.txt", """
                watch Garage
                waitfor NickNamePanel
                wait 0.5
                shot {shots}/01-nickname.png
                type NickName E2E Driver
                click Create
                waitfor Garage
                wait 2.5
                print scene now
                shot {shots}/02-garage.png
                print balance VM
                click Tuning
                waitfor TuningManager
                wait 2
                shot {shots}/03-tuning.png
                click Kind fBump
                wait 1.5
                shot {shots}/04-front-bumpers.png
                click Slot 1
                wait 0.5
                shot {shots}/05-purchase.png
                click Confirm
                wait 2
                print balance VM
                print owned all
                shot {shots}/06-bought.png
                click Slot 1
                wait 1
                print pref Tuning_Drifter_fBump
                print fitted fBump
                shot {shots}/07-fitted.png
                click BackToMenu
                waitfor Garage
                wait 2
                print fitted fBump
                shot {shots}/08-garage-tuned.png
                click Play
                wait 1.2
                shot {shots}/09-play.png
                click Track TestTrack
                waitfor DriftScore
                wait 5
                print scene now
                print fitted fBump
                shot {shots}/10-test-track.png
                quit
                """);
            var r1 = AppRunner.Run($"--data-dir \"{data}\" --script \"{first}\"", display.Name, TimeSpan.FromMinutes(3), env);
            // The whole output serves as the failure message, since the app's own log is the best
            // clue to a script that stopped.
            Assert.True(r1.ExitCode == 0, r1.Output);
            Assert.DoesNotContain("E2E FAIL", r1.Output, StringComparison.Ordinal);
            var balances = All(r1.Output, "balance VM").Select(int.Parse).ToList();
            Assert.Equal(2, balances.Count);
            // The registration prize pays 500; the F1 Street bumper costs 400 in the catalog, so a new
            // player tunes the car with money the backend gave, nothing granted by the test.
            Assert.Equal(500, balances[0]);
            Assert.Equal(100, balances[1]);
            // Three equal entries prove that the bumper survives both scene changes; a missing
            // print would fail this too.
            Assert.Equal(["F1 Street", "F1 Street", "F1 Street"], All(r1.Output, "fitted fBump"));
            Assert.Equal("1", Printed(r1.Output)["pref Tuning_Drifter_fBump"]);
            // The scene is printed in the garage and again on the track, so the last value is the
            // one to compare.
            Assert.Equal("TestTrack", All(r1.Output, "scene now").Last());

            // The watch comes first so that a nickname panel appearing at any time before the
            // print is noticed. No name is typed here: the garage has to open from the saved data
            // alone.
            var second = Script(dir, "second.txt", """
                watch NickNamePanel
                waitfor Garage
                wait 2.5
                print seen NickNamePanel
                print owned all
                print fitted fBump
                shot {shots}/11-second-start.png
                quit
                """);
            var r2 = AppRunner.Run($"--data-dir \"{data}\" --script \"{second}\"", display.Name, TimeSpan.FromMinutes(2), env);
            Assert.True(r2.ExitCode == 0, r2.Output);
            var p2 = Printed(r2.Output);
            Assert.Equal("False", p2["seen NickNamePanel"]);
            // The owned parts come as one comma-separated line, and splitting it makes the match a
            // whole id rather than a piece of a longer one.
            Assert.Contains("fBump_1_Drifter", p2["owned all"].Split(','));
            Assert.Equal("F1 Street", p2["fitted fBump"]);
            // Covers the shots of both starts, as they share the folder. A picture needs at least
            // 21 distinct colours to pass.
            foreach (var shot in Directory.GetFiles(Shots, "*.png"))
                Assert.True(WindowTests.DistinctColours(shot) > 20, shot + " looks blank.");
        }
        finally { Directory.Delete(dir, true); }
    }
}
