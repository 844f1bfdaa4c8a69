/*
 * Plays one run from a script and follows its reward through three places: the results page, the
 * balance and the garage's texts. No amount is fixed in advance, since the score differs from run
 * to run; the checks compare the printed values with each other. Printed gives the last value of a
 * key, All gives each of them in order, and Number turns a displayed text into an integer. The
 * class sits in a collection of its own because the script sends a real key.
 */
using Sideways.Tests.Support;

namespace Sideways.E2E.Tests;

/// <summary>
/// A run in the real app and window, against the embedded backend: drive the test track, pause with a
/// real Esc, leave, read the results, and find the money and experience in the garage. Screenshots under
/// e2e-shots/run.
/// </summary>
[Collection(AloneOnTheDisplay.Name)]
public class RunJourneyTests
{
    private static readonly string Shots = Path.Combine(AppContext.BaseDirectory, "e2e-shots", "run");

    /// <summary>
    /// The last value of a key wins. Keys are trimmed here because "print level" has no argument: a
    /// line such as "E2E level =2/350" is still found under "level".
    /// </summary>
    private static Dictionary<string, string> Printed(string output) =>
        output.Split('\n').Select(l => l.Trim()).Where(l => l.StartsWith("E2E ", StringComparison.Ordinal) && l.Contains('=', StringComparison.Ordinal))
            .Select(l => l[4..]).GroupBy(l => l[..l.IndexOf('=', StringComparison.Ordinal)]).ToDictionary(g => g.Key.Trim(), g => g.Last()[(g.Last().IndexOf('=', StringComparison.Ordinal) + 1)..]);

    private static List<string> All(string output, string key) =>
        output.Split('\n').Select(l => l.Trim()).Where(l => l.StartsWith("E2E " + key + "=", StringComparison.Ordinal)).Select(l => l[(5 + key.Length)..]).ToList();

    /// <summary>
    /// Drops all but the digits, so "1,250" becomes 1250. A minus sign or a decimal point is lost
    /// as well, and a text without digits makes int.Parse throw.
    /// </summary>
    private static int Number(string text) => int.Parse(new string(text.Where(char.IsDigit).ToArray()), System.Globalization.CultureInfo.InvariantCulture);

    [SkippableFact]
    public void A_run_pays_through_the_server_and_the_garage_shows_it()
    {
        var display = VirtualDisplay.Shared;
        Skip.If(display.Name is null, $"No window test: {display.Problem}.");
        Directory.CreateDirectory(Shots);
        var dir = Directory.CreateTempSubdirectory("sideways-e2e-run").FullName;
        // The script has no driving step of its own, yet the run must score, so this setting is
        // handed to the app.
        var env = new Dictionary<string, string> { ["SIDEWAYS_AUTOPILOT"] = "1" };
        try
        {
            var script = Path.Combine(dir, "run.txt");
            // Balance and experience are printed before the run and again after it. The wait of 25
            // seconds is the driving time in which points are made, and the second garage visit
            // gets 3 seconds before it is read.
            File.WriteAllText(script, """
                waitfor NickNamePanel
                type NickName Run Driver
                click Create
                waitfor PlayerCard
                wait 2.5
                print balance VM
                print text ExperienceText
                click Play
                wait 1.2
                click Track TestTrack
                waitfor DriftScore
                wait 25
                key Escape
                waitfor Resume
                wait 0.5
                shot {shots}/01-pause.png
                click Leave
                waitfor NewBest
                wait 1
                shot {shots}/02-results.png
                print text Points
                print text Experience
                print text Money
                print text PersonalBest
                click Garage
                waitfor PlayerCard
                wait 3
                print balance VM
                print text BalanceText
                print text ExperienceText
                print level
                shot {shots}/03-garage.png
                quit
                """.Replace("{shots}", Shots, StringComparison.Ordinal));
            var r = AppRunner.Run($"--data-dir \"{Path.Combine(dir, "data")}\" --script \"{script}\"", display.Name, TimeSpan.FromMinutes(3), env);
            Assert.True(r.ExitCode == 0, r.Output);
            Assert.DoesNotContain("E2E FAIL", r.Output, StringComparison.Ordinal);
            var p = Printed(r.Output);

            var points = Number(p["text Points"]);
            var money = Number(p["text Money"]);
            var exp = Number(p["text Experience"]);
            // Zero would let several of the later comparisons pass without proving anything.
            Assert.True(points > 0 && money > 0 && exp > 0, r.Output);
            // The data folder is new, so this is the player's first run and its points must also
            // be the best.
            Assert.Equal(points, Number(p["text PersonalBest"]));

            var balances = All(r.Output, "balance VM").Select(int.Parse).ToList();
            Assert.Equal(2, balances.Count);
            // The run's money, and a level's prize if the run crossed one, as the server granted them.
            var level = p["level"].Split('/').Select(int.Parse).ToArray();
            // The new player starts without experience, so the second number of "level/experience"
            // has to equal what this one run paid.
            Assert.Equal(exp, level[1]);
            // At least the run's money, not exactly, because a level prize may come on top.
            Assert.True(balances[1] >= balances[0] + money, r.Output);
            // The garage writes thousands with a comma, so 1850 is looked for as "1,850". The last
            // print is the one made after the run.
            Assert.Contains(balances[1].ToString("N0", System.Globalization.CultureInfo.InvariantCulture), All(r.Output, "text BalanceText").Last(), StringComparison.Ordinal);
            // The slash closes the number, so 35 cannot pass for 350.
            Assert.StartsWith(exp.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/", All(r.Output, "text ExperienceText").Last(), StringComparison.Ordinal);
            foreach (var shot in Directory.GetFiles(Shots, "*.png"))
                Assert.True(WindowTests.DistinctColours(shot) > 20, shot + " looks blank.");
        }
        finally { Directory.Delete(dir, true); }
    }
}

/// <summary>Tests that send real keys run by themselves, so no other window on the display takes the keys.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AloneOnTheDisplay
{
    /// <summary>
    /// The attribute on the test class and the one above both use this constant, as xUnit joins
    /// them by equal names.
    /// </summary>
    public const string Name = "Alone on the display";
}
