/*
 * Plays rooms with two or three game clients on one service and checks that they agree on teams,
 * the master, kicks, avatars and scenes. Most tests start from TwoInRoom, where the host is the
 * master because it made the room, and some add a late joiner who has to rebuild the state from
 * what the room kept. Remote effects reach each client at its own time, so they are awaited on
 * each client concerned before exact values are compared. To show that a call was ignored, a test
 * sends a valid call after it from the same player and waits for that one.
 */
using System.Numerics;
using Sideways.Clients.Rooms;
using Sideways.Game.Scenes;
using Tarvo;

namespace Sideways.Game.Tests.Online.Rooms;

public sealed class RoomPlayTests : RoomsTestBase
{
    /// <summary>
    /// Returns only when the host's own player list holds both, since the guest can be in the room
    /// before the host has heard of it. The host joins first, so it comes before the guest in the
    /// order of joining.
    /// </summary>
    private (RoomsPlayer Host, RoomsPlayer Guest) TwoInRoom(string room = "Yard room")
    {
        var host = InLobby("host");
        CreateRoom(host, room);
        var guest = InLobby("guest");
        JoinFromBrowser(guest, room, host);
        Until(() => host.Net.PlayerList.Count == 2, "the host sees the guest", host, guest);
        return (host, guest);
    }

    /// <summary>
    /// Copies the list into an array, so a result stays as it was when later joins and leaves
    /// change the team. The order is kept, and tests compare it.
    /// </summary>
    private static int[] Members(RoomsPlayer p, int team) => [.. p.Teams.m_Teams[team].m_TeamMembers];

    [Fact]
    public void Teams_join_and_leave_the_same_way_on_every_member_and_a_late_joiner_replays_them()
    {
        var (host, guest) = TwoInRoom();
        Until(() => Members(host, 0).Length == 2 && Members(guest, 0).Length == 2, "both start in the first team", host, guest);

        // Joining a team also takes the player out of the one it was in, which is why the first
        // team is checked for the host alone afterwards.
        guest.Teams.JoinTeam(1);
        // Every member hears the join from the room service in its own time, the guest included.
        Until(() => Members(host, 1).SequenceEqual([guest.Actor]) && Members(guest, 1).SequenceEqual([guest.Actor])
                && r_PlayerProperties.ReadInt(host.Net.CurrentRoom!.GetPlayer(guest.Actor)!, "team_id") == 1,
            "the guest is in Bravo everywhere", host, guest);
        Assert.Equal([host.Actor], Members(host, 0));
        Assert.Equal([host.Actor], Members(guest, 0));

        var late = InLobby("late");
        JoinFromBrowser(late, "Yard room", host, guest);
        Until(() => Members(late, 0).Length == 2 && Members(late, 1).Length == 1, "the late joiner builds the same teams", host, guest, late);
        // The order shows the replay: the host joined first, the guest's place was given up when
        // it changed team, and the late joiner was added last.
        Assert.Equal([host.Actor, late.Actor], Members(late, 0));
        Assert.Equal([guest.Actor], Members(late, 1));

        guest.Teams.LeaveTeam(guest.Actor);
        Until(() => Members(host, 1).Length == 0 && Members(late, 1).Length == 0, "the leave reaches everyone", host, guest, late);
        // Leaving keeps the recorded team: the property is not removed.
        Assert.Equal(1, r_PlayerProperties.ReadInt(host.Net.CurrentRoom!.GetPlayer(guest.Actor)!, "team_id"));
    }

    [Fact]
    public void Forged_and_out_of_range_team_calls_change_nothing_anywhere()
    {
        var (host, guest) = TwoInRoom();
        Until(() => Members(host, 0).Length == 2 && Members(guest, 0).Length == 2, "both start in the first team", host, guest);
        // Calls sent straight through the view don't pass through the manager's JoinTeam and
        // LeaveTeam on the sending side, so the members that receive them have to refuse them.
        var view = guest.Teams.m_NetworkView!;

        // The guest tries to move the host, to throw the host out of a team, and to join a team the map lacks.
        view.Rpc(r_TeamManager.JoinCall, RpcTarget.AllBuffered, host.Actor, 1);
        view.Rpc(r_TeamManager.LeaveCall, RpcTarget.AllBuffered, host.Actor);
        // The map has teams 0 and 1, so 7 lies past the end and -1 before the start. Both calls
        // name the guest itself, so only the range gives a reason to refuse them.
        view.Rpc(r_TeamManager.JoinCall, RpcTarget.AllBuffered, guest.Actor, 7);
        view.Rpc(r_TeamManager.JoinCall, RpcTarget.AllBuffered, guest.Actor, -1);
        // A call the guest makes after them arrives after them: once it is seen, the forged ones were handled.
        guest.Teams.JoinTeam(1);
        Until(() => Members(host, 1).SequenceEqual([guest.Actor]) && Members(guest, 1).SequenceEqual([guest.Actor]),
            "the guest's own join arrives everywhere", host, guest);
        // The sender is checked as well: its calls are addressed to everyone, itself included, and
        // must not change its own copy either.
        foreach (var p in new[] { host, guest })
        {
            Assert.Equal([host.Actor], Members(p, 0));
            Assert.Equal([guest.Actor], Members(p, 1));
        }
        // The log shows that the calls arrived and were refused. Unchanged teams alone would look
        // the same if the calls had been lost.
        Assert.Contains(LogLines, l => l.Contains($"ignored RPC_JOIN_TEAM for #{host.Actor} sent by #{guest.Actor}", StringComparison.Ordinal));
        Assert.Contains(LogLines, l => l.Contains($"ignored RPC_LEAVE_TEAM for #{host.Actor} sent by #{guest.Actor}", StringComparison.Ordinal));
        Assert.Contains(LogLines, l => l.Contains("to team 7, which this map does not have", StringComparison.Ordinal));

        // The master may take another player out of a team (that is what a kick does first).
        host.Teams.LeaveTeam(guest.Actor);
        Until(() => Members(guest, 1).Length == 0 && Members(host, 1).Length == 0, "the master's leave is accepted", host, guest);

        // A team index from a peer or a stale property names no team.
        Assert.Equal(("", "", "Alpha"), (host.Teams.GetTeamNameByIndex(-1), host.Teams.GetTeamNameByIndex(2), host.Teams.GetTeamNameByIndex(0)));
    }

    [Fact]
    public void The_master_kicks_another_player_back_to_the_lobby_but_nobody_else_can_kick()
    {
        var (host, guest) = TwoInRoom();
        var third = InLobby("third");
        JoinFromBrowser(third, "Yard room", host, guest);
        Until(() => host.Engine.FindComponents<r_PlayerUIItem>().Length >= 3 && guest.Engine.FindComponents<r_PlayerUIItem>().Length >= 3,
            "everyone lists three players", host, guest, third);

        // Inactive rows count too, so a row on a hidden panel is still found. A missing row or a
        // missing button counts as not kickable.
        bool Kickable(RoomsPlayer viewer, RoomsPlayer row) => viewer.Engine.FindComponents<r_PlayerUIItem>(includeInactive: true)
            .Any(r => r.m_Player?.ActorNumber == row.Actor && r.m_KickButton is { Interactable: true });
        Frames(2, host, guest, third);
        // The host may kick both others but not itself; the guest, who is not the master, may kick
        // nobody.
        Assert.Equal((false, true, true), (Kickable(host, host), Kickable(host, guest), Kickable(host, third)));
        Assert.False(Kickable(guest, host) || Kickable(guest, third) || Kickable(guest, guest));

        // The refusal is the return value, and the host's list still holding three players
        // confirms that nothing was sent out that removed anyone.
        Assert.False(guest.Room.KickPlayer(guest.Net.CurrentRoom!.GetPlayer(host.Actor)!));
        Assert.Equal(3, host.Net.PlayerList.Count);

        // Kept from before the kick, because the checks on the remaining members need the number
        // after the guest has left the room.
        int guestActor = guest.Actor;
        Assert.True(host.Room.KickPlayer(host.Net.CurrentRoom!.GetPlayer(guestActor)!));
        Until(() => guest.Scene == RoomLobbyScene.Name, "the kicked player is back in the lobby", host, guest, third);
        Until(() => host.Net.PlayerList.Count == 2 && third.Net.PlayerList.Count == 2, "the others see two players", host, guest, third);
        // The row is removed separately from the player list, so it gets a wait of its own, among
        // the two who remain.
        Until(() => third.Engine.FindComponents<r_PlayerUIItem>(includeInactive: true).All(r => r.m_Player?.ActorNumber != guestActor),
            "the row goes", host, third);
        Assert.DoesNotContain(guestActor, Members(third, 0));
        Assert.Contains("removed you", guest.Helper.m_LastMessage, StringComparison.Ordinal);
    }

    [Fact]
    public void When_the_master_leaves_the_longest_present_member_takes_over_and_may_kick()
    {
        var (host, guest) = TwoInRoom();
        var third = InLobby("third");
        JoinFromBrowser(third, "Yard room", host, guest);
        host.Pause.Leave();
        // The guest joined before the third player, so it is next in line. The wait also covers
        // the third player's list, so the check that follows is made after it has seen the host
        // go.
        Until(() => guest.Net.IsMasterClient && third.Net.PlayerList.Count == 2, "the guest is the master", host, guest, third);
        Assert.False(third.Net.IsMasterClient);
        // The rows get a few frames to take up the new master before the kick button is read.
        Frames(3, guest, third);
        Assert.Contains(guest.Engine.FindComponents<r_PlayerUIItem>(includeInactive: true), r => r.m_Player?.ActorNumber == third.Actor && r.m_KickButton!.Interactable);
        // The change of master leaves the new one in the map it was playing.
        Assert.Equal(RoomMapScenes.Yard, guest.Scene);
        Until(() => host.Scene == RoomLobbyScene.Name, "the old master is back in the lobby", host, guest, third);
    }

    [Fact]
    public void A_late_joiner_sees_every_avatar_in_its_owners_colours_and_name_and_forgeries_are_ignored()
    {
        var (host, guest) = TwoInRoom();
        // The colours are stored before Play brings the avatar in, since that is when the player's
        // choice is passed on to the others.
        host.Engine.Preferences.SetInt(r_PlayerConfig.BodyIndexKey, 2);
        host.Engine.Preferences.SetInt(r_PlayerConfig.EyesIndexKey, 5);
        // A stale index from an older, longer palette falls back to the first colour.
        guest.Engine.Preferences.SetInt(r_PlayerConfig.BodyIndexKey, 99);
        Play(host);
        Play(guest);
        Assert.NotNull(host.Room.m_LocalPlayer);
        // The wait is for the name and not just the avatar: the name is set by a call of its own,
        // so an avatar can exist before it has one.
        Until(() => guest.AvatarOf(host) is { PlayerName: "host" } && host.AvatarOf(guest) is { PlayerName: "guest" }, "each sees the other", host, guest);

        var late = InLobby("late");
        JoinFromBrowser(late, "Yard room", host, guest);
        Until(() => late.AvatarOf(host) is { PlayerName: "host" } && late.AvatarOf(guest) is { PlayerName: "guest" }, "the late joiner sees both", host, guest, late);
        var hostSeen = late.AvatarOf(host)!;
        Assert.Equal((2, 5), (hostSeen.BodyIndex, hostSeen.EyesIndex));
        // The index alone would not show that the avatar is painted: the material must have the
        // colour that the palette gives for 2.
        Assert.Equal(r_CharacterColors.Default.Get(2).m_Color, hostSeen.m_BodyRender!.Material.Color);
        Assert.Equal(0, late.AvatarOf(guest)!.BodyIndex);
        Assert.Equal("host", hostSeen.SceneObject.Name);

        // The guest tries to rename and repaint the host's avatar through it.
        var hostOnGuest = guest.AvatarOf(host)!;
        hostOnGuest.GetComponent<NetworkView>()!.Rpc(r_PlayerConfig.SetNameCall, RpcTarget.AllBuffered, "pwned");
        hostOnGuest.GetComponent<NetworkView>()!.Rpc(r_PlayerConfig.SetColorsCall, RpcTarget.AllBuffered, 0, 0);
        // This valid call is sent after the two forged ones, so once its effect shows on the
        // others, the forged calls have been handled there.
        guest.Teams.JoinTeam(1);
        Until(() => Members(late, 1).Length == 1 && Members(host, 1).Length == 1, "later calls of the guest arrive", host, guest, late);
        foreach (var p in new[] { host, guest, late })
        {
            // The host's own avatar is picked by IsMine, while the other two clients look up their
            // copy of it. All three must still show the name and the first colour choice.
            var seen = p == host ? host.Engine.FindComponents<r_PlayerConfig>().Single(a => a.GetComponent<NetworkView>()!.IsMine) : p.AvatarOf(host)!;
            Assert.Equal(("host", 2), (seen.PlayerName, seen.BodyIndex));
        }
    }

    [Fact]
    public void Another_players_avatar_glides_to_its_streamed_pose_and_snaps_only_when_it_first_appears_far_off()
    {
        var (host, guest) = TwoInRoom();
        Play(host);
        Until(() => guest.AvatarOf(host) is not null, "the guest sees the host", host, guest);
        var mine = host.Room.m_LocalPlayer!;
        var copy = guest.AvatarOf(host)!;
        var sync = copy.GetComponent<r_PlayerSync>()!;
        // The copy must first have had an update and be standing at the host's place, so that the
        // distance measured later comes only from the move below.
        Until(() => sync.m_FirstUpdate && Vector3.Distance(copy.Transform.Position, mine.Transform.Position) < 0.05f, "the copy stands where the host does", host, guest);

        // Placed three metres on: the copy follows over several frames rather than jumping there.
        mine.Transform.Position += new Vector3(3f, 0, 0);
        var target = mine.Transform.Position;
        // This waits for the streamed target, not for the copy's own position, so the single frame
        // below is measured while the copy is still on its way.
        Until(() => Vector3.Distance(sync.m_NetworkPosition, target) < 0.3f, "the new pose arrives", host, guest);
        float before = Vector3.Distance(copy.Transform.Position, target);
        // Exactly one guest frame runs between the two distances. A smaller distance shows that
        // the copy moves, and one above 0.05 m that it did not jump, since a jump would leave
        // about 0.
        guest.Pump();
        float after = Vector3.Distance(copy.Transform.Position, target);
        Assert.True(after < before && after > 0.05f, $"one frame moves the copy part of the way ({before} -> {after})");
        Until(() => Vector3.Distance(copy.Transform.Position, target) < 0.1f, "the copy arrives", host, guest);
    }

    [Fact]
    public void An_avatar_goes_from_every_member_when_its_owner_leaves_and_the_room_plays_on()
    {
        var (host, guest) = TwoInRoom();
        Play(host);
        Play(guest);
        Until(() => host.AvatarOf(guest) is not null && guest.AvatarOf(host) is not null, "both avatars are everywhere", host, guest);
        // In a room Esc opens the pause menu and does not leave, so leaving takes a separate call.
        guest.Keys.Tap(Sideways.Engine.Key.Escape);
        Frames(1, guest);
        Assert.True(guest.Pause.m_IsPaused);
        guest.Pause.Leave();
        Until(() => host.AvatarOf(guest) is null && host.Net.PlayerList.Count == 1, "the guest's avatar goes", host, guest);
        // The host runs on alone for a while, so that a late effect of the guest's leaving on its
        // avatar or scene would show up.
        Frames(30, host);
        Assert.NotNull(host.Room.m_LocalPlayer);
        Assert.Equal(RoomMapScenes.Yard, host.Scene);
    }

    [Fact]
    public void A_room_that_asks_for_a_scene_that_is_not_a_map_is_left_with_a_message()
    {
        var guest = InLobby("guest");
        // A client of its own, not the game: it makes a room on a map this game does not have, then one on a map
        // it has, and from there asks its members to load the garage.
        using var rogue = new RoomClient(new RoomClientSettings { ServerHost = "127.0.0.1", ServerPort = Server.Port }, new Sideways.Clients.DelegateDispatcher(a => a()));
        rogue.GameVersion = r_ChangeUsernamePanel.GameVersion;
        rogue.NickName = "rogue";
        Assert.True(rogue.ConnectUsingSettings());
        // The bare client does nothing unless it is serviced, so it is wrapped and passed to each
        // wait together with the guest.
        var rogueP = new PumpedClient(rogue);
        Pumping.Until(() => rogue.IsConnectedAndReady, "the rogue connects", TimeSpan.FromSeconds(10), 2, [rogueP, guest]);
        rogue.CreateRoom("Odd map", new RoomOptions
        {
            MaxPlayers = 4,
            CustomRoomProperties = new() { ["map"] = "Shell", ["gamemode"] = "x", ["timeofday"] = "Day" },
            CustomRoomPropertiesForLobby = ["gamemode", "map", "timeofday"],
        });
        guest.Panel<r_MainMenuPanel>().m_FindRoomButton!.Click();
        Pumping.Until(() => Entry(guest, "Odd map") is not null, "the guest sees the odd room", TimeSpan.FromSeconds(10), 2, [rogueP, guest]);
        Entry(guest, "Odd map")!.m_JoinButton!.Click();
        // The message has to quote the map's name, and the guest has to be out of the room as
        // well, since the text could show before the leave is complete.
        Pumping.Until(() => guest.Helper.m_LastMessage?.Contains("\"Shell\"", StringComparison.Ordinal) == true && !guest.Net.InRoom,
            "the guest leaves the odd room", TimeSpan.FromSeconds(10), 2, [rogueP, guest]);
        Assert.Equal(RoomLobbyScene.Name, guest.Scene);
        Assert.Equal(r_MenuPanelBase.MenuState.Servers, guest.Menu.m_LastState);

        rogue.LeaveRoom();
        // The rogue can make its next room only when it is out of the first one and ready again.
        Pumping.Until(() => !rogue.InRoom && rogue.IsConnectedAndReady, "the rogue leaves", TimeSpan.FromSeconds(10), 2, [rogueP, guest]);
        rogue.CreateRoom("Bait", new RoomOptions
        {
            MaxPlayers = 4,
            CustomRoomProperties = new() { ["map"] = RoomMapScenes.Yard, ["gamemode"] = "x", ["timeofday"] = "Day" },
            CustomRoomPropertiesForLobby = ["gamemode", "map", "timeofday"],
        });
        Pumping.Until(() => rogue.InRoom, "the rogue is in its room", TimeSpan.FromSeconds(10), 2, [rogueP, guest]);
        // The room is put on a real map before the guest joins, so the guest gets in normally and
        // the later request is the only thing it can object to.
        rogue.LoadScene(RoomMapScenes.Yard);
        Pumping.Until(() => Entry(guest, "Bait") is not null, "the bait is listed", TimeSpan.FromSeconds(10), 2, [rogueP, guest]);
        Entry(guest, "Bait")!.m_JoinButton!.Click();
        Pumping.Until(() => guest.Scene == RoomMapScenes.Yard && guest.Net.InRoom, "the guest is in the yard", TimeSpan.FromSeconds(10), 2, [rogueP, guest]);
        // The garage is a scene this game has but not a room map, so the guest must refuse it for
        // that reason and not because the scene is unknown.
        rogue.LoadScene(GameScenes.Menu);
        Pumping.Until(() => guest.Scene == RoomLobbyScene.Name && !guest.Net.InRoom, "the guest leaves instead of loading the garage", TimeSpan.FromSeconds(10), 2, [rogueP, guest]);
        Assert.Contains("not a map", guest.Helper.m_LastMessage, StringComparison.Ordinal);
    }

    /// <summary>
    /// Lets the waits serve a bare room client in the same way as a player. The text carries the
    /// client's state, so printing it tells how far the connection had got.
    /// </summary>
    private sealed class PumpedClient(RoomClient client) : IPumped
    {
        public void Pump() => client.Service();
        public override string ToString() => $"rogue ({client.State})";
    }
}
