using Sideways.Clients.Rooms;
using Sideways.Engine;

namespace Tarvo;

/// <summary>
/// Team membership of a room, the same on every member: joining and leaving go through two buffered remote
/// calls on this object's network view (so a late joiner replays them), and each player records its own
/// team in its "team_id" property.
/// </summary>
/// <remarks>
/// The calls come from other machines, so each is checked before it changes anything: a join only from the
/// player it names, a leave from that player or the room's master (a kick), and a team index only within
/// <see cref="m_Teams"/>. Anything else is logged and ignored.
/// </remarks>
public sealed class r_TeamManager : Behaviour
{
    public const string JoinCall = "RPC_JOIN_TEAM", LeaveCall = "RPC_LEAVE_TEAM";

    public static r_TeamManager? Instance { get; private set; }

    public List<Team> m_Teams = [];

    /// <summary>The network view of this object.</summary>
    public NetworkView? m_NetworkView { get => GetComponent<NetworkView>(); set { } }

    private bool _allocated;

    protected override void OnCreated()
    {
        if (RoomSingletons.Claim(this) is { } earlier) Destroy(earlier);
        Instance = this;
    }

    protected override void OnDestroyed()
    {
        RoomSingletons.Release(this);
        if (Instance == this) Instance = null;
    }

    public static r_TeamManager? Of(GameEngine? engine) => RoomSingletons.Of<r_TeamManager>(engine);

    /// <summary>
    /// The first team is joined once the map has started: by then the room's replay (the joins of the players
    /// already here) has been handled, so every member lists the team in the same order.
    /// </summary>
    protected override void OnStart()
    {
        if (_allocated) return;
        _allocated = true;
        var network = RoomNetwork.Of(Engine);
        if (network?.LocalPlayer is not { } local)
        {
            AllocateBestTeam();
            return;
        }
        // The replay was sent before anything this player sends now is handled: once this property comes back,
        // the joins of the players already here have been run, and this player's own join comes after them.
        _marker = Random.Shared.Next(1, int.MaxValue);
        network.SetPlayerProperties(local, r_PlayerProperties.Put(ReplayMarkKey, _marker));
    }

    protected override void OnFrame()
    {
        if (_marker == 0) return;
        var local = RoomNetwork.Of(Engine)?.LocalPlayer;
        if (local is null || r_PlayerProperties.ReadInt(local, ReplayMarkKey) != _marker) return;
        _marker = 0;
        AllocateBestTeam();
    }

    /// <summary>The player property this player's first join waits for (see <see cref="OnStart"/>).</summary>
    public const string ReplayMarkKey = "replayed";
    private int _marker;

    /// <summary>Joins the first team.</summary>
    public void AllocateBestTeam()
    {
        if (m_Teams.Count > 0) JoinTeam(0);
    }

    public void JoinTeam(int _team_id)
    {
        var network = RoomNetwork.Of(Engine);
        if (network?.LocalPlayer is not { } local || m_NetworkView is not { } view) return;
        view.Rpc(JoinCall, RpcTarget.AllBuffered, local.ActorNumber, _team_id);
    }

    public void LeaveTeam(int _actor_id) => m_NetworkView?.Rpc(LeaveCall, RpcTarget.AllBuffered, _actor_id);

    [RoomRpc(JoinCall)]
    private void RPC_JOIN_TEAM(int _actor_id, int _team_id, RpcInfo info)
    {
        if (info.SenderActorNumber != _actor_id)
        {
            Log.Warning($"rooms: ignored {JoinCall} for #{_actor_id} sent by #{info.SenderActorNumber}");
            return;
        }
        if (!IsTeam(_team_id))
        {
            Log.Warning($"rooms: ignored {JoinCall} of #{_actor_id} to team {_team_id}, which this map does not have");
            return;
        }
        var p = r_InGameManager.GetPlayerFromActorID(_actor_id, Engine);
        if (p is null) return;
        LeaveRecordedTeam(p, _actor_id);
        if (p.IsLocal) r_PlayerProperties.Write(p, r_NetworkHelper.TeamKey, _team_id);
        m_Teams[_team_id].JoinTeam(_actor_id);
    }

    [RoomRpc(LeaveCall)]
    private void RPC_LEAVE_TEAM(int _actor_id, RpcInfo info)
    {
        var network = RoomNetwork.Of(Engine);
        bool fromMaster = network?.CurrentRoom is { } room && room.MasterClientId == info.SenderActorNumber;
        if (info.SenderActorNumber != _actor_id && !fromMaster)
        {
            Log.Warning($"rooms: ignored {LeaveCall} for #{_actor_id} sent by #{info.SenderActorNumber}");
            return;
        }
        var p = r_InGameManager.GetPlayerFromActorID(_actor_id, Engine);
        if (p is null) return;
        LeaveRecordedTeam(p, _actor_id);
    }

    /// <summary>Leaves the team the player's "team_id" names. A stale or forged value names no team and changes nothing.</summary>
    private void LeaveRecordedTeam(RoomPlayer p, int actor)
    {
        if (!r_PlayerProperties.Has(p, r_NetworkHelper.TeamKey)) return;
        int current = r_PlayerProperties.ReadInt(p, r_NetworkHelper.TeamKey);
        if (IsTeam(current)) m_Teams[current].LeaveTeam(actor);
        // The local join may run before the property change comes back: take the player out of every team.
        foreach (var team in m_Teams) if (team.IsMember(actor)) team.LeaveTeam(actor);
    }

    private bool IsTeam(int index) => index >= 0 && index < m_Teams.Count;

    /// <summary>The team's name; empty for an index this map has no team for.</summary>
    public string GetTeamNameByIndex(int _index) => IsTeam(_index) ? m_Teams[_index].m_TeamName : "";

    /// <summary>The team <paramref name="actor"/> is in now, or -1.</summary>
    public int TeamOf(int actor) => m_Teams.FindIndex(t => t.IsMember(actor));

    public static void ResetInstance() => Instance = null;
}
