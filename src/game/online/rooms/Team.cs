/*
 * Keeps a team's roster through joins and leaves that can be repeated: a call that changes nothing
 * also logs nothing.
 */
using Sideways.Engine;

namespace Tarvo;

/// <summary>One team of a room map: its name and its members' actor numbers in joining order.</summary>
public sealed class Team
{
    public string m_TeamName = "Alpha";
    public List<int> m_TeamMembers = [];

    public void JoinTeam(int _actor_id)
    {
        // A duplicate entry would outlive LeaveTeam, which removes just the first match.
        if (IsMember(_actor_id)) return;
        m_TeamMembers.Add(_actor_id);
        Log.Info($"[DEBUG] {NickNameOf(_actor_id)} has joined {m_TeamName}");
    }

    public void LeaveTeam(int _actor_id)
    {
        if (!m_TeamMembers.Remove(_actor_id)) return;
        Log.Info($"[DEBUG] Removed {NickNameOf(_actor_id)} from Team {m_TeamName}");
    }

    public bool IsMember(int _actor_id) => m_TeamMembers.Contains(_actor_id);

    public int GetMembersCount() => m_TeamMembers.Count;

    /// <summary>
    /// Without an engine argument the lookup searches the process-wide RoomNetwork.Instance; actor
    /// 7, if not found there, becomes "#7".
    /// </summary>
    private static string NickNameOf(int actor) => r_InGameManager.GetPlayerFromActorID(actor)?.NickName ?? "#" + actor.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
