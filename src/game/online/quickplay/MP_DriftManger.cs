using System.Numerics;
using Sideways.Clients.Rooms;
using Sideways.Engine;
using Orvik;
using Sideways.Game.Content;
using Sideways.Game.Garage;
using Sideways.Game.Scenes;

namespace Tarvo;

/// <summary>
/// Quick play on a track: spawns the selected car alone (offline) or joins a random room of up to
/// <see cref="maxPlayersPerRoom"/> players, creating one when none is free, and network-instantiates the car
/// for every member. Leaving on purpose ends the connection and goes back to the menu; a dropped connection is
/// got back by the room connection (with back-off) and the room joined again.
/// </summary>
public sealed class MP_DriftManger : RoomBehaviour
{
    public string gameVersion = "1.2";
    public byte maxPlayersPerRoom = 4;
    public Transform? SpawnPoint;
    /// <summary>The car templates, indexed like the game's car list.</summary>
    public ObjectTemplate[] cars = [];
    /// <summary>Where the car templates live in content: a car's resource name is this folder and its name.</summary>
    public string carFolder = CarCatalog.Folder;
    public bool offline;
    public int car;

    /// <summary>A room to meet in by name (a found match's room) instead of a random one; made hidden when nobody has made it yet.</summary>
    public string? roomName;
    /// <summary>False when the scene decides later where to play (a battle waits for its match before it connects).</summary>
    public bool connectOnOpen = true;
    private int namedRoomAttempts;

    /// <summary>The scene leaving goes back to: the game's menu.</summary>
    public int menuSceneIndex = 1;
    /// <summary>Metres between cars of neighbouring seats, so members do not spawn inside one another.</summary>
    public float seatSpacing = 4.5f;

    /// <summary>Where the selected car comes from when the scene opens (the car the player picked).</summary>
    public Func<int> selectedCar = () => Math.Max(0, Array.FindIndex(CarCatalog.Cars, c => c.Name == DrivingSession.SelectedCar));

    /// <summary>This player's car in the scene, once it is there.</summary>
    public SceneObject? MyCar { get; private set; }

    /// <summary>True once the player has asked to leave: nothing reconnects or rejoins after that.</summary>
    public bool Leaving { get; private set; }

    /// <summary>Where quick play stands, for the screen: connecting, in a room, or failed to reach the room service.</summary>
    public QuickPlayState State { get; private set; } = QuickPlayState.Connecting;

    /// <summary>Why the last connection attempt failed, once <see cref="State"/> is <see cref="QuickPlayState.Failed"/>.</summary>
    public DisconnectCause? FailureCause { get; private set; }

    private bool everInRoom;

    private bool opened;
    private bool menuRequested;

    public static MP_DriftManger? instance;

    protected override void OnCreated() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    protected override void OnActivated()
    {
        base.OnActivated();
        if (opened) return;
        opened = true;
        Time.TargetFrameRate = 60;
        var network = Network;
        if (network is not null)
        {
            network.AutomaticallySyncScene = true;
            // Whatever a peer names, only the cars of this track are built here.
            foreach (var name in CarResourceNames()) network.AllowTemplate(name);
        }
        if (connectOnOpen) SelectCar(selectedCar());
        else car = selectedCar();
    }

    public IEnumerable<string> CarResourceNames() => cars.Where(c => c is not null).Select(ResourceName);

    private string ResourceName(ObjectTemplate template) => string.IsNullOrEmpty(carFolder) ? template.Name : carFolder + "/" + template.Name;

    public void SelectCar(int c)
    {
        car = c;
        if (offline) StartOffline();
        else Connect();
    }

    public void StartOffline()
    {
        State = QuickPlayState.Offline;
        if (MyCar is not null && !MyCar.IsDestroyed) return;
        if (!TryGetCar(out var template)) return;
        var (position, rotation) = Seat(0);
        // A car built outside any room: its network view is never registered, so it counts as this player's.
        MyCar = Engine.Instantiate(template, position, rotation);
        Log.Info($"quick play: driving {template.Name} offline");
    }

    public void Connect()
    {
        if (Leaving) return;
        if (State != QuickPlayState.InRoom) State = QuickPlayState.Connecting;
        var network = Network;
        if (network is null)
        {
            Log.Warning("quick play: no room connection in this game; driving offline");
            offline = true;
            StartOffline();
            return;
        }
        if (network.InRoom)
        {
            OnJoinedRoom();
            return;
        }
        if (network.IsConnectedAndReady)
        {
            JoinARoom(network);
            return;
        }
        if (network.IsConnected || network.ReconnectPending) return;   // on its way: the connected notification joins
        // The version picks who this player can meet, so it has to be known before the first hello.
        network.GameVersion = gameVersion;
        network.NickName = PlayerName();
        network.ConnectUsingSettings();
    }

    /// <summary>Tries the room service again after a failure.</summary>
    public void Retry()
    {
        if (Leaving || State != QuickPlayState.Failed) return;
        FailureCause = null;
        Connect();
    }

    /// <summary>After a failure: drive this track alone instead.</summary>
    public void DriveOffline()
    {
        if (Leaving) return;
        Network?.Disconnect();
        offline = true;
        StartOffline();
    }

    /// <summary>
    /// The name the other players see: the player's display name, else the one saved when it was chosen, else the
    /// one the connection already has, else a made-up one for a player who never logged in.
    /// </summary>
    public string PlayerName()
    {
        var shown = OrvikModule.Get<OrvikProfile>().DisplayName;
        if (!string.IsNullOrWhiteSpace(shown)) return shown;
        var saved = Engine.Preferences.GetString(DriverName.NicknameKey, "");
        if (!string.IsNullOrWhiteSpace(saved)) return saved;
        if (Network is { NickName: { } current } && !string.IsNullOrWhiteSpace(current)) return current;
        return "Driver " + Random.Shared.Next(1000, 10000).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The leave button: ends the connection (the menu follows) or, when not connected, goes straight back.</summary>
    public void LeftRoom()
    {
        if (Leaving) return;
        Leaving = true;
        var network = Network;
        if (network is { IsConnected: true })
        {
            Log.Debug("Online");
            network.Disconnect();
            return;
        }
        // Not connected: stop a connection attempt or a pending retry so nothing comes back in the menu.
        network?.Disconnect();
        Log.Debug("exit");
        GoToMenu();
    }

    public override void OnConnectedToMaster()
    {
        if (Leaving || offline || Network is not { } network) return;
        // A name chosen or changed while connecting is the one the room sees.
        network.NickName = PlayerName();
        JoinARoom(network);
    }

    private void JoinARoom(RoomNetwork network)
    {
        if (string.IsNullOrEmpty(roomName)) network.JoinRandomRoom();
        else network.JoinRoom(roomName);
    }

    /// <summary>The named room is not there yet: make it, hidden from random joins, for the match's players.</summary>
    public override void OnJoinRoomFailed(int returnCode, string message)
    {
        if (Leaving || string.IsNullOrEmpty(roomName) || Network is not { } network) return;
        if (++namedRoomAttempts > 6) { Log.Warning($"quick play: could not meet in room '{roomName}' ({returnCode}: {message})"); return; }
        network.CreateRoom(roomName, new RoomOptions { MaxPlayers = maxPlayersPerRoom, IsVisible = false });
    }

    /// <summary>Another player made the named room first: join it.</summary>
    public override void OnCreateRoomFailed(int returnCode, string message)
    {
        if (Leaving || string.IsNullOrEmpty(roomName) || Network is not { } network) return;
        if (++namedRoomAttempts > 6) { Log.Warning($"quick play: could not meet in room '{roomName}' ({returnCode}: {message})"); return; }
        network.JoinRoom(roomName);
    }

    public override void OnJoinRandomFailed(int returnCode, string message)
    {
        if (Leaving) return;
        Log.Info($"quick play: no random room is free ({returnCode}: {message}); creating one");
        Network?.CreateRoom(null, new RoomOptions { MaxPlayers = maxPlayersPerRoom });
    }

    public override void OnJoinedRoom()
    {
        var network = Network;
        if (Leaving || network is null) return;
        Log.Info($"quick play: now in room '{network.CurrentRoom?.Name}' ({network.CurrentRoom?.PlayerCount}/{network.CurrentRoom?.MaxPlayers})");
        State = QuickPlayState.InRoom;
        everInRoom = true;
        if (MyCar is not null && !MyCar.IsDestroyed) return;
        if (!TryGetCar(out var template)) return;
        var (position, rotation) = FreeSeat(network.LocalPlayer?.ActorNumber ?? 1);
        // The car carries its fitted parts, so every member shows it as its owner tuned it.
        var parts = FittedParts.Saved(Engine.ProtectedPreferences, template.Name);
        MyCar = network.Instantiate(ResourceName(template), position, rotation, data: [parts.ToArray()]);
        if (MyCar is null) Log.Warning($"quick play: could not put {template.Name} in the room");
    }

    public override void OnLeftRoom()
    {
        // Only a leave the player asked for goes back; after a drop the connection comes back and rejoins.
        if (Leaving) GoToMenu();
    }

    public override void OnDisconnected(DisconnectCause cause)
    {
        if (Leaving)
        {
            GoToMenu();
            return;
        }
        // The room service never answered: say so and offer a way back instead of retrying silently.
        if (!everInRoom)
        {
            Log.Info($"quick play: could not reach the room service ({cause})");
            Network?.Disconnect();
            FailureCause = cause;
            State = QuickPlayState.Failed;
            return;
        }
        // A drop the room connection is retrying keeps the player on the track until the room is back.
        if (Network is { ReconnectPending: true })
        {
            Log.Info($"quick play: connection lost ({cause}); it will be tried again");
            return;
        }
        // Closed out by the master, refused or not retried: there is no room to come back to.
        Log.Info($"quick play: disconnected ({cause}); back to the menu");
        GoToMenu();
    }

    private void GoToMenu()
    {
        if (menuRequested) return;
        menuRequested = true;
        if (Engine.Scenes.Find(menuSceneIndex) is not null) Engine.Scenes.LoadScene(menuSceneIndex);
        else Engine.Scenes.LoadScene(GameScenes.MenuIndex);
    }

    private bool TryGetCar(out ObjectTemplate template)
    {
        template = null!;
        if (cars.Length == 0)
        {
            Log.Error("quick play: this track has no cars");
            return false;
        }
        if (car < 0 || car >= cars.Length || cars[car] is null)
        {
            Log.Warning($"quick play: no car {car}; taking the first");
            car = 0;
        }
        template = cars[car];
        return template is not null;
    }

    /// <summary>
    /// The seat of this player's number in the room, or the next one with no car on it: numbers keep growing as
    /// players come and go, so two players can share a number's seat.
    /// </summary>
    private (Vector3 Position, Quaternion Rotation) FreeSeat(int actorNumber)
    {
        int seats = Math.Max(1, (int)maxPlayersPerRoom) * 2;
        int first = (Math.Max(1, actorNumber) - 1) % Math.Max(1, (int)maxPlayersPerRoom);
        var taken = Engine.FindComponents<MP_Car>().Select(c => c.Transform.Position).ToList();
        for (int i = 0; i < seats; i++)
        {
            var seat = Seat((first + i) % seats);
            if (taken.All(p => Vector3.Distance(p, seat.Position) > seatSpacing * 0.6f)) return seat;
        }
        return Seat(first);
    }

    /// <summary>The spawn point moved sideways by seat, alternating left and right of it.</summary>
    private (Vector3 Position, Quaternion Rotation) Seat(int seat)
    {
        var position = SpawnPoint?.Position ?? Vector3.Zero;
        var rotation = SpawnPoint?.Rotation ?? Quaternion.Identity;
        if (seat > 0)
        {
            int side = seat % 2 == 1 ? 1 : -1;
            var right = Vector3.Transform(Vector3.UnitX, rotation);
            position += right * side * seatSpacing * ((seat + 1) / 2);
        }
        return (position, rotation);
    }
}
