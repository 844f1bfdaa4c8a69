using System.Globalization;
using Sideways.Clients.Rooms;
using Sideways.Engine;
using Sideways.Engine.UI;

namespace Tarvo;

/// <summary>One room of the browser: name, mode, map, time of day and players; Join when there is a seat.</summary>
public sealed class r_ServerInformationPanel : Behaviour
{
    public Label? m_PlayersText, m_ModeText, m_NameText, m_MapText, m_TimeOfDayText;
    public Button? m_JoinButton;
    public RoomInfo? m_Room;

    private bool _wired;

    protected override void OnActivated()
    {
        if (_wired) return;
        _wired = true;
        m_JoinButton?.Clicked.AddListener(JoinRoom);
    }

    public void Setup(RoomInfo _room)
    {
        m_Room = _room;
        // Named after its room, so a script or a tester can tell the entries apart.
        if (m_JoinButton is not null) m_JoinButton.SceneObject.Name = "Join " + _room.Name;
        if (m_NameText is not null) m_NameText.Text = _room.Name;
        if (m_ModeText is not null) m_ModeText.Text = Text(r_NetworkHelper.GameModeKey);
        if (m_MapText is not null) m_MapText.Text = Text(r_NetworkHelper.MapKey);
        if (m_TimeOfDayText is not null) m_TimeOfDayText.Text = Text(r_NetworkHelper.TimeOfDayKey);
        RefreshPlayers();
    }

    private string Text(string key) => m_Room?.CustomProperties.GetValueOrDefault(key) as string ?? "";

    protected override void OnPhysicsStep() => RefreshPlayers();

    private void RefreshPlayers()
    {
        if (m_Room is null) return;
        if (m_PlayersText is not null) m_PlayersText.Text = string.Format(CultureInfo.InvariantCulture, "{0} / {1}", m_Room.PlayerCount, m_Room.MaxPlayers);
        if (m_JoinButton is not null) m_JoinButton.Interactable = m_Room.PlayerCount < m_Room.MaxPlayers;
    }

    /// <summary>Joins the room when it has a seat; the map loads once the room is joined.</summary>
    public void JoinRoom()
    {
        var network = RoomNetwork.Of(Engine);
        var helper = r_NetworkHelper.Of(Engine);
        if (m_Room is not null && m_Room.PlayerCount < m_Room.MaxPlayers && network is not null)
        {
            if (network.JoinRoom(m_Room.Name) && helper is not null)
            {
                helper.SetConnecting(true);
                helper.m_LastMessage = null;
            }
        }
        else if (helper is not null && m_Room is not null)
            helper.m_LastMessage = "That room is full.";
        r_AudioHelper.PlayOneShot(Engine, r_AudioHelper.ButtonClick, System.Numerics.Vector3.Zero);
    }
}
