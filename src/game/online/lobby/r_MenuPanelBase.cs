using Sideways.Engine;

namespace Tarvo;

/// <summary>One panel of the lobby menu: the state it stands for and the content it shows and hides.</summary>
public class r_MenuPanelBase : Behaviour
{
    public enum MenuState
    {
        ChangeUsername = 0,
        Connecting = 1,
        MainMenu = 2,
        Servers = 3,
        CharacterCustomization = 4,
        ChangeRegion = 5,
        CreateRoom = 6,
    }

    public MenuState m_MenuState;
    public SceneObject? m_MenuContent;

    private bool _wired;

    public MenuState GetState() => m_MenuState;
    public SceneObject? GetContent() => m_MenuContent;

    public void SetVisible(bool _value)
    {
        m_MenuContent?.SetActive(_value);
        if (_value) OnShown();
    }

    protected override void OnActivated()
    {
        if (_wired) return;
        _wired = true;
        Wire();
    }

    /// <summary>Wires the panel's buttons, once, when it first becomes active.</summary>
    protected virtual void Wire() { }

    /// <summary>Called each time the panel is shown.</summary>
    protected virtual void OnShown() { }

    protected void Click() => r_AudioHelper.PlayOneShot(Engine, r_AudioHelper.ButtonClick, System.Numerics.Vector3.Zero);

    protected r_NetworkHelper? Helper => r_NetworkHelper.Of(Engine);
    protected r_GameSettings? Settings => r_GameSettings.Of(Engine);
    protected r_MainMenuController? Menu => r_MainMenuController.Of(Engine);
}
