using System.Globalization;
using Sideways.Clients.Rooms;
using Sideways.Engine;
using Sideways.Engine.UI;

namespace Tarvo;

/// <summary>One row of the player list: name, team, ping, and a kick button only the master can use on others.</summary>
public sealed class r_PlayerUIItem : Behaviour
{
    public Label? m_NicknameText, m_PingText, m_TeamText;
    public Button? m_KickButton;
    public RoomPlayer? m_Player;

    private bool _wired;

    protected override void OnActivated()
    {
        if (_wired) return;
        _wired = true;
        m_KickButton?.Clicked.AddListener(KickPlayer);
    }

    public void Setup(RoomPlayer _pl)
    {
        m_Player = _pl;
        if (m_NicknameText is not null) m_NicknameText.Text = _pl.NickName;
        if (m_TeamText is not null) m_TeamText.Text = TeamName(0);
        var network = RoomNetwork.Of(Engine);
        bool canKick = network is { IsMasterClient: true } && !_pl.IsMasterClient && !_pl.IsLocal;
        if (m_KickButton is not null && !canKick)
        {
            m_KickButton.Interactable = false;
            m_KickButton.SceneObject.SetActive(false);
        }
    }

    public void KickPlayer()
    {
        if (m_Player is null) return;
        r_AudioHelper.PlayOneShot(Engine, r_AudioHelper.ButtonClick, Transform.Position);
        r_InGameManager.Of(Engine)?.KickPlayer(m_Player);
    }

    protected override void OnPhysicsStep()
    {
        if (m_PingText is not null) m_PingText.Text = (RoomNetwork.Of(Engine)?.Ping ?? 0).ToString(CultureInfo.InvariantCulture) + " ms";
        if (m_Player is null) return;
        // The master role moves when the master leaves: whoever holds it now may kick the others.
        if (m_KickButton is not null)
        {
            bool canKick = RoomNetwork.Of(Engine) is { IsMasterClient: true } && !m_Player.IsMasterClient && !m_Player.IsLocal;
            m_KickButton.Interactable = canKick;
            // A button nobody here may press is only in the way.
            m_KickButton.SceneObject.SetActive(canKick);
        }
        // The nickname can change while in the room.
        if (m_NicknameText is not null) m_NicknameText.Text = m_Player.NickName + (m_Player.IsMasterClient ? "  (host)" : "");
        if (m_TeamText is not null && r_PlayerProperties.Has(m_Player, r_NetworkHelper.TeamKey))
            m_TeamText.Text = TeamName(r_PlayerProperties.ReadInt(m_Player, r_NetworkHelper.TeamKey));
    }

    private string TeamName(int index) => r_TeamManager.Of(Engine)?.GetTeamNameByIndex(index) ?? "";
}
