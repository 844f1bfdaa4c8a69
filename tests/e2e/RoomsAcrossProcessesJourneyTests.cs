/*
 * Builds a small region inside the test process: a backend with the room directory, two room
 * servers, and an agent for each that announces it there. A Host then occupies the busy server,
 * and the test waits until the directory shows it before starting the app. That order matters,
 * because the app's choice of the idle server rests on the counts it finds. The app's output and
 * the guest count of Host together prove the join from both sides.
 */
using Sideways.Clients;
using Sideways.Clients.Backend;
using Sideways.Clients.Backend.Contracts;
using Sideways.Clients.Rooms;
using Sideways.Server.Backend.Hosting;
using Sideways.Server.Rooms;
using Sideways.Server.Rooms.Operations;
using Sideways.Tests.Support;

namespace Sideways.E2E.Tests;

/// <summary>
/// The real app with --rooms-directory against a real backend and two room processes of one region: it lands
/// on the process without players, its lobby lists a room of the other one, and joining it plays its map.
/// </summary>
public class RoomsAcrossProcessesJourneyTests
{
    /// <summary>
    /// The backend and both agents are given this same key.
    /// </summary>
    private const string Key = "e2e-directory-key";

    /// <summary>A player already in a room on one process: its own client, pumped on a thread of its own.</summary>
    private sealed class Host : IRoomCallbacks, IDisposable
    {
        private readonly CancellationTokenSource stop = new();
        /// <summary>
        /// The client does its work only while Service is called, so this thread keeps it going
        /// while the test waits for the app.
        /// </summary>
        private readonly Thread pump;
        public readonly RoomClient Client;
        /// <summary>
        /// Written from the client's callbacks and read by the test thread, hence volatile, as is
        /// InRoom.
        /// </summary>
        public volatile int Guests;
        public volatile bool InRoom;

        public Host(int port)
        {
            // The server's port is passed in because it is picked at start.
            Client = new RoomClient(new RoomClientSettings { ServerHost = "127.0.0.1", ServerPort = port }, InlineDispatcher.Instance)
            {
                // The version is taken from the app's own constant, so host and app present the
                // same one.
                GameVersion = Tarvo.r_ChangeUsernamePanel.GameVersion, NickName = "Faraway",
            };
            // The target is added before the thread starts, so the first callback already has a
            // receiver.
            Client.AddCallbackTarget(this);
            pump = new Thread(() =>
            {
                Client.ConnectUsingSettings();
                while (!stop.IsCancellationRequested)
                {
                    Client.Service();
                    Thread.Sleep(5);
                }
            }) { IsBackground = true };
            pump.Start();
        }

        /// <summary>
        /// Runs once the connection is up, so the constructor needs no wait of its own. The lobby
        /// is given three of the four properties; team_id is left out. The script joins by the name
        /// "Far Yard", so both must change together.
        /// </summary>
        public void OnConnectedToMaster() => Client.CreateRoom("Far Yard", new RoomOptions
        {
            MaxPlayers = 4,
            CustomRoomProperties = new(StringComparer.Ordinal) { ["map"] = "Yard", ["gamemode"] = "Free roam", ["timeofday"] = "Day", ["team_id"] = 0 },
            CustomRoomPropertiesForLobby = ["gamemode", "map", "timeofday"],
        });

        public void OnJoinedRoom()
        {
            // As the room's master it names the map; the load pauses its dispatch, which it has no scene to wait for.
            Client.LoadScene("Yard");
            // Has to follow LoadScene, which pauses the queue. If it stayed paused,
            // OnPlayerEnteredRoom would not arrive and Guests would remain 0.
            Client.IsMessageQueueRunning = true;
            // Set last, so the test goes on only after the map has been named.
            InRoom = true;
        }

        public void OnPlayerEnteredRoom(RoomPlayer player) => Guests++;

        public void Dispose()
        {
            // The order is needed: the pump is told to stop and waited for, and only then is the
            // client disposed, so Service is not called on a disposed client.
            stop.Cancel();
            pump.Join();
            Client.Dispose();
            stop.Dispose();
        }
    }

    [SkippableFact]
    public async Task The_app_finds_the_region_through_the_directory_and_joins_a_room_of_the_other_process()
    {
        var display = VirtualDisplay.Shared;
        Skip.If(display.Name is null, $"No window test: {display.Problem}.");
        var dir = Directory.CreateTempSubdirectory("sideways-e2e-region").FullName;
        await using var backend = await BackendHost.StartAsync(new BackendOptions
        {
            Urls = "http://127.0.0.1:0", DataDir = Path.Combine(dir, "backend"), RoomDirectoryKey = Key,
        });
        // Both servers ask for port 0 and get free ports of their own. They and their agents are
        // disposed in reverse order, so each agent ends before the server it announces.
        using var busy = RoomServer.Start(new RoomServerOptions { Port = 0 });
        using var idle = RoomServer.Start(new RoomServerOptions { Port = 0 });
        await using var busyAgent = Announce(backend, busy);
        await using var idleAgent = Announce(backend, idle);
        using var reader = new BackendClient(new BackendClientOptions { BaseAddress = backend.BaseAddress });
        try
        {
            (await reader.LoginWithCustomIdAsync(new LoginWithCustomIdRequest { CustomId = "e2e-region-" + Guid.NewGuid() })).Require();
            using var host = new Host(busy.Port);
            Poll.Until(() => host.InRoom, "the host is in its room");
            // An agent reports only at intervals, so being in the room is not enough. Until the
            // directory shows one connection on the busy server, both look empty and the app could
            // land on either.
            await Poll.UntilAsync(async () => (await reader.ListRoomProcessesAsync("eu")).Require().Processes
                .Any(p => p.Address == $"127.0.0.1:{busy.Port}" && p.Connections == 1), "the directory knows the busy process is busy");

            var script = Path.Combine(dir, "region.txt");
            // The join button is waited for under the room's name, which shows that the lobby
            // lists a room held by the other server.
            File.WriteAllText(script, """
                waitfor NickNamePanel
                type NickName Roamer
                click Create
                waitfor Garage
                wait 2
                click Play
                wait 1
                click OnlineRooms
                waitfor Continue
                type Nickname Roamer
                click Continue
                waitfor FindRoom
                click FindRoom
                waitfor Join Far Yard
                click Join Far Yard
                waitfor InGameManager
                print scene now
                quit
                """);
            var run = AppRunner.Run($"--data-dir \"{Path.Combine(dir, "data")}\" --backend {backend.BaseAddress} --rooms-directory --script \"{script}\"",
                display.Name, TimeSpan.FromMinutes(3));
            Assert.True(run.ExitCode == 0, run.Output);
            Assert.DoesNotContain("E2E FAIL", run.Output, StringComparison.Ordinal);
            Assert.Contains("E2E scene now=Yard", run.Output, StringComparison.Ordinal);
            // It was on the idle process and moved for the room.
            Assert.Contains($"rooms: moving to 127.0.0.1:{busy.Port}", run.Output, StringComparison.Ordinal);
            // Guests is read while the host is still alive, as it is disposed at the end of this
            // try block.
            Assert.True(host.Guests >= 1, "the host saw the app's player come in");
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    /// <summary>
    /// The server must already be started, because its public address is built from the port it was
    /// given. Region "eu" is the one the test asks the directory for, and the interval of 100
    /// milliseconds keeps that wait short.
    /// </summary>
    private static RoomDirectoryAgent Announce(BackendHost backend, RoomServer server) => RoomDirectoryAgent.Start(server, new RoomDirectoryAgentOptions
    {
        Backend = backend.BaseAddress, Key = Key, Region = "eu", PublicAddress = $"127.0.0.1:{server.Port}",
        Capacity = 100, Interval = TimeSpan.FromMilliseconds(100),
    });
}
