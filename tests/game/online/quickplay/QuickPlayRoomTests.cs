using System.Numerics;
using Sideways.Game.Content;
using Sideways.Engine;
using Tarvo;

namespace Sideways.Game.Tests.Online.QuickPlay;

// Local cars hook into the process-wide scorer, so these run apart from the other tests that use it.
[Collection(SingletonCollection.Name)]
public sealed class QuickPlayRoomTests : QuickPlayTestBase
{
    [Fact]
    public void Four_players_joining_at_random_share_a_room_and_see_each_others_cars_and_the_fifth_gets_a_new_room()
    {
        var drivers = new List<Driver>();
        for (int i = 1; i <= 5; i++) drivers.Add(InRoom("p" + i, [.. drivers]));
        var first = drivers.Take(4).ToList();
        var fifth = drivers[4];

        Driver[] all = [.. drivers];
        Drive.Until(() => first.All(d => d.CarsHere == 4), "the four see four cars", all);
        string room = first[0].Net.CurrentRoom!.Name;
        Assert.All(first, d =>
        {
            Assert.Equal("1.2", d.Net.GameVersion);
            Assert.Equal(room, d.Net.CurrentRoom!.Name);
            Assert.Equal(4, d.Net.CurrentRoom.PlayerCount);
            Assert.Equal(4, d.Net.CurrentRoom.MaxPlayers);
            // Its own car and a copy of each of the other three, each owned by the player who made it.
            Assert.All(first.Where(o => o != d), o => Assert.NotNull(d.CopyOf(o)));
        });
        Assert.NotEqual(room, fifth.Net.CurrentRoom!.Name);
        Assert.Equal(1, fifth.Net.CurrentRoom.PlayerCount);
        Assert.Equal(1, fifth.CarsHere);
        Assert.Contains(LogLines, l => l.Contains("no random room is free", StringComparison.Ordinal));

        // The cars stand apart, so nobody spawns inside another car.
        var spots = first[0].Engine.FindComponents<Tarvo.MP_Car>().Select(c => c.Transform.Position).ToList();
        foreach (var a in spots)
            foreach (var b in spots.Where(b => b != a))
                Assert.True(Vector3.Distance(a, b) > 3f, $"cars at {a} and {b}");
    }

    [Fact]
    public void A_random_join_finds_the_room_of_another_process_of_the_region_and_its_cars()
    {
        var other = StartServer(0);
        var first = InRoom(NewDriver("far", directory: new ListedRoomDirectory(other.Port, Server.Port)));
        // Nothing to join anywhere: the new room is made on the least-loaded process, not on the last one tried.
        Assert.Equal($"127.0.0.1:{other.Port}", first.Net.Client.CurrentAddress);

        // This driver's least-loaded process has no room at all: the search goes on to the other one.
        var second = InRoom(NewDriver("near", directory: new ListedRoomDirectory(Server.Port, other.Port)), first);
        Assert.Equal(first.Net.CurrentRoom!.Name, second.Net.CurrentRoom!.Name);
        Assert.Equal($"127.0.0.1:{other.Port}", second.Net.Client.CurrentAddress);
        Drive.Until(() => first.CarsHere == 2 && second.CarsHere == 2, "both see both cars", first, second);
    }

    [Fact]
    public void Other_players_nicknames_are_shown_above_their_cars_and_not_ones_own()
    {
        var a = InRoom("Alice");
        var b = InRoom("Bob", a);
        Drive.Until(() => a.CopyOf(b) is not null && b.CopyOf(a) is not null, "both see each other", a, b);
        var tags = a.Engine.FindComponent<Tarvo.CarNameTags>()!;
        var shown = tags.Visible(1280, 720);
        var tag = Assert.Single(shown);
        Assert.Equal("Bob", tag.Name);
        Assert.Same(a.CopyOf(b), tag.Car);
        Assert.InRange(tag.At.X, 0, 1280);
        Assert.InRange(tag.At.Y, 0, 720);
    }

    [Fact]
    public void A_peer_naming_a_template_that_is_not_one_of_the_cars_is_refused()
    {
        var a = InRoom("a");
        var b = InRoom("b", a);
        // The name exists in both games' content, but it is not a car of the quick-play track.
        const string Forged = "Cars/Forged";
        foreach (var d in new[] { a, b }) d.Engine.Content.RegisterTemplate(Forged, root => root.AddComponent<Tarvo.NetworkView>());
        Assert.Equal(CarCatalog.Cars.Select(c => CarCatalog.PathOf(c.Name)).Order(), b.Net.AllowedTemplates.Order());

        a.Net.AllowTemplate(Forged);
        Assert.NotNull(a.Net.Instantiate(Forged, Vector3.Zero, Quaternion.Identity));
        Drive.Until(() => LogLines.Any(l => l.Contains($"refused to create '{Forged}'", StringComparison.Ordinal)), "b refuses the forged object", a, b);
        Drive.Frames(30, a, b);
        Assert.DoesNotContain(b.Net.NetworkObjects, o => o.Name.Contains("Forged", StringComparison.Ordinal));
        Assert.Null(b.Engine.FindByName("Forged"));
        // The room goes on: a's car is still streamed to b.
        int before = b.CopyOf(a)!.UpdatesReceived;
        Drive.Until(() => b.CopyOf(a)!.UpdatesReceived > before + 2, "a's car still streams", a, b);
    }

    [Fact]
    public void Every_member_dresses_a_car_in_its_owners_parts_and_names_it_with_the_name_the_owner_chose()
    {
        // What each player's shell and shop saved on their own machine, before quick play connects.
        var a = NewDriver("a");
        a.Engine.Preferences.SetString(Sideways.Game.Garage.DriverName.NicknameKey, "Alice the Quick");
        a.Engine.ProtectedPreferences.SetInt("Tuning_Drifter_fBump", 2);
        a.Engine.ProtectedPreferences.SetInt("Tuning_Drifter_wheels", 3);
        Drive.Until(() => a.MyCar is not null, "a is in a room", a);
        var b = NewDriver("b");
        b.Engine.ProtectedPreferences.SetInt("Tuning_Drifter_bBump", 1);
        Drive.Until(() => a.MyCar is not null && b.MyCar is not null && a.CopyOf(b) is not null && b.CopyOf(a) is not null, "both see each other", a, b);

        static Sideways.Game.Garage.FittedParts Worn(MP_Car car) => car.GetComponent<Sideways.Game.Garage.TuningCarSystem>()!.Fitted;
        static string[] Shown(MP_Car car, string mount) => Sideways.Game.Content.Parts.TunedCars.FindDeep(car.Transform, mount)!.Children
            .Where(c => !c.Owner.IsDestroyed && !c.Owner.IsDestroyPending && c.Owner.ActiveSelf).Select(c => c.Owner.Name).ToArray();
        var alice = new Sideways.Game.Garage.FittedParts(2, 0, 3);
        var bob = new Sideways.Game.Garage.FittedParts(0, 1, 0);
        Assert.Equal(alice, Worn(a.MyCar!));
        Assert.Equal(alice, Worn(b.CopyOf(a)!));
        Assert.Equal(bob, Worn(b.MyCar!));
        Assert.Equal(bob, Worn(a.CopyOf(b)!));
        Assert.Equal(["F2 Splitter"], Shown(b.CopyOf(a)!, "fBumpMount"));
        Assert.Equal(["R1 Street"], Shown(a.CopyOf(b)!, "bBumpMount"));
        // Past the late restore pass, the viewer's own saved choices still do not leak onto the other car.
        static bool Late(MP_Car car) => car.GetComponent<Sideways.Game.Garage.TuningCarSystem>()!.Restored;
        Drive.Until(() => Late(a.CopyOf(b)!) && Late(b.CopyOf(a)!), "the late restore pass on both copies", a, b);
        Assert.Equal(bob, Worn(a.CopyOf(b)!));
        Assert.Equal(alice, Worn(b.CopyOf(a)!));

        var tag = Assert.Single(b.Engine.FindComponent<CarNameTags>()!.Visible(1280, 720));
        Assert.Equal("Alice the Quick", tag.Name);
    }
}
