using Sideways.Engine;

namespace Tarvo;

/// <summary>Shows one lobby panel at a time, by state.</summary>
public sealed class r_MainMenuController : Behaviour
{
    public static r_MainMenuController? Instance { get; private set; }

    public List<r_MenuPanelBase> m_MenuPanels = [];
    public r_MenuPanelBase.MenuState m_LastState;

    /// <summary>Where Back and Esc go from the main menu: the garage.</summary>
    public Action? m_Exit;

    private bool _started;

    public static r_MainMenuController? Of(GameEngine? engine) => RoomSingletons.Of<r_MainMenuController>(engine);

    protected override void OnCreated()
    {
        if (RoomSingletons.Claim(this) is { } earlier) Destroy(earlier.SceneObject);
        Instance = this;
        r_AudioHelper.RegisterAudio(Engine, r_AudioHelper.ButtonClick, r_AudioHelper.ButtonsFolder);
    }

    protected override void OnDestroyed()
    {
        RoomSingletons.Release(this);
        if (Instance == this) Instance = null;
    }

    protected override void OnActivated()
    {
        if (_started) return;
        _started = true;
        var network = RoomNetwork.Of(Engine);
        if (network is not { IsConnectedAndReady: true }) ChangeMenu(r_MenuPanelBase.MenuState.ChangeUsername);
        // Back from a room, still connected: straight to the main menu.
        else ChangeMenu(r_MenuPanelBase.MenuState.MainMenu);
    }

    protected override void OnFrame()
    {
        if (!Input.GetKeyDown(Key.Escape)) return;
        // Esc is Back: from a sub-panel to the main menu, from the main menu (or the name prompt) out of the lobby.
        switch (m_LastState)
        {
            case r_MenuPanelBase.MenuState.MainMenu or r_MenuPanelBase.MenuState.ChangeUsername or r_MenuPanelBase.MenuState.Connecting:
                r_AudioHelper.PlayOneShot(Engine, r_AudioHelper.ButtonClick, System.Numerics.Vector3.Zero);
                m_Exit?.Invoke();
                break;
            default:
                r_AudioHelper.PlayOneShot(Engine, r_AudioHelper.ButtonClick, System.Numerics.Vector3.Zero);
                ChangeMenu(r_MenuPanelBase.MenuState.MainMenu);
                break;
        }
    }

    public void ChangeMenu(r_MenuPanelBase.MenuState _state)
    {
        var found = m_MenuPanels.Find(p => p is not null && !p.IsDestroyed && p.GetState() == _state);
        DisableAll();
        if (found?.GetContent() is not null) found.SetVisible(true);
        m_LastState = _state;
    }

    public void DisableAll()
    {
        foreach (var panel in m_MenuPanels)
            if (panel is not null && !panel.IsDestroyed && panel.GetContent() is not null) panel.SetVisible(false);
    }

    public static void ResetInstance() => Instance = null;
}
