using Sideways.Clients.Rooms;
using Sideways.Engine;

namespace Tarvo;

/// <summary>
/// Runs a room map for the local player: spawns the avatar over the room service, leaves the room (back
/// to the lobby menu), kicks players when this player is the master, and finds members by actor number.
/// </summary>
public sealed class r_InGameManager : RoomBehaviour
{
    public const string PlayersFolder = "Players";

    public static r_InGameManager? Instance { get; private set; }

    /// <summary>The avatar's template; only its name is used, to find it under "Players/".</summary>
    public ObjectTemplate? m_PlayerPrefab;
    public Transform[] m_SpawnPoints = [];
    public SceneObject? m_LocalPlayer;

    /// <summary>Picks the spawn point; uniform over the spawn points by default.</summary>
    public Func<int, int> m_Random = Random.Shared.Next;

    private bool _leaving;

    public static r_InGameManager? Of(GameEngine? engine) => RoomSingletons.Of<r_InGameManager>(engine);

    protected override void OnCreated()
    {
        if (RoomSingletons.Claim(this) is { } earlier) Destroy(earlier.SceneObject);
        Instance = this;
        // The map is up: the room's objects and calls held back for the load may come in.
        if (RoomNetwork.Of(Engine) is { } network)
        {
            // The avatars of the others are built here only from this template, whatever a peer names.
            network.AllowTemplate(PlayersFolder + "/" + (m_PlayerPrefab?.Name ?? AvatarTemplate.Name));
            network.IsMessageQueueRunning = true;
        }
    }

    protected override void OnDestroyed()
    {
        RoomSingletons.Release(this);
        if (Instance == this) Instance = null;
    }

    protected override void OnFrame()
    {
        // Closing the window while in a room says goodbye to the others first.
        if (Engine.QuitRequested && !_leaving && Network is { InRoom: true }) LeaveRoom();
    }

    /// <summary>A random spawn point, one no avatar stands on when there is such a point, so players do not start inside each other.</summary>
    public Transform? GetRandomSpawn()
    {
        if (m_SpawnPoints.Length == 0) return null;
        var avatars = Engine.FindComponents<r_PlayerConfig>().Select(a => a.Transform.Position).ToList();
        var free = m_SpawnPoints.Where(s => avatars.All(a => System.Numerics.Vector3.Distance(a, s.Position) > 1.5f)).ToArray();
        var from = free.Length > 0 ? free : m_SpawnPoints;
        return from[m_Random(from.Length)];
    }

    /// <summary>Creates the local avatar on every member (once) and hides the pause panel.</summary>
    public void SpawnPlayer()
    {
        if (m_LocalPlayer is { IsDestroyed: false } || m_PlayerPrefab is null || Network is not { } network) return;
        var spawn = GetRandomSpawn();
        var position = spawn?.Position ?? System.Numerics.Vector3.Zero;
        var rotation = spawn?.Rotation ?? System.Numerics.Quaternion.Identity;
        m_LocalPlayer = network.Instantiate(PlayersFolder + "/" + m_PlayerPrefab.Name, position, rotation, 0);
        m_LocalPlayer?.GetComponent<r_PlayerConfig>()?.OnStartLocalPlayer();
        r_InGameUIManager.Of(Engine)?.HandlePanelVisibility(false);
    }

    public void LeaveRoom()
    {
        var network = Network;
        if (network?.LocalPlayer is { } local) r_TeamManager.Of(Engine)?.LeaveTeam(local.ActorNumber);
        _leaving = true;
        if (network is null || !network.LeaveRoom())
        {
            // Not in a room any more (the connection dropped): straight back to the lobby.
            Engine.Scenes.LoadScene(r_NetworkHelper.MenuScene);
        }
    }

    /// <summary>Removes <paramref name="_player"/> from the room; only the master may, and the service checks it too.</summary>
    public bool KickPlayer(RoomPlayer _player)
    {
        var network = Network;
        if (network is null || !network.IsMasterClient || _player.IsLocal) return false;
        r_TeamManager.Of(Engine)?.LeaveTeam(_player.ActorNumber);
        return network.CloseConnection(_player);
    }

    /// <summary>The member of the current room with that actor number, or null.</summary>
    public static RoomPlayer? GetPlayerFromActorID(int _actor_id, GameEngine? engine = null)
    {
        var network = engine is null ? RoomNetwork.Instance : RoomNetwork.Of(engine);
        foreach (var player in network?.PlayerList ?? [])
            if (player.ActorNumber == _actor_id) return player;
        return null;
    }

    public override void OnLeftRoom()
    {
        if (Network is { } network) network.IsMessageQueueRunning = false;
        Engine.Scenes.LoadScene(r_NetworkHelper.MenuScene);
    }

    public static void ResetInstance() => Instance = null;
}
