using Sideways.Clients.Rooms;
using Sideways.Engine;

namespace Tarvo;

/// <summary>
/// The online lobby's side of the room connection: connects to a region, joins the lobby and hands its room
/// list to the browser, creates rooms with the match choices as room properties, and, once in a room, has
/// the master load the room's map, which every member follows. It lives in the lobby scene and survives the
/// map loads; a copy arriving with a reloaded lobby replaces it.
/// </summary>
/// <remarks>
/// Quick play shares the connection but not this path: every notification is ignored unless the lobby or
/// one of the room maps is the loaded scene, so a quick-play room never pulls the player into a map.
/// </remarks>
public sealed class r_NetworkHelper : RoomBehaviour
{
    public const string MenuScene = "Prototype_Menu";
    public const string MapKey = "map", GameModeKey = "gamemode", TimeOfDayKey = "timeofday", TeamKey = "team_id";
    public const string DefaultRegion = "eu";
    public static readonly string[] Regions = ["eu", "us", "ru", "sa"];

    public static r_NetworkHelper? Instance { get; private set; }

    /// <summary>True from asking for a connection or a room until the service answers.</summary>
    public bool m_IsConnecting { get; private set; }

    /// <summary>The scenes a room may load here; filled from the lobby's map list.</summary>
    public List<string> m_MapNames = [];

    /// <summary>What the player should be told after something went wrong (a refused room, a kick); null when nothing.</summary>
    public string? m_LastMessage { get; set; }

    /// <summary>Region to connect to once the current connection has closed.</summary>
    private string? _pendingRegion;
    private bool _setUp;

    protected override void OnCreated()
    {
        if (RoomSingletons.Claim(this) is { } earlier)
        {
            // The newer copy takes over what the player was told and the maps it knew.
            m_LastMessage ??= earlier.m_LastMessage;
            if (m_MapNames.Count == 0) m_MapNames.AddRange(earlier.m_MapNames);
            Destroy(earlier.SceneObject);
        }
        Instance = this;
        Time.TargetFrameRate = -1;
        Engine.KeepAcrossLoads(SceneObject);
    }

    public static r_NetworkHelper? Of(GameEngine? engine) => RoomSingletons.Of<r_NetworkHelper>(engine);

    protected override void OnDestroyed()
    {
        RoomSingletons.Release(this);
        if (Instance == this) Instance = null;
        if (RoomSingletons.Of<r_NetworkHelper>(Engine) is not null) return;
        if (Network is { } network && network.RoomSceneFilter == (Func<string, bool>)AcceptRoomScene) network.RoomSceneFilter = null;
    }

    protected override void OnActivated()
    {
        base.OnActivated();
        if (_setUp) return;
        _setUp = true;
        SetupNetwork();
    }

    /// <summary>Whether the loaded scene belongs to the lobby framework, so the notifications are this helper's to act on.</summary>
    public bool IsActing
    {
        get
        {
            string scene = Engine.Scenes.ActiveScene.Name;
            return string.Equals(scene, MenuScene, StringComparison.Ordinal) || m_MapNames.Contains(scene);
        }
    }

    public void SetupNetwork()
    {
        var network = Network;
        if (network is null) return;
        network.IsMessageQueueRunning = true;
        network.SendRate = 20;
        network.SerializationRate = 10;
        network.AutomaticallySyncScene = true;
        network.RoomSceneFilter = AcceptRoomScene;
        network.AllowTemplate(AvatarTemplate.Path);
        // Back from a room, still connected: the browser needs the lobby again.
        if (network.IsConnectedAndReady && !network.InRoom && !network.InLobby) network.JoinLobby();
    }

    /// <summary>Connects once, to the default region, as game version <paramref name="_version"/>.</summary>
    public void ConnectToServer(string _version)
    {
        // The version goes with the connection's greeting, so it is set first.
        SetVersion(_version);
        m_IsConnecting = true;
        ChangeRegion(DefaultRegion);
    }

    public void SetVersion(string _version)
    {
        if (Network is { } network) network.GameVersion = _version;
    }

    public void SetConnecting(bool _value) => m_IsConnecting = _value;

    /// <summary>Moves to another region: the current connection is closed first, and the new one made once it has.</summary>
    public void ChangeRegion(string _region)
    {
        var network = Network;
        if (network is null) return;
        string region = (_region ?? "").Trim().ToLowerInvariant();
        if (network.IsConnected)
        {
            if (string.Equals(network.CurrentRegion, region, StringComparison.Ordinal) && _pendingRegion is null) return;
            _pendingRegion = region;
            m_IsConnecting = true;
            network.Disconnect();
            return;
        }
        _pendingRegion = null;
        m_IsConnecting = true;
        if (!network.ConnectToRegion(region)) m_IsConnecting = false;
    }

    public void RefreshRooms() => Network?.JoinLobby();

    public void ChangeScene(string _scene_name) => Network?.LoadScene(_scene_name);

    /// <summary>
    /// Asks for a room with the match choices as its properties. False (and nothing sent) for a name under
    /// three characters or when not connected.
    /// </summary>
    public bool CreateRoom(string _room_name, int _max_players, string _game_mode, string _map, string _time_of_day)
    {
        if (string.IsNullOrEmpty(_room_name) || _room_name.Length < 3) return false;
        var network = Network;
        if (network is null) return false;
        var options = new RoomOptions
        {
            IsVisible = true,
            IsOpen = true,
            MaxPlayers = (byte)Math.Clamp(_max_players, 1, RoomProtocol.MaxPlayersPerRoom),
            CustomRoomProperties = new Dictionary<string, object?>(StringComparer.Ordinal)
            {
                [GameModeKey] = _game_mode,
                [MapKey] = _map,
                [TimeOfDayKey] = _time_of_day,
                [TeamKey] = 0,
            },
            CustomRoomPropertiesForLobby = [GameModeKey, MapKey, TimeOfDayKey],
        };
        if (!network.CreateRoom(_room_name, options)) return false;
        m_IsConnecting = true;
        return true;
    }

    public void SetNickname(string _name)
    {
        if (Network is { } network) network.NickName = _name;
    }

    // ----- notifications -----

    public override void OnConnectedToMaster()
    {
        if (!IsActing) return;
        m_IsConnecting = false;
        r_AudioHelper.PlayOneShot(Engine, r_AudioHelper.ButtonClick, System.Numerics.Vector3.Zero);
        Network?.JoinLobby();
        r_MainMenuController.Of(Engine)?.ChangeMenu(r_MenuPanelBase.MenuState.MainMenu);
    }

    public override void OnJoinedLobby()
    {
        if (IsActing) Log.Info("JoinedLobby");
    }

    public override void OnRoomListUpdate(IReadOnlyList<RoomInfo> _rooms)
    {
        if (!IsActing || _rooms.Count == 0) return;
        // The service sends changes; the connection keeps the whole list they add up to.
        var all = Network?.RoomList ?? _rooms;
        var shown = all.Where(r => r.IsVisible && r.IsOpen && !r.RemovedFromList).ToList();
        r_ServersPanel.Of(Engine)?.PopulateRooms(shown);
    }

    public override void OnJoinedRoom()
    {
        if (!IsActing) return;
        var network = Network!;
        m_IsConnecting = true;
        string? map = network.CurrentRoom?.CustomProperties.GetValueOrDefault(MapKey) as string;
        if (!m_MapNames.Contains(map ?? ""))
        {
            Refuse($"That room is set to the map \"{map}\", which this game does not have.");
            return;
        }
        if (network.IsMasterClient) ChangeScene(map!);
    }

    public override void OnLeftRoom()
    {
        // A room left from the lobby itself (one that was refused): back to the room list. From a map the
        // lobby scene is loaded again and joins the list when it starts.
        if (string.Equals(Engine.Scenes.ActiveScene.Name, MenuScene, StringComparison.Ordinal) && Network is { IsConnectedAndReady: true, InLobby: false } network)
            network.JoinLobby();
    }

    public override void OnCreateRoomFailed(int returnCode, string message)
    {
        if (!IsActing) return;
        m_IsConnecting = false;
        m_LastMessage = returnCode == RoomErrorCode.RoomNameTaken ? "A room with that name exists already: pick another name." : "The room could not be made: " + message;
        // Back to the panel, the name as the player typed it.
        r_MainMenuController.Of(Engine)?.ChangeMenu(r_MenuPanelBase.MenuState.CreateRoom);
    }

    public override void OnJoinRoomFailed(int returnCode, string message)
    {
        if (!IsActing) return;
        m_IsConnecting = false;
        m_LastMessage = returnCode switch
        {
            RoomErrorCode.RoomFull => "That room is full.",
            RoomErrorCode.RoomNotFound => "That room has closed.",
            RoomErrorCode.RoomClosed => "That room takes no more players.",
            _ => "Could not join the room: " + message,
        };
        r_MainMenuController.Of(Engine)?.ChangeMenu(r_MenuPanelBase.MenuState.Servers);
    }

    public override void OnJoinRandomFailed(int returnCode, string message)
    {
        if (IsActing) m_IsConnecting = false;
    }

    public override void OnDisconnected(DisconnectCause cause)
    {
        if (_pendingRegion is { } region)
        {
            // The old region's connection is closed: now the new one.
            _pendingRegion = null;
            var network = Network;
            if (network is not null && !network.ConnectToRegion(region)) m_IsConnecting = false;
            return;
        }
        if (!IsActing) return;
        m_IsConnecting = false;
        if (cause == DisconnectCause.ClosedByMaster) m_LastMessage = "The room's host removed you from the room.";
    }

    /// <summary>A room may only make this game load one of the maps; anything else makes the player leave it.</summary>
    private bool AcceptRoomScene(string sceneName)
    {
        if (!IsActing || m_MapNames.Contains(sceneName)) return true;
        Refuse($"That room asked for \"{sceneName}\", which is not a map of this game.");
        return false;
    }

    private void Refuse(string message)
    {
        Log.Warning("rooms: " + message + " Leaving the room.");
        m_LastMessage = message + " You left it.";
        m_IsConnecting = false;
        Network?.LeaveRoom();
        if (!string.Equals(Engine.Scenes.ActiveScene.Name, MenuScene, StringComparison.Ordinal)) return;
        // The player came from the browser: back there, with the reason.
        r_MainMenuController.Of(Engine)?.ChangeMenu(r_MenuPanelBase.MenuState.Servers);
    }

    /// <summary>Resets the singleton (tests).</summary>
    public static void ResetInstance() => Instance = null;
}
