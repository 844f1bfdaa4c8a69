/*
 * Asks for a nickname, stores it in preferences and takes the player on into the lobby. Wire fills
 * the field with the stored name and sends both the Continue button and the field's submit event
 * to Continue, which checks the name, saves it and hands it to the network helper. The player then
 * goes to the main menu if already connected, otherwise to the connecting panel while a connection
 * is started.
 */
using Sideways.Engine.UI;

namespace Tarvo;

/// <summary>The nickname prompt: the first thing a player sees in the lobby, and reachable from the main menu.</summary>
public sealed class r_ChangeUsernamePanel : r_MenuPanelBase
{
    public const string NicknameKey = "_Nickname";
    public const string GameVersion = "0.1f";

    public TextInput? m_NicknameInputField;
    public Button? m_QuitButton, m_ContinueButton;
    public Label? m_MessageText;
    public Action? m_Quit;

    protected override void Wire()
    {
        var prefs = Engine.Preferences;
        if (m_NicknameInputField is not null && prefs.HasKey(NicknameKey)) m_NicknameInputField.SetTextWithoutNotify(prefs.GetString(NicknameKey));
        m_QuitButton?.Clicked.AddListener(() => { Click(); m_Quit?.Invoke(); });
        m_ContinueButton?.Clicked.AddListener(Continue);
        m_NicknameInputField?.Submitted.AddListener(_ => Continue());
    }

    protected override void OnFrame()
    {
        if (m_MessageText is not null) m_MessageText.Text = Helper?.m_LastMessage ?? "";
    }

    public void Continue()
    {
        Click();
        string name = (m_NicknameInputField?.Text ?? "").Trim();
        // A name of only spaces trims to length 0 and stops here: nothing is saved and the panel
        // stays up.
        if (name.Length == 0) return;
        if (name.Length > Sideways.Clients.Rooms.RoomProtocol.MaxNicknameLength) name = name[..Sideways.Clients.Rooms.RoomProtocol.MaxNicknameLength];
        var prefs = Engine.Preferences;
        prefs.SetString(NicknameKey, name);
        prefs.Save();
        var helper = Helper;
        if (helper is not null) helper.m_LastMessage = null;
        // The name goes with the connection's greeting, so it is set before connecting.
        helper?.SetNickname(prefs.GetString(NicknameKey));
        if (RoomNetwork.Of(Engine) is { IsConnectedAndReady: true }) Menu?.ChangeMenu(MenuState.MainMenu);
        else
        {
            // The panel changes before the connect call, so a menu change made during that call is
            // not overwritten by this one.
            Menu?.ChangeMenu(MenuState.Connecting);
            helper?.ConnectToServer(GameVersion);
        }
    }
}
