/*
 * Runs the profile module against the real service and checks results, cached state and the order
 * of notifications. The constructor logs in a new player for each test, so a test starts at level
 * 1 with no experience and does not depend on the others. Calls go through world.Await, which
 * supplies the callback and hands back the result. Tests that check order collect entries in a
 * list from the currency hook, the module's event and the callback, then compare the whole list.
 * The last test needs no service and checks LevelInfo alone.
 */
using Orvik.Scriptable;

namespace Orvik.Tests;

/// <summary>The profile's operations against the real service, from a freshly logged-in player.</summary>
[Collection(BackendModulesCollection.Name)]
public sealed class ProfileTests : IDisposable
{
    private readonly BackendServiceFixture _service;
    private readonly TestWorld _world;

    public ProfileTests(BackendServiceFixture service)
    {
        _service = service;
        _world = new TestWorld(service);
        // The Guid makes the custom id new to the service, whose database is shared by the whole
        // collection. Reusing an id would bring back a player with experience already earned.
        var login = _world.Await<OrvikLoginResult>(r => OrvikModule.Get<OrvikAuth>().LoginWithCustomID("custom-" + Guid.NewGuid(), r));
        Assert.True(login.IsSuccess, login.Error.ToString());
    }

    public void Dispose() => _world.Dispose();

    private static OrvikProfile Profile => OrvikModule.Get<OrvikProfile>();

    [Fact]
    public void A_level_up_paying_two_currencies_asks_for_both_refreshes_before_the_event()
    {
        var order = new List<string>();
        // The handlers are attached after the login in the constructor, so the list holds only
        // what AddPlayerExp causes.
        ModuleWiring.CurrencyChangeRequest = code => order.Add("refresh " + code);
        Profile.OnPlayerExperienceUpdated += r => order.Add("event " + r.LevelInfo!.CurrentLevel);

        // The inner callback notes its turn and then passes the result on to r; without that,
        // Await would get no result.
        var result = _world.Await<OrvikUpdateLevelDataResult>(r =>
            Profile.AddPlayerExp(100, x => { order.Add("callback"); r(x); }));

        Assert.True(result.IsSuccess, result.Error.ToString());
        Assert.True(result.LevelInfo!.NewLevelReached);
        Assert.Equal(2, result.LevelInfo.CurrentLevel);
        // The refreshes come first, one per currency of the reward, then the event, then the
        // caller's callback. Listeners of the event can thus count on the refreshes having been
        // requested, though not on their being finished.
        Assert.Equal(["refresh VM", "refresh GM", "event 2", "callback"], order);
        Assert.Same(result.LevelInfo, Profile.CacheLevelInfo);
    }

    [Fact]
    public void Experience_within_a_level_asks_for_no_refresh()
    {
        var refreshes = 0;
        ModuleWiring.CurrencyChangeRequest = _ => refreshes++;

        // Level 2 is reached at 100 experience, so 10 leaves the player at level 1 and pays no
        // reward that would call for a refresh.
        var result = _world.Await<OrvikUpdateLevelDataResult>(r => Profile.AddPlayerExp(10, r));

        Assert.True(result.IsSuccess, result.Error.ToString());
        Assert.False(result.LevelInfo!.NewLevelReached);
        Assert.Equal(10, Profile.CacheLevelInfo.CurrentExp);
        Assert.Equal(0, refreshes);
    }

    [Fact]
    public void Another_players_profile_leaves_the_cached_level_alone()
    {
        // The second player logs in through a separate client, which leaves the modules' own
        // session with the first player.
        using var other = new Sideways.Clients.Backend.BackendClient(new() { BaseAddress = _service.Host.BaseAddress });
        var otherLogin = _world.Wait(other.LoginWithCustomIdAsync(new() { CustomId = "other-" + Guid.NewGuid() })).Require();
        // 150 experience puts the own player at level 2, while the other stays at level 1. A cache
        // overwritten by the other's data would therefore show up in the level too.
        Assert.True(_world.Await<OrvikUpdateLevelDataResult>(r => Profile.AddPlayerExp(150, r)).IsSuccess);
        var cached = Profile.CacheLevelInfo;

        var plain = _world.Await<OrvikGetProfileResult>(r => Profile.GetPlayerProfile(new OrvikGetProfileRequest { ProfileID = otherLogin.PlayerId }, r));
        var full = _world.Await<OrvikGetProfileResult>(r => Profile.GetPlayerProfile(
            new OrvikGetProfileRequest { ProfileID = otherLogin.PlayerId, LoadLevel = true, LoadClan = true, LoadEntityId = true }, r));

        Assert.True(plain.IsSuccess, plain.Error.ToString());
        Assert.Equal(otherLogin.PlayerId, plain.ProfileID);
        // Without LoadLevel the level data is present but reads 0, which means not loaded; the
        // full request below gives the real level, 1.
        Assert.Equal(0, plain.LevelData!.CurrentLevel);
        Assert.False(plain.ClanData!.ExistInClan);
        Assert.Equal("", plain.ClanData.ClanID);
        Assert.True(full.IsSuccess, full.Error.ToString());
        Assert.Equal(1, full.LevelData!.CurrentLevel);
        Assert.Equal(otherLogin.EntityToken.Entity.Id, full.EntityID);
        // Compares the reference after both requests, so neither may replace the cached object,
        // whether or not the level was loaded.
        Assert.Same(cached, Profile.CacheLevelInfo);
        Assert.Equal(2, Profile.CacheLevelInfo.CurrentLevel);
    }

    [Fact]
    public void A_display_name_change_raises_its_event_after_success_and_before_a_refusal()
    {
        var order = new List<string>();
        Profile.OnDisplayNameUpdated += r => order.Add("event " + r.IsSuccess);
        // Seven letters and eight hex digits give a 15-character name that differs on each run, so
        // it does not meet a name saved earlier.
        var name = "Drifter" + Guid.NewGuid().ToString("N")[..8];

        var ok = _world.Await<OrvikUpdateDisplayNameResult>(r => Profile.UpdateUserName(name, x => { order.Add("callback " + x.IsSuccess); r(x); }));
        var refused = _world.Await<OrvikUpdateDisplayNameResult>(r => Profile.UpdateUserName("x", x => { order.Add("callback " + x.IsSuccess); r(x); }));

        Assert.Equal(name, ok.DisplayName);
        // Checked after the refused call as well, so it also shows that a refusal leaves the local
        // name untouched.
        Assert.Equal(name, Profile.DisplayName);
        Assert.Equal(1009, refused.Error.ErrorCode);
        Assert.Equal("InvalidDisplayName", refused.Error.Stack);
        Assert.Null(refused.DisplayName);
        // The order differs by outcome: on success the callback runs before the event, on refusal
        // the event runs before the callback. Code that listens to both must not rely on a single
        // order.
        Assert.Equal(["callback True", "event True", "event False", "callback False"], order);
    }

    [Fact]
    public void Account_info_fills_the_identity_and_is_announced()
    {
        OrvikGetAccountInfoResult? announced = null;
        Profile.OnAcountInfoGetted += r => announced = r;

        var info = _world.Await<OrvikGetAccountInfoResult>(r => Profile.GetAccountInfo(r));

        Assert.True(info.IsSuccess, info.Error.ToString());
        // The event and the callback receive the same object, so a change made by one listener is
        // seen by the other.
        Assert.Same(info, announced);
        Assert.Equal(Profile.PlayerID, info.Result!.PlayerId);
        // No name was set for this player, so the service's default applies: the word Racer
        // followed by the player's id.
        Assert.Equal("Racer" + Profile.PlayerID, info.DisplayName);
        Assert.NotEqual("", Profile.RegistrationDate);
    }

    [Fact]
    public void Saved_profile_data_is_public_and_the_avatar_address_is_kept()
    {
        // The quotes and SQL words must come back unchanged, which shows that the value is handled
        // as data on its way into and out of the database.
        Assert.True(_world.Await<OrvikSaveProfileDataResult>(r => Profile.SaveProfileData("Car", "Drifter 'x'; DROP TABLE--", r)).IsSuccess);
        var own = _world.Await<OrvikGetProfileDataResult>(r => Profile.GetProfileData("Car", r));
        var url = _world.Await<OrvikUpdateAvatarUrlResult>(r => Profile.UpdateAvatarUrl("https://avatars.example.test/a.png", r));

        Assert.Equal("Drifter 'x'; DROP TABLE--", own.Data!["Car"]);
        Assert.True(url.IsSuccess, url.Error.ToString());
        Assert.Equal("https://avatars.example.test/a.png", Profile.AvatarUrl);

        // Another player reads it by id.
        var mine = Profile.PlayerID;
        // The id was copied beforehand, because after the restart and the new login Profile stands
        // for the reader and PlayerID would be the reader's own.
        _world.Restart();
        Assert.True(_world.Await<OrvikLoginResult>(r => OrvikModule.Get<OrvikAuth>().LoginWithCustomID("reader-" + Guid.NewGuid(), r)).IsSuccess);
        var theirs = _world.Await<OrvikGetProfileDataResult>(r => Profile.GetProfileDataByPlayerID(mine, ["Car", "Missing"], r));
        Assert.True(theirs.IsSuccess, theirs.Error.ToString());
        // A key the player has not saved is left out of the result; it neither fails the call nor
        // appears with an empty value.
        Assert.Equal(["Car"], theirs.Data!.Keys);
    }

    [Fact]
    public void The_level_table_comes_from_title_data()
    {
        var table = _world.Await<OrvikGetLevelTableResult>(r => Profile.GetLevelTable(r));

        Assert.True(table.IsSuccess, table.Error.ToString());
        Assert.Equal(10, table.Levels!.Table.Count);
        // This is the threshold the tests above build on: 100 experience raises a new player to
        // level 2, 10 does not.
        Assert.Equal(100, table.Levels.Table[1].Expirience);
        // Welcome badge, the first car and two currencies.
        Assert.Equal(4, table.Levels.RegistrationPrize!.GetPositionCount());
    }

    [Fact]
    public void ReachMaxLevel_needs_some_experience()
    {
        // Equal numbers alone are not enough: an empty LevelInfo has 0 of 0 and must not pass for
        // the top level, whereas 4500 of 4500 does.
        Assert.False(new LevelInfo { CurrentExp = 0, NextLevelExp = 0 }.ReachMaxLevel);
        Assert.True(new LevelInfo { CurrentExp = 4500, NextLevelExp = 4500 }.ReachMaxLevel);
        Assert.False(new LevelInfo { CurrentExp = 10, NextLevelExp = 100 }.ReachMaxLevel);
    }
}
