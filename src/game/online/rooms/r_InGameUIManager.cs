using Sideways.Engine;
using Sideways.Engine.UI;

namespace Tarvo;

/// <summary>
/// The room's pause panel with its Players, Settings and Teams tabs, and the paused flag the avatar obeys.
/// Esc opens and closes it and Tab held shows the player list; Resume spawns the avatar the first time; Leave goes back to the lobby.
/// </summary>
public sealed class r_InGameUIManager : Behaviour
{
    public static r_InGameUIManager? Instance { get; private set; }

    public Button? m_ResumeButton, m_LeaveButton, m_PlayersButton, m_SettingsButton, m_TeamsButton;
    public SceneObject? m_Content, m_PlayersPanel, m_SettingsPanel, m_TeamsPanel;
    public bool m_IsPaused;
    /// <summary>The player list shown while Tab is held, over the game, without pausing it.</summary>
    public SceneObject? m_Scoreboard;

    private bool _wired;

    public static r_InGameUIManager? Of(GameEngine? engine) => RoomSingletons.Of<r_InGameUIManager>(engine);

    /// <summary>Whether the avatar of <paramref name="engine"/>'s room should ignore its controls now.</summary>
    public static bool IsPaused(GameEngine engine) => Of(engine)?.m_IsPaused ?? false;

    protected override void OnCreated()
    {
        if (RoomSingletons.Claim(this) is { } earlier) Destroy(earlier.SceneObject);
        Instance = this;
    }

    protected override void OnDestroyed()
    {
        RoomSingletons.Release(this);
        if (Instance == this) Instance = null;
    }

    protected override void OnActivated()
    {
        if (_wired) return;
        _wired = true;
        m_ResumeButton?.Clicked.AddListener(Resume);
        m_LeaveButton?.Clicked.AddListener(Leave);
        m_PlayersButton?.Clicked.AddListener(ShowPlayers);
        m_SettingsButton?.Clicked.AddListener(ShowSettings);
        m_TeamsButton?.Clicked.AddListener(ShowTeams);
    }

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(Key.Escape)) HandlePanelVisibility(!m_IsPaused);
        // Tab is held to glance at the players; the pause panel has the same list with the kick buttons.
        m_Scoreboard?.SetActive(Input.GetKey(Key.Tab) && !m_IsPaused);
    }

    public void HandlePanelVisibility(bool _value)
    {
        r_AudioHelper.PlayOneShot(Engine, r_AudioHelper.ButtonClick, Transform.Position);
        m_IsPaused = _value;
        m_Content?.SetActive(_value);
    }

    public void Resume()
    {
        var manager = r_InGameManager.Of(Engine);
        if (manager is not null && manager.m_LocalPlayer is not { IsDestroyed: false }) manager.SpawnPlayer();
        HandlePanelVisibility(false);
    }

    public void Leave()
    {
        r_InGameManager.Of(Engine)?.LeaveRoom();
        r_AudioHelper.PlayOneShot(Engine, r_AudioHelper.ButtonClick, System.Numerics.Vector3.Zero);
    }

    public void ShowPlayers() => ShowTab(m_PlayersPanel);
    public void ShowSettings() => ShowTab(m_SettingsPanel);
    public void ShowTeams() => ShowTab(m_TeamsPanel);

    private void ShowTab(SceneObject? tab)
    {
        m_PlayersPanel?.SetActive(tab == m_PlayersPanel);
        m_SettingsPanel?.SetActive(tab == m_SettingsPanel);
        m_TeamsPanel?.SetActive(tab == m_TeamsPanel);
        r_AudioHelper.PlayOneShot(Engine, r_AudioHelper.ButtonClick, System.Numerics.Vector3.Zero);
    }

    public static void ResetInstance() => Instance = null;
}
