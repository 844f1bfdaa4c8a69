/*
 * Lets the player step through the palette for body and eye colour, showing each choice at once on
 * a preview. Wire loads the two stored indices, hooks up the buttons and paints the first preview;
 * the arrow buttons then go through ChangeBody or ChangeEyes, which move an index and call Show.
 * The indices live only in this panel until SaveCharacter writes them to preferences, so leaving
 * by Back stores nothing.
 */
using Sideways.Engine;
using Sideways.Engine.UI;

namespace Tarvo;

/// <summary>The character colours: body and eyes cycled through the palette on a turning preview, saved to preferences.</summary>
public sealed class r_ChangeCharactersPanel : r_MenuPanelBase
{
    public Button? m_SaveButton, m_BackButton;
    public MeshRenderer? m_EyesRenderer, m_BodyRenderer;
    public Label? m_EyesNameText, m_BodyNameText;
    public Button? m_PreviousEyesButton, m_NextEyesButton, m_PreviousBodyButton, m_NextBodyButton;
    public int m_EyesIndex = 1;
    public int m_BodyIndex;
    public r_CharacterColors m_ColorDatabase = r_CharacterColors.Default;
    /// <summary>Shows the preview only while this panel is up.</summary>
    public SceneObject? m_Preview;

    protected override void Wire()
    {
        m_BackButton?.Clicked.AddListener(() => { Click(); Menu?.ChangeMenu(MenuState.MainMenu); });
        m_SaveButton?.Clicked.AddListener(() => { Click(); SaveCharacter(); });
        // Stored indices may be from an older, longer palette: an entry it lacks shows entry 0.
        m_EyesIndex = m_ColorDatabase.Clamp(Engine.Preferences.GetInt(r_PlayerConfig.EyesIndexKey, 0));
        m_BodyIndex = m_ColorDatabase.Clamp(Engine.Preferences.GetInt(r_PlayerConfig.BodyIndexKey, 0));
        // The argument is _left, so the Next buttons pass false and the Previous buttons pass
        // true.
        m_NextBodyButton?.Clicked.AddListener(() => ChangeBody(false));
        m_PreviousBodyButton?.Clicked.AddListener(() => ChangeBody(true));
        m_NextEyesButton?.Clicked.AddListener(() => ChangeEyes(false));
        m_PreviousEyesButton?.Clicked.AddListener(() => ChangeEyes(true));
        // Has to follow the loading of both indices, or the preview would start from the field
        // defaults, eyes 1 and body 0.
        Show();
    }

    public override string ToString() => $"body {m_BodyIndex}, eyes {m_EyesIndex}";

    /// <summary>
    /// SetVisible switches only m_MenuContent, so the preview copies that object's own flag each
    /// frame. Without content the pattern is false and the preview stays hidden.
    /// </summary>
    protected override void OnFrame() => m_Preview?.SetActive(m_MenuContent is { ActiveSelf: true });

    public void ChangeBody(bool _left)
    {
        m_BodyIndex = r_GameSettings.Cycle(m_BodyIndex, m_ColorDatabase.m_Colors.Count, _left);
        Show();
        Click();
    }

    public void ChangeEyes(bool _left)
    {
        m_EyesIndex = r_GameSettings.Cycle(m_EyesIndex, m_ColorDatabase.m_Colors.Count, _left);
        Show();
        Click();
    }

    public void SaveCharacter()
    {
        var prefs = Engine.Preferences;
        prefs.SetInt(r_PlayerConfig.BodyIndexKey, m_BodyIndex);
        prefs.SetInt(r_PlayerConfig.EyesIndexKey, m_EyesIndex);
        prefs.Save();
    }

    private void Show()
    {
        var body = m_ColorDatabase.Get(m_BodyIndex);
        var eyes = m_ColorDatabase.Get(m_EyesIndex);
        if (m_BodyNameText is not null) m_BodyNameText.Text = body.m_ColorName;
        if (m_EyesNameText is not null) m_EyesNameText.Text = eyes.m_ColorName;
        m_BodyRenderer?.Material.SetColor(Material.ColorProperty, body.m_Color);
        m_EyesRenderer?.Material.SetColor(Material.ColorProperty, eyes.m_Color);
    }
}
