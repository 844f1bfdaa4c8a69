/*
 * Plays one scripted session in which the player is refused a car, buys one bumper in the hub's
 * shop and another in the tuning shop, and opens the inventory. The app reports what it sees as
 * "E2E key=value" lines, and after it has ended All collects the values of one key in printed
 * order. The assertions index into those lists, so the print commands in the script and the checks
 * below them have to change together.
 */
using Sideways.Tests.Support;

namespace Sideways.E2E.Tests;

/// <summary>
/// The store and the garage sell from one inventory: a part bought in the hub's shop is owned in the
/// tuning shop, one bought in the tuning shop is marked owned in the hub's shop, and both are in the
/// inventory window; a purchase the player cannot afford changes nothing. Screenshots are kept under
/// e2e-shots/store next to the test binaries.
/// </summary>
public class StoreJourneyTests
{
    private static readonly string Shots = Path.Combine(AppContext.BaseDirectory, "e2e-shots", "store");

    /// <summary>
    /// Skips "E2E " and "=", five characters, plus the key: for "balance VM" the line "E2E balance
    /// VM=500" is cut at 15 and gives "500". Trimming first drops a carriage return at the line's
    /// end.
    /// </summary>
    private static List<string> All(string output, string key) =>
        output.Split('\n').Select(l => l.Trim()).Where(l => l.StartsWith("E2E " + key + "=", StringComparison.Ordinal)).Select(l => l[(5 + key.Length)..]).ToList();

    [SkippableFact]
    public void A_part_bought_in_either_shop_is_owned_in_both_and_shows_in_the_inventory()
    {
        var display = VirtualDisplay.Shared;
        Skip.If(display.Name is null, $"No window test: {display.Problem}.");
        Directory.CreateDirectory(Shots);
        var dir = Directory.CreateTempSubdirectory("sideways-e2e-store").FullName;
        try
        {
            var script = Path.Combine(dir, "store.txt");
            // The grant comes after the second balance print, so it does not disturb the expected
            // balances, yet leaves money for the tuning shop. The owned list is printed once
            // before the purchase there and once after it.
            File.WriteAllText(script, """
                waitfor NickNamePanel
                type NickName Store Driver
                click Create
                waitfor Garage
                wait 1.5
                click OnlineHub
                waitfor LobbyContext
                waitfor ShowItemsShop
                wait 1
                click ShowItemsShop
                wait 1.5
                click Category Cars
                wait 1
                click Buy Bandit VM
                wait 2
                shot {shots}/01-refused.png
                print balance VM
                click Ok
                wait 0.5
                click Category Drifter
                wait 1
                click Buy fBump_1_Drifter VM
                wait 2
                shot {shots}/02-bought.png
                print balance VM
                click Ok
                wait 0.5
                print shopowned
                click Close
                wait 0.5
                click BackToGarage
                waitfor Garage
                wait 1.5
                grant VM 1000
                wait 1
                click Tuning
                waitfor TuningManager
                wait 2
                click Kind fBump
                wait 1.5
                print purchased fBump
                shot {shots}/03-tuning-owned.png
                click BackToKinds
                wait 1
                click Kind bBump
                wait 1.5
                click Slot 1
                wait 0.5
                click Confirm
                wait 2
                print purchased bBump
                click BackToMenu
                waitfor Garage
                wait 1.5
                click OnlineHub
                waitfor LobbyContext
                waitfor ShowItemsShop
                wait 1
                click ShowItemsShop
                wait 1.5
                click Category Drifter
                wait 1.5
                print shopowned
                shot {shots}/04-shop-owned.png
                click Close
                wait 0.5
                click ShowInvertory
                wait 2
                print slots
                shot {shots}/05-inventory.png
                quit
                """.Replace("{shots}", Shots, StringComparison.Ordinal));
            // The data directory is new for each run, so the app starts with a new player; the
            // expected first balance depends on that.
            var r = AppRunner.Run($"--dev --data-dir \"{Path.Combine(dir, "data")}\" --script \"{script}\"", display.Name, TimeSpan.FromMinutes(3));
            Assert.True(r.ExitCode == 0, r.Output);
            Assert.DoesNotContain("E2E FAIL", r.Output, StringComparison.Ordinal);
            // The Bandit costs 20,000: refused, the 500 of a new player stay; the bumper then costs 400.
            Assert.Equal(["500", "100"], All(r.Output, "balance VM"));
            // The key ends in a space because it must match everything printed between "E2E " and
            // "=". Entry 0 is from before the tuning shop purchase, entry 1 from after it.
            var shopOwned = All(r.Output, "shopowned ");
            Assert.Contains("fBump_1_Drifter", shopOwned[0].Split(','));
            // Shows that the rear part was not owned yet, so finding it in the second list must be
            // due to the tuning shop.
            Assert.DoesNotContain("bBump_1_Drifter", shopOwned[0].Split(','));
            // Single fails unless the line was printed exactly once. Splitting at commas compares
            // whole entries, so a "10" would not pass for "1".
            Assert.Contains("1", All(r.Output, "purchased fBump").Single().Split(','));
            Assert.Contains("1", All(r.Output, "purchased bBump").Single().Split(','));
            Assert.Contains("bBump_1_Drifter", shopOwned[1].Split(','));
            var slots = All(r.Output, "slots ").Single().Split(',');
            Assert.Contains("fBump_1_Drifter", slots);
            Assert.Contains("bBump_1_Drifter", slots);
            // Goes through every picture in the folder, including any left there by an earlier
            // run.
            foreach (var shot in Directory.GetFiles(Shots, "*.png"))
                Assert.True(WindowTests.DistinctColours(shot) > 20, shot + " looks blank.");
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
