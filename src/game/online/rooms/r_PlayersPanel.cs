using Sideways.Clients.Rooms;
using Sideways.Engine;

namespace Tarvo;

/// <summary>The player list: one row per member of the room, added and removed as members come and go.</summary>
public sealed class r_PlayersPanel : Behaviour
{
    public List<r_PlayerUIItem> m_Players = [];
    public Transform? m_Content;
    public ObjectTemplate? m_PlayerGO;

    protected override void OnPhysicsStep() => CheckList();

    public void CheckList()
    {
        var players = GetAllPlayers();
        if (players.Count > 0 && m_PlayerGO is not null && m_Content is not null)
        {
            foreach (var player in players)
            {
                if (m_Players.Exists(row => row.m_Player == player)) continue;
                var row = Engine.Instantiate(m_PlayerGO, m_Content).GetComponent<r_PlayerUIItem>();
                if (row is null) continue;
                row.Setup(player);
                m_Players.Add(row);
            }
        }
        if (m_Players.Count == 0) return;
        var now = GetAllPlayers();
        for (int i = 0; i < m_Players.Count; i++)
        {
            var row = m_Players[i];
            if (row.m_Player is not null && now.Contains(row.m_Player) && !row.IsDestroyed) continue;
            if (!row.IsDestroyed) Destroy(row.SceneObject);
            m_Players.RemoveAt(i);
            // Stay on this index: the row that moved up into it is checked too.
            i--;
        }
    }

    /// <summary>A fresh copy of the room's members.</summary>
    public List<RoomPlayer> GetAllPlayers() => [.. RoomNetwork.Of(Engine)?.PlayerList ?? []];

    public List<r_PlayerUIItem> GetAllUI() => m_Players;
}
