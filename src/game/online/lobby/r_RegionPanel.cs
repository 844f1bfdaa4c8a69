using System.Globalization;
using Sideways.Engine.UI;

namespace Tarvo;

/// <summary>The region choice: Brazil ("sa"), Moscow ("ru"), US ("us") and EU ("eu"), each with its measured ping.</summary>
public sealed class r_RegionPanel : r_MenuPanelBase
{
    public Button? m_ChangeToBrazilButton, m_ChangeToMoscowButton, m_ChangeToUSButton, m_ChangeToEUButton;
    /// <summary>Ping labels by region code.</summary>
    public Dictionary<string, Label> m_PingTexts = new(StringComparer.Ordinal);
    /// <summary>Measures the regions while the panel is open; null leaves the labels at "…".</summary>
    public RegionPings? m_Pings;

    protected override void Wire()
    {
        m_ChangeToBrazilButton?.Clicked.AddListener(() => Change("sa"));
        m_ChangeToMoscowButton?.Clicked.AddListener(() => Change("ru"));
        m_ChangeToUSButton?.Clicked.AddListener(() => Change("us"));
        m_ChangeToEUButton?.Clicked.AddListener(() => Change("eu"));
    }

    protected override void OnShown() => m_Pings?.Measure();

    private void Change(string region)
    {
        Helper?.ChangeRegion(region);
        Menu?.ChangeMenu(MenuState.MainMenu);
        Click();
    }

    protected override void OnFrame()
    {
        m_Pings?.Service();
        foreach (var (region, label) in m_PingTexts)
        {
            int? ms = m_Pings?.PingOf(region);
            label.Text = ms is { } v ? v.ToString(CultureInfo.InvariantCulture) + " ms" : m_Pings?.Failed(region) == true ? "no answer" : "…";
        }
    }

    protected override void OnDestroyed() => m_Pings?.Dispose();
}
